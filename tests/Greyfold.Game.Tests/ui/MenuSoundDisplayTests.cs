using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>The settings panel's volume sliders and display toggles, driven only through the input devices.</summary>
public sealed class MenuSoundDisplayTests
{
    private static MenuFixture SettingsOpenByKeys(string? settingsFolder = null)
    {
        var f = new MenuFixture();
        if (settingsFolder is not null)
            f.Host.Runtime.Platform.Settings = GameSettings.Load(settingsFolder);
        f.OpenMenu();
        f.Pad.SetPad(false);
        // From the first stage up to the settings button, and in.
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.Return);
        f.Host.StepSeconds(0.6f);
        Assert.True(f.At("Setting").ActiveSelf);
        Assert.Same(f.At("Setting/Left"), f.Pad.NowObj);
        return f;
    }

    private static GameSettings Settings(MenuFixture f) => f.Host.Runtime.Platform.Settings;

    [Fact]
    public void Arrow_keys_walk_down_to_the_sliders_and_move_them_and_the_mixer_follows()
    {
        using var f = SettingsOpenByKeys();
        var mixer = f.Host.Runtime.Audio;

        f.Tap(KeyCode.DownArrow); // the sound switch
        f.Tap(KeyCode.DownArrow);
        Assert.Same(f.At("Setting/Volume/Master/Slider"), f.Pad.NowObj);
        for (var i = 0; i < 3; i++)
            f.Tap(KeyCode.LeftArrow);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.LeftArrow);
        f.Tap(KeyCode.DownArrow);
        for (var i = 0; i < 12; i++)
            f.Tap(KeyCode.LeftArrow);

        Assert.Same(f.At("Setting/Volume/Effects/Slider"), f.Pad.NowObj);
        var s = Settings(f);
        Assert.Equal((0.7f, 0.9f, 0f), (s.MasterVolume, s.MusicVolume, s.SoundVolume));
        Assert.Equal((0.7f, 0.9f, 0f), (mixer.MasterVolume, mixer.MusicVolume, mixer.SoundVolume));
        // The menu music plays on the music bus: 0.6 of its own, times master and music.
        Assert.Equal(0.6f * 0.7f * 0.9f, f.Menu._BGMSource!.Volume * mixer.VolumeOf(f.Menu._BGMSource.Bus), 4);

        // Up leaves the column at the sound switch; the record's mute is untouched by the volumes.
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.UpArrow);
        f.Tap(KeyCode.UpArrow);
        Assert.Same(f.At("Setting/Sound/SoundOn"), f.Pad.NowObj);
        Assert.True(f.Record.Data.SoundOn);
    }

    [Fact]
    public void The_display_column_toggles_fullscreen_and_vsync_and_a_change_is_saved_at_once()
    {
        using var folder = new TempFolder();
        using var f = SettingsOpenByKeys(folder.Path);

        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.RightArrow); // the keyboard button
        f.Tap(KeyCode.RightArrow);
        Assert.Same(f.At("Setting/Display/Fullscreen"), f.Pad.NowObj);
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);

        Assert.Equal((true, false), (Settings(f).Fullscreen, Settings(f).VSync));
        Assert.True(f.At("Setting/Display/Fullscreen/Check").ActiveSelf);
        Assert.False(f.At("Setting/Display/VSync/Check").ActiveSelf);
        var saved = GameSettings.Load(folder.Path);
        Assert.Equal((true, false), (saved.Fullscreen, saved.VSync));
        // The volumes and the display live in the settings file, never in the progress record.
        Assert.Equal(0, f.Record.Saves);
    }

    [Fact]
    public void A_pads_dpad_moves_a_slider_and_its_stick_walks_the_column()
    {
        using var f = new MenuFixture().OpenMenu();
        f.Keys.ConnectPad("Xbox Wireless Controller");
        f.Host.Step();
        f.Pad.SetPad(true);
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);

        for (var i = 0; i < 3; i++)
        {
            f.Keys.SetPadAxis(PadAxis.LeftY, 1); // down
            f.Host.StepSeconds(0.1f);
            f.Keys.SetPadAxis(PadAxis.LeftY, 0);
            f.Host.StepSeconds(0.25f);
        }
        Assert.Same(f.At("Setting/Volume/Music/Slider"), f.Pad.NowObj);

        // Held left, the d-pad steps once per repeat (a fifth of a second): 0.5 s gives three steps.
        f.Keys.SetPadAxis(PadAxis.DpadX, -1);
        f.Host.StepSeconds(0.5f);
        f.Keys.SetPadAxis(PadAxis.DpadX, 0);
        f.Host.StepSeconds(0.3f);

        Assert.Equal(0.7f, Settings(f).MusicVolume, 4);
        Assert.Same(f.At("Setting/Volume/Music/Slider"), f.Pad.NowObj);
    }

    [Fact]
    public void The_mouse_sets_a_slider_where_it_presses_and_drags_and_clicks_a_toggle()
    {
        using var folder = new TempFolder();
        using var f = new MenuFixture();
        f.Host.Runtime.Platform.Settings = GameSettings.Load(folder.Path);
        f.OpenMenu();
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);
        var track = f.At("Setting/Volume/Effects/Slider").GetComponent<RectTransform>()!.ScreenRect;

        f.Keys.TouchDown(new System.Numerics.Vector2(track.X + track.Width * 0.25f, track.Center.Y));
        f.Host.Step();
        Assert.Equal(0.25f, Settings(f).SoundVolume, 2);
        Assert.Equal(1f, GameSettings.Load(folder.Path).SoundVolume); // saved when let go, not while held
        f.Keys.TouchDown(new System.Numerics.Vector2(track.X + track.Width * 0.6f, track.Center.Y + 200));
        f.Host.Step();
        f.Keys.TouchUp();
        f.Host.Step();
        Assert.Equal(0.6f, Settings(f).SoundVolume, 2);
        Assert.Equal(0.6f, GameSettings.Load(folder.Path).SoundVolume, 2);

        var vsync = f.At("Setting/Display/VSync").GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Keys.TouchDown(vsync);
        f.Host.Step();
        f.Keys.TouchUp();
        f.Host.Step();
        Assert.False(Settings(f).VSync);
    }
}

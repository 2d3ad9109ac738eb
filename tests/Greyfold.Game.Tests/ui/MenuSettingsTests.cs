/*
 * Drives the main menu's settings, exit panel, intro and page buttons, and checks both the scene
 * objects and the progress record. Each test builds its own MenuFixture, seeding the record
 * through the callback where needed. It then opens the menu in one go, or loads MainMenu by hand
 * so that the intro's animation can be swapped before the first step. Menu methods or key taps
 * act, and StepSeconds runs the game time that fades and delays need before the outcome is read.
 */
using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

public sealed class MenuSettingsTests
{
    /// <summary>
    /// The index runs from 0 to 15 and wraps at both ends: up from 15 gives 0, down from 0 gives
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0, false, 15)]
    [InlineData(15, true, 0)]
    [InlineData(7, true, 8)]
    [InlineData(7, false, 6)]
    public void Language_steps_wrap_around_the_sixteen_languages(int from, bool up, int to)
    {
        using var f = new MenuFixture(d => d.LanguageCount = from).OpenMenu();

        f.Menu.SetLanguage(up);

        Assert.Equal(to, f.Menu.LanguageType);
    }

    [Fact]
    public void Closing_the_settings_stores_the_language_and_saves()
    {
        using var f = new MenuFixture().OpenMenu();
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1f, f.Menu._SettingGroup!.Alpha);
        // The page in view stays behind the panel as its backdrop, but its buttons take nothing.
        Assert.Equal(1f, f.Menu._PageGroups[0]!.Alpha);
        Assert.False(f.Menu._PageGroups[0]!.Interactable);

        f.Menu.SetLanguage(true);
        f.Menu.SetLanguage(true);
        f.Host.StepSeconds(1.1f);
        f.Menu.SettingOn(false);
        f.Host.StepSeconds(0.6f);

        // Two steps up from language 0 give 2, and one save covers both changes.
        Assert.Equal((2, 1), (f.Record.Data.LanguageCount, f.Record.Saves));
        Assert.False(f.At("Setting").ActiveSelf);
        Assert.True(f.Menu._PageGroups[0]!.Interactable);
        Assert.True(f.Button("Setting/Left").Interactable);
    }

    [Fact]
    public void The_back_key_opens_and_closes_the_exit_panel_and_closes_the_settings()
    {
        using var f = new MenuFixture().OpenMenu();
        var exit = f.At("ExitPanel");

        f.Tap(KeyCode.Escape);
        Assert.True(exit.ActiveSelf);
        f.Tap(KeyCode.Escape);
        Assert.False(exit.ActiveSelf);

        // With the settings open, Escape closes them and leaves the exit panel shut. Closing this
        // way stores and saves too: one step down from 0 wraps to 15, with one save.
        f.Menu.SettingOn(true);
        f.Host.StepSeconds(0.6f);
        f.Menu.SetLanguage(false);
        f.Host.StepSeconds(1.1f);
        f.Tap(KeyCode.Escape);
        f.Host.StepSeconds(0.6f);

        Assert.False(exit.ActiveSelf);
        Assert.False(f.At("Setting").ActiveSelf);
        Assert.Equal((15, 1), (f.Record.Data.LanguageCount, f.Record.Saves));
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_intro_plays()
    {
        using var f = new MenuFixture(d => d.IntroPlay = false);
        f.Host.LoadScene("MainMenu");
        f.At("Prologue").GetComponent<Animator>()!.Controller = MenuStory.OneSecond();
        f.Host.Step();

        f.Tap(KeyCode.Escape);

        Assert.False(f.At("ExitPanel").ActiveSelf);
        Assert.True(f.At("Prologue").ActiveSelf);
    }

    [Fact]
    public void Holding_skip_plays_the_intro_three_times_as_fast()
    {
        using var f = new MenuFixture(d => d.IntroPlay = false);
        f.Host.LoadScene("MainMenu");
        f.At("Prologue").GetComponent<Animator>()!.Controller = MenuStory.OneSecond();
        f.Host.Step();

        f.Menu.IntroSkip(true);
        // At triple speed 0.4 s covers 1.2 s of story, past the end of a one-second intro; at
        // normal speed only 0.4 s would have played and IntroPlay would still be false.
        f.Host.StepSeconds(0.4f);

        Assert.True(f.Record.Data.IntroPlay);
        Assert.Equal(1f, f.At("Prologue").GetComponent<Animator>()!.Speed);
        Assert.Equal(1.2f, f.At("Prologue/Skip").Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Sound_off_mutes_the_menu_music_and_swaps_the_indicators()
    {
        using var f = new MenuFixture().OpenMenu();

        f.Menu.SetSoundOn(false);

        Assert.False(f.Record.Data.SoundOn);
        Assert.True(f.Menu._BGMSource!.Mute);
        Assert.Equal((false, true), (f.Menu.SoundOn!.ActiveSelf, f.Menu.SoundOff!.ActiveSelf));
    }

    [Fact]
    public void Page_turns_stop_at_both_ends_and_hide_the_page_button_there()
    {
        using var f = new MenuFixture().OpenMenu();

        f.Menu.GoNextPanle(false);
        Assert.Equal(0, f.Menu.Page);
        // Seven turns lead from page 0 to page 7, so the last two of the nine are refused. No step
        // runs in between: the page number and the arrows change within the call, while DontTouch
        // stays active until the turn's time has passed.
        for (var i = 0; i < 9; i++)
            f.Menu.GoNextPanle(true);

        Assert.Equal(7, f.Menu.Page);
        Assert.False(f.At("Button/Right").ActiveSelf);
        Assert.True(f.At("Button/Left").ActiveSelf);
        Assert.True(f.At("DontTouch").ActiveSelf);
        f.Host.StepSeconds(1.1f);
        Assert.False(f.At("DontTouch").ActiveSelf);
        Assert.Equal(1f, f.Menu._PageGroups[7]!.Alpha);
        Assert.Equal(0f, f.Menu._PageGroups[6]!.Alpha);
    }
}

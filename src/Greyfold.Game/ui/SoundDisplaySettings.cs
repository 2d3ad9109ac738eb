using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The settings panel's volumes and display choices: three sliders (master, music, effects) that the mixer follows
/// while they move, and the fullscreen and vsync toggles, each with a check when on. They edit the player's settings
/// file (not the progress record) and save it when a change is complete. The record's sound switch stays the mute
/// beside them.
/// </summary>
public class SoundDisplaySettings : Behaviour
{
    public const string MasterPath = "Volume/Master/Slider";
    public const string MusicPath = "Volume/Music/Slider";
    public const string EffectsPath = "Volume/Effects/Slider";
    public const string FullscreenPath = "Display/Fullscreen";
    public const string VSyncPath = "Display/VSync";

    [NonSerialized] public Slider? Master;
    [NonSerialized] public Slider? Music;
    [NonSerialized] public Slider? Effects;
    [NonSerialized] public SceneObject? FullscreenButton;
    [NonSerialized] public SceneObject? VSyncButton;

    private bool _found;

    private static GameSettings Settings => GameRuntime.Current.Platform.Settings;

    protected override void OnStart()
    {
        Find();
        Hook(Master, v => Settings.MasterVolume = v);
        Hook(Music, v => Settings.MusicVolume = v);
        Hook(Effects, v => Settings.SoundVolume = v);
        ShowSettings();
    }

    /// <summary>The sliders and toggles under the panel; found once.</summary>
    public void Find()
    {
        if (_found)
            return;
        _found = true;
        Master = Transform.Find(MasterPath)?.SceneObject.GetComponent<Slider>();
        Music = Transform.Find(MusicPath)?.SceneObject.GetComponent<Slider>();
        Effects = Transform.Find(EffectsPath)?.SceneObject.GetComponent<Slider>();
        FullscreenButton = Transform.Find(FullscreenPath)?.SceneObject;
        VSyncButton = Transform.Find(VSyncPath)?.SceneObject;
    }

    // The window key (F11) changes fullscreen too; the check follows it.
    protected override void OnUpdate() => ShowChecks();

    /// <summary>Every control shows what the settings hold (the panel opens on the saved values).</summary>
    public void ShowSettings()
    {
        var s = Settings;
        Master?.SetValueWithoutNotify(s.MasterVolume);
        Music?.SetValueWithoutNotify(s.MusicVolume);
        Effects?.SetValueWithoutNotify(s.SoundVolume);
        ShowChecks();
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Changed();
    }

    public void ToggleVSync()
    {
        Settings.VSync = !Settings.VSync;
        Changed();
    }

    private void Hook(Slider? slider, Action<float> write)
    {
        if (slider is null)
            return;
        slider.ValueChanged += v =>
        {
            write(v);
            Settings.ApplyTo(GameRuntime.Current.Audio);
        };
        slider.ChangeEnded += _ => Save();
    }

    private void Changed()
    {
        ShowChecks();
        Save();
    }

    private static void Save()
    {
        // Settings that are not kept (tests, a run without a config folder) stay in memory.
        if (Settings.Folder is not null && !Settings.Save())
            Log.Warning("The settings could not be saved; they stay as chosen until the game quits.");
    }

    private void ShowChecks()
    {
        var s = Settings;
        FullscreenButton?.Transform.Find("Check")?.SceneObject.SetActive(s.Fullscreen);
        VSyncButton?.Transform.Find("Check")?.SceneObject.SetActive(s.VSync);
    }
}

using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>A start screen whose buttons are named after the scene they open.</summary>
public class StartScreen : Behaviour
{
    public Image? FadeIMG;

    [NonSerialized]
    public bool _fading;

    [NonSerialized]
    public float _fadeTime;

    [NonSerialized]
    public string LoadSceanName = "";

    public float FadeInDuration = 1f;
    public float FadeOutDuration = 1f;

    /// <summary>The music and sound-effect switches: each shows its child "On" or "Off".</summary>
    public SceneObject? MusicSwitch;

    public SceneObject? SfxSwitch;

    protected override void OnCreate()
    {
        SceneObject.Find("HUD")?.SetActive(false);
        EventBus.Trigger(new FadeEvent(FadeDirection.Out, FadeInDuration));
    }

    protected override void OnStart()
    {
        var on = MenuProgress.Data.SoundOn;
        ShowSwitch(MusicSwitch, on);
        ShowSwitch(SfxSwitch, on);
    }

    private static void ShowSwitch(SceneObject? sw, bool on)
    {
        if (sw is null)
            return;
        sw.Transform.Find("On")?.SceneObject.SetActive(on);
        sw.Transform.Find("Off")?.SceneObject.SetActive(!on);
    }

    public void ButtonPressed(SceneObject button) => ButtonPressed(button.Name);

    /// <summary>The same, by the button's name, for scene bindings (which pass texts, not objects).</summary>
    public void ButtonPressed(string buttonName)
    {
        if (_fading)
            return;
        EventBus.Trigger(new FadeEvent(FadeDirection.In, FadeOutDuration));
        LoadSceanName = buttonName;
        FadeIMG?.SceneObject.SetActive(true);
        _fading = true;
    }

    protected override void OnUpdate()
    {
        if (!_fading)
            return;
        _fadeTime += 0.7f * Time.Delta;
        if (_fadeTime > 1)
        {
            _fadeTime = 1;
            _fading = false;
            LoadingSceneManager.LoadScene(LoadSceanName);
        }
        if (FadeIMG is not null)
            FadeIMG.Color = new Color(0, 0, 0, _fadeTime);
    }
}

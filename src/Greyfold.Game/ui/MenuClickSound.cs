using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The click of the menu's touch buttons: a touch that ends on a pressed button plays "SFX/Main_Button" once
/// through the scene's first audio source. Keyboard and pad clicks stay silent.
/// </summary>
public class MenuClickSound : Behaviour
{
    public const string ClipPath = "SFX/Main_Button";
    public const string SceneName = "MainMenu";

    [NonSerialized]
    public AudioSource? _Source;

    [NonSerialized]
    public AudioClip? _Clip;

    private readonly HashSet<TouchButton> _touched = [];
    private readonly List<TouchButton> _buttons = [];

    protected override void OnStart()
    {
        if (SceneObject.Scene?.Name != SceneName)
            return;
        _Clip = Resources.Load<AudioClip>(ClipPath);
        foreach (var b in FindObjectsOfType<TouchButton>())
        {
            b.Pressed += OnPressed;
            b.Released += OnReleased;
            _buttons.Add(b);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var b in _buttons)
        {
            b.Pressed -= OnPressed;
            b.Released -= OnReleased;
        }
        _buttons.Clear();
    }

    // Only a touch presses a button first; a pad click goes straight to the release.
    private void OnPressed(TouchButton b) => _touched.Add(b);

    private void OnReleased(TouchButton b)
    {
        if (!_touched.Remove(b))
            return;
        _Source ??= FindObjectOfType<AudioSource>();
        if (_Source is not null && _Clip is not null)
            _Source.PlayOneShot(_Clip);
    }

    protected override void OnUpdate()
    {
        // A finger lifted off the button releases nothing; forget it so a later pad click stays silent.
        _touched.RemoveWhere(b => b.IsDestroyed || !b.IsPressed);
    }
}

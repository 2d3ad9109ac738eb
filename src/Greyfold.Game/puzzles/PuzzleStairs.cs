using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One platform that steps through five positions "Pos0" to "Pos4", one step per click of its button, back to the
/// first after the last. A row of lamps "0" to "4" shows the step: lamps 1 up to the step are lit; lamp 0 keeps its
/// own look.
/// </summary>
public class PuzzleStairs : Behaviour, IClickButtonReceiver
{
    public const int Steps = 5;
    public const float Speed = 1f;
    public const string MoveSoundPath = "SFX/Stone_move";

    /// <summary>The lamp pictures: 0 off, 1 on.</summary>
    public Sprite?[] _Sprite = new Sprite?[2];

    [NonSerialized] public Transform? Platform;
    [NonSerialized] public SpriteRenderer?[] Panel = new SpriteRenderer?[Steps];
    [NonSerialized] public Vector2[] PlatformPos = new Vector2[Steps];

    /// <summary>The position the platform is heading for, 0 to 4.</summary>
    [NonSerialized] public int Count;

    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Platform = Transform.Find("Platform");
        for (var n = 0; n < Steps; n++)
        {
            var name = n.ToString(CultureInfo.InvariantCulture);
            Panel[n] = Transform.Find(name)?.SceneObject.GetComponent<SpriteRenderer>();
            var pos = Transform.Find("Pos" + name);
            PlatformPos[n] = pos?.Position.XY() ?? Platform?.Position.XY() ?? Transform.Position.XY();
            if (pos is null)
                Log.Warning($"Stairs \"{SceneObject.Name}\" has no \"Pos{name}\"; that step stays where the platform is.");
        }
        Count = 0;
        _AudioClip = Resources.Load<AudioClip>(MoveSoundPath);
    }

    void IClickButtonReceiver.Click(ClickButton button) => SetCount();

    /// <summary>One step on, from the last back to the first.</summary>
    public void SetCount()
    {
        Count = Count >= Steps - 1 ? 0 : Count + 1;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        for (var n = 1; n < Steps; n++)
            Show(n, n <= Count);
    }

    private void Show(int lamp, bool on)
    {
        if (Panel[lamp] is { IsDestroyed: false } panel && _Sprite.Length > 1)
            panel.Sprite = _Sprite[on ? 1 : 0];
    }

    protected override void OnUpdate()
    {
        if (Platform is null)
            return;
        var to = MathUtil.MoveTowards(Platform.Position.XY(), PlatformPos[Count], Speed * Time.Delta);
        Platform.Position = to.WithZ(0);
    }
}

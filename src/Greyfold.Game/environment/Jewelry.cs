using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One of a stage's three stars; its object is named "0", "1" or "2", its place among them. It spins where it
/// waits; touched by the player it sparkles, spins up, rises and fades, and the star counter panel slides in with
/// the star lit. A star already in the record is not there when the stage loads, and its panel image is lit.
/// </summary>
public class Jewelry : Behaviour
{
    public const string StarTag = "Star";
    public const string PanelName = "StarPanel";
    public const int StarsPerStage = 3;

    /// <summary>How fast the counter panel slides, in canvas units a second (six units of the stage's view).</summary>
    public const float PanelSpeed = 600f;

    /// <summary>The stage number, from 1.</summary>
    public int SceneCount;

    /// <summary>This star's entry in the record's stars, or -1 when it has none.</summary>
    [NonSerialized] public int JewelryOrder = -1;

    /// <summary>The spinning star, child "Star".</summary>
    [NonSerialized] public Transform? _Star;

    [NonSerialized] public SpriteRenderer? _StarRenderer;

    [NonSerialized] public ScoreBoard? _ScoreBoard;

    [NonSerialized] public SceneObject? StarPanel;

    /// <summary>The panel's shown position.</summary>
    [NonSerialized] public Transform? UIPos;

    /// <summary>The sliding part of the panel.</summary>
    [NonSerialized] public Transform? _CanvasGroup;

    /// <summary>The panel's image of this star, named like the star.</summary>
    [NonSerialized] public Image? _Alpha;

    [NonSerialized] public float UIOriginPos;

    /// <summary>Touched: true from the touch until the collect flight ends.</summary>
    [NonSerialized] public bool GetJewelry;

    public float RotateSpeed = 100f;
    public bool RotateSpeedUp = true;
    public float UpSpeed = 0.1f;
    public float Alpha = 1f;

    /// <summary>How long the panel stays down once the star is lit.</summary>
    public float Delay = 2f;

    [NonSerialized] public float StarUIAlpha;

    /// <summary>The panel is sliding in.</summary>
    [NonSerialized] public bool UIPlay;

    /// <summary>The panel shows the star, then slides back out.</summary>
    [NonSerialized] public bool UIOn;

    [NonSerialized] public AudioClip? _AudioClip;

    private bool _collected;
    private float _shown;

    /// <summary>Collected for good: the flight has ended, or the record had it when the stage loaded.</summary>
    public bool Collected => _collected;

    protected override void OnStart()
    {
        _ScoreBoard = FindObjectOfType<ScoreBoard>();
        _AudioClip = Resources.Load<AudioClip>(CollectibleMotion.ClipPath);
        SceneObject.Tag = StarTag;
        _Star = Transform.Find("Star");
        _StarRenderer = _Star?.SceneObject.GetComponentInChildren<SpriteRenderer>();
        JewelryOrder = OrderOf(Name, SceneCount);
        if (JewelryOrder < 0)
            Log.Warning($"Star \"{SceneObject.Path}\" of stage {SceneCount} has no place in the record (stages 1 to {FinishLevel.LastRegularStage}, stars \"0\" to \"2\"); it can be collected but is not kept.");

        var record = MultiplayManager.Instance?.Data;
        var had = record is not null && CollectibleMotion.At(record.GetStar, JewelryOrder);
        GetJewelry = UIOn = had;

        StarPanel = SceneObject.Find(PanelName);
        UIPos = StarPanel?.Transform.Find("UIPos");
        _CanvasGroup = StarPanel?.Transform.Find("CanvasGroup");
        if (_CanvasGroup is not null)
            UIOriginPos = _CanvasGroup.LocalPosition.Y;
        _Alpha = _CanvasGroup?.Find(Name)?.SceneObject.GetComponent<Image>();

        if (had)
        {
            _collected = true;
            GetJewelry = UIOn = false;
            if (_Alpha is not null)
                _Alpha.Color = Color.White;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The star's entry in the record: three a stage for stages 1 to 30, by the star's name; -1 for anything
    /// else (a hidden stage, a name that is not 0 to 2).
    /// </summary>
    public static int OrderOf(string name, int sceneCount)
    {
        if (!ObjectNumber.TryParse(name, out var star) || star is < 0 or >= StarsPerStage)
            return -1;
        if (sceneCount < 1 || sceneCount > FinishLevel.LastRegularStage)
            return -1;
        return (sceneCount - 1) * StarsPerStage + star;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GetJewelry || _collected || !other.CompareTag("Player"))
            return;
        GetJewelry = true;
        foreach (var c in GetComponents<Collider>())
            c.Enabled = false;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        Transform.Find("Sparkle")?.SceneObject.GetComponent<ParticleEmitter>()?.Play();
        // Kept in memory at the touch, so a star taken just before the exit is on the results board and is not
        // lost by leaving during the flight; the write itself waits for the end of the flight (or a flush).
        if (MultiplayManager.Instance is { } progress && JewelryOrder >= 0 && JewelryOrder < progress.Data.GetStar.Length)
        {
            progress.Data.GetStar[JewelryOrder] = true;
            progress.NoteChange();
        }
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (GetJewelry)
        {
            Fly(dt);
        }
        else if (!_collected)
        {
            CollectibleMotion.Swing(ref RotateSpeed, ref RotateSpeedUp, dt);
            Spin(dt);
        }
        if (UIPlay)
            SlideIn(dt);
        if (UIOn)
            ShowOnPanel(dt);
    }

    private void Spin(float dt) => _Star?.Rotate(new Vector3(-RotateSpeed * dt, 0f, 0f));

    private void Fly(float dt)
    {
        var done = CollectibleMotion.Fly(ref Alpha, ref RotateSpeed, ref UpSpeed, dt);
        CollectibleMotion.Fade(_StarRenderer, Alpha);
        if (_Star is not null)
            _Star.Position += new Vector3(0f, UpSpeed * dt, 0f);
        Spin(dt);
        if (!done)
            return;
        GetJewelry = false;
        _collected = true;
        CollectibleMotion.Landed();
        UIPlay = true;
    }

    private void SlideIn(float dt)
    {
        if (_CanvasGroup is null || UIPos is null)
        {
            UIPlay = false;
            return;
        }
        var p = _CanvasGroup.LocalPosition;
        var goal = UIPos.LocalPosition.Y;
        var y = MathUtil.MoveTowards(p.Y, goal, PanelSpeed * dt);
        _CanvasGroup.LocalPosition = new Vector3(p.X, y, p.Z);
        if (y <= goal)
        {
            UIPlay = false;
            UIOn = true;
            _shown = 0f;
        }
    }

    private void ShowOnPanel(float dt)
    {
        StarUIAlpha = Math.Min(1f, StarUIAlpha + dt);
        if (_Alpha is not null)
            _Alpha.Color = new Color(1f, 1f, 1f, StarUIAlpha);
        _shown += dt;
        if (_shown < Delay)
            return;
        // A star taken meanwhile has the panel now: it is shown for its own time and slides it out.
        if (_CanvasGroup is null || PanelWantedByAnother())
        {
            UIOn = false;
            return;
        }
        var p = _CanvasGroup.LocalPosition;
        var y = MathUtil.MoveTowards(p.Y, UIOriginPos, PanelSpeed * dt);
        _CanvasGroup.LocalPosition = new Vector3(p.X, y, p.Z);
        if (y >= UIOriginPos)
            UIOn = false;
    }

    private bool PanelWantedByAnother()
    {
        foreach (var other in FindObjectsOfType<Jewelry>())
        {
            if (other != this && other._CanvasGroup == _CanvasGroup && (other.UIPlay || (other.UIOn && other._shown < other.Delay)))
                return true;
        }
        return false;
    }
}

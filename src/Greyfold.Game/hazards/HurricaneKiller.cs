using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A whirlwind that the player sets off by walking into its zone: it travels sideways from its start marker, blows
/// strong for a while and dies down over four seconds, lifting its lethal funnel, then starts the next run. Behind
/// a reached checkpoint it ends after the run it is on.
/// </summary>
public class HurricaneKiller : Behaviour, IRespawnReset, IWiringCheck
{
    public const string SoundPath = "SFX/Hurricane";
    public const int EffectCount = 3;
    public const float Speed = 0.6f;
    public const float FadeTime = 4f;

    public CheckPoint? _CheckPoint;
    public bool GoRight = true;

    /// <summary>Length of the strong phase of one run, in seconds.</summary>
    public float _MoveTime;

    [NonSerialized] public Transform? Main;
    [NonSerialized] public Transform? Killer;
    [NonSerialized] public SceneObject? Rotater;
    [NonSerialized] public ParticleEmitter?[] _ShapeModule = new ParticleEmitter?[EffectCount];
    [NonSerialized] public float[] _StartColor = new float[EffectCount];

    /// <summary>Time left in the strong phase; negative while the run dies down.</summary>
    [NonSerialized] public float MoveTime;

    [NonSerialized] public Vector3 Pos;
    [NonSerialized] public bool CanAction;

    /// <summary>The whirlwind ended for good behind its reached checkpoint.</summary>
    [NonSerialized] public bool Ended;

    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Main = Transform.Find("Main");
        Killer = Main?.Find("Killer");
        Rotater = Main?.Find("Rotater")?.SceneObject;
        Pos = Transform.Find("Pos")?.Position ?? Main?.Position ?? Transform.Position;
        MoveTime = _MoveTime;
        for (var i = 0; i < EffectCount; i++)
            _ShapeModule[i] = Rotater?.Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.SceneObject.GetComponent<ParticleEmitter>();
        SetEffectAlphas(1f);
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        // Idle until the player walks in: nothing blows and nothing kills.
        Rotater?.SetActive(false);
        Killer?.SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || CanAction || Ended || Main is null)
            return;
        CanAction = true;
        Rotater?.SetActive(true);
        Killer?.SceneObject.SetActive(true);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, Main.SceneObject);
        SetEffectAlphas(1f);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Main is null)
            return;
        var dt = Time.Delta;
        MoveTime -= dt;
        if (MoveTime < 0)
        {
            for (var i = 0; i < EffectCount; i++)
                SetEffectAlpha(i, _StartColor[i] - dt);
            if (Killer is not null)
                Killer.Position += Killer.Up * (Speed * dt);
            if (MoveTime < -FadeTime)
            {
                if (_CheckPoint is { CheckPointPlayer: true })
                {
                    CanAction = false;
                    Ended = true;
                    Rotater?.SetActive(false);
                    Killer?.SceneObject.SetActive(false);
                    return;
                }
                NextRun();
            }
        }
        Main.Position += new Vector3((GoRight ? Speed : -Speed) * dt, 0, 0);
        if (Killer is not null)
            Killer.Position = Killer.Position with { X = Main.Position.X };
    }

    private void NextRun()
    {
        MoveTime = _MoveTime;
        SetEffectAlphas(1f);
        if (Main is not null)
            Main.Position = Pos;
    }

    /// <summary>Back to idle at the start marker, unless its checkpoint was reached. The funnel keeps the height it rose to.</summary>
    public void Initialization()
    {
        if (_CheckPoint is { CheckPointPlayer: true })
            return;
        CanAction = false;
        Rotater?.SetActive(false);
        Killer?.SceneObject.SetActive(false);
        NextRun();
    }

    private void SetEffectAlphas(float alpha)
    {
        for (var i = 0; i < EffectCount; i++)
            SetEffectAlpha(i, alpha);
    }

    private void SetEffectAlpha(int i, float alpha)
    {
        _StartColor[i] = alpha;
        if (_ShapeModule[i] is { } effect)
            effect.StartColor = new Color(1f, 1f, 1f, MathF.Max(0f, alpha));
    }

    public IEnumerable<string> WiringProblems()
    {
        if (_CheckPoint is null)
            yield return "HurricaneKiller._CheckPoint is not set";
        if (Transform.Find("Main/Killer") is null)
            yield return "HurricaneKiller has no \"Main/Killer\"";
    }
}

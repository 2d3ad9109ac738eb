using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// An arm swept by the world mode: it rests at 210 degrees in the normal mode and at 30 degrees in the reverse
/// mode, sweeping between them (and sounding once) after every flip. The object's own rotation is the arm's.
/// </summary>
public class MobiusKiller : Behaviour
{
    public const string SoundPath = "SFX/Killer_Pendulum";
    public const float NormalAngle = 210f;
    public const float ReverseAngle = 30f;
    public const float TurnSpeed = 70f;

    public bool NormalAction = true;
    public bool ReverseAction;

    [NonSerialized] public bool SoundOn;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>The arm's z angle in degrees, kept here so a rest angle does not drift through the rotation's round trip.</summary>
    [NonSerialized] public float Angle;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        Angle = MathF.Round(Transform.LocalEulerAngles.Z, 3);
        // A scene angle reads back with rounding noise: 210 as 209.99998, 0 as just under 360.
        if (Angle > 359.5f)
            Angle -= 360f;
    }

    protected override void OnUpdate()
    {
        var mode = _ChangePlayType?.type ?? ChangePlayType.GameType.normal;
        if (mode == ChangePlayType.GameType.normal && NormalAction)
        {
            if (!SoundOn)
            {
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                SoundOn = true;
            }
            if (Angle < NormalAngle)
            {
                Turn(TurnSpeed * Time.Delta);
                ReverseAction = true;
            }
            else
            {
                SetAngle(NormalAngle);
                NormalAction = false;
                // At rest it is ready for the next flip, also when it started at rest and never swept here.
                ReverseAction = true;
            }
        }
        else if (mode == ChangePlayType.GameType.reverse && ReverseAction)
        {
            if (SoundOn)
            {
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                SoundOn = false;
            }
            if (Angle > ReverseAngle)
            {
                Turn(-TurnSpeed * Time.Delta);
                NormalAction = true;
            }
            else
            {
                SetAngle(ReverseAngle);
                ReverseAction = false;
                NormalAction = true;
            }
        }
    }

    private void Turn(float degrees) => SetAngle(Angle + degrees);

    private void SetAngle(float z)
    {
        Angle = z;
        Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = z };
    }
}

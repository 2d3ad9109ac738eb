using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A wall the cannon breaks in two stages: "1" is the whole wall, "2" the cracked one. A ball in the whole wall's
/// zone cracks it; the cracked wall ignores hits for two seconds, then a ball in its zone breaks it and the water
/// behind it ("Water") is let out. There is no way back.
/// </summary>
public class PuzzleCannon : Behaviour, IWiringCheck
{
    public const float CrackPause = 2f;
    public const string BreakSoundPath = "SFX/Stone_Broken";

    [NonSerialized] public BrokenWallWater? _BrokenWallWater;

    /// <summary>Hits are accepted.</summary>
    [NonSerialized] public bool CanBrokenWall = true;

    [NonSerialized] public float BrokenWallDelay = CrackPause;

    /// <summary>[0] the whole wall "1", [1] the cracked wall "2".</summary>
    [NonSerialized] public SceneObject?[] BrokenWall = new SceneObject?[2];

    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>Both stages are down.</summary>
    public bool Broken => broken;

    private bool broken;

    protected override void OnStart()
    {
        // The water may sit on "Water" itself or inside it, as the water template nests it.
        var water = Transform.Find("Water");
        _BrokenWallWater = water?.SceneObject.GetComponent<BrokenWallWater>() ?? water?.Find("Water")?.SceneObject.GetComponent<BrokenWallWater>();
        CanBrokenWall = true;
        BrokenWallDelay = CrackPause;
        BrokenWall[0] = Transform.Find("1")?.SceneObject;
        BrokenWall[1] = Transform.Find("2")?.SceneObject;
        BrokenWall[0]?.SetActive(true);
        BrokenWall[1]?.SetActive(false);
        _AudioClip = Resources.Load<AudioClip>(BreakSoundPath);
    }

    protected override void OnUpdate()
    {
        if (CanBrokenWall)
            return;
        BrokenWallDelay -= Time.Delta;
        if (BrokenWallDelay < 0)
            CanBrokenWall = true;
    }

    /// <summary>A ball in the zone of stage <paramref name="temp"/>: 1 cracks the wall, 2 breaks it.</summary>
    public void SetBrokenCount(int temp)
    {
        if (!CanBrokenWall || broken)
            return;
        if (temp == 1)
        {
            if (BrokenWall[0] is not { ActiveSelf: true })
                return;
            BrokenWall[0]!.SetActive(false);
            BrokenWall[1]?.SetActive(true);
            CanBrokenWall = false;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        }
        else if (temp == 2)
        {
            if (BrokenWall[1] is not { ActiveSelf: true })
                return;
            BrokenWall[1]!.SetActive(false);
            broken = true;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            _BrokenWallWater?.SetAction(true);
        }
    }

    public IEnumerable<string> WiringProblems()
    {
        if (Transform.Find("1") is null || Transform.Find("2") is null)
            yield return $"PuzzleCannon \"/{SceneObject.Path}\" needs the wall stages \"1\" and \"2\"";
    }
}

/// <summary>One stage of a cannon wall ("1" or "2"): while a ball is in its zone it tells the wall its number.</summary>
public class CannonWall : Behaviour
{
    [NonSerialized] public PuzzleCannon? _PuzzleCannon;

    private int number;
    private bool hasNumber;
    private bool warned;

    protected override void OnStart()
    {
        _PuzzleCannon = Transform.Parent?.SceneObject.GetComponent<PuzzleCannon>();
        hasNumber = ObjectNumber.TryRead(SceneObject, "Cannon wall stage", ref warned, out number);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (hasNumber && other.CompareTag("soap"))
            _PuzzleCannon?.SetBrokenCount(number);
    }
}

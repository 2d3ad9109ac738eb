using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Three lethal tangles of weed, "0" to "2", one above the other under water, that sweep round in turn while the
/// camera sees them; after each full sweep they all jump to the next of four places (the x of "Pos0" to "Pos3").
/// The optional child "Tell" stirs at the next place from the moment the last tangle starts its sweep.
/// </summary>
public class TangleSunken : Behaviour
{
    public const int TangleCount = 3;
    public const int PlaceCount = 4;

    /// <summary>Degrees per second a sweeping tangle turns about z.</summary>
    public const float TurnSpeed = -100f;

    [NonSerialized] public Transform?[] Killer = new Transform?[TangleCount];
    [NonSerialized] public float[] PosX = new float[PlaceCount];

    /// <summary>The camera sees the tangles.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>Phase of the sweep, 0 to 3.</summary>
    [NonSerialized] public int ActionCount;

    /// <summary>Index of the place the tangles are at.</summary>
    [NonSerialized] public int PosCount;

    [NonSerialized] public SceneObject? Tell;

    protected override void OnStart()
    {
        for (var i = 0; i < TangleCount; i++)
            Killer[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < PlaceCount; i++)
            PosX[i] = Transform.Find("Pos" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Position.X ?? Transform.Position.X;
        Tell = Transform.Find("Tell")?.SceneObject;
        Tell?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        switch (ActionCount)
        {
            case 0:
                Turn(0);
                if (Swept(0))
                    ActionCount = 1;
                break;
            case 1:
                Turn(0);
                Turn(1);
                if (Swept(1))
                {
                    ActionCount = 2;
                    ShowTell();
                }
                break;
            case 2:
                Turn(1);
                Turn(2);
                if (Swept(2))
                    ActionCount = 3;
                break;
            default:
                Turn(2);
                if (Angle(2) is > 100f and < 180f)
                    MoveOn();
                break;
        }
    }

    private void Turn(int i) => Killer[i]?.Rotate(new Vector3(0, 0, TurnSpeed * Time.Delta));

    private float Angle(int i) => Killer[i]?.LocalEulerAngles.Z ?? 0f;

    private bool Swept(int i) => Angle(i) is > 300f and < 360f;

    private int NextPlace => (PosCount + 1) % PlaceCount;

    private void ShowTell()
    {
        if (Tell is null)
            return;
        var p = Tell.Transform.Position;
        Tell.Transform.Position = new Vector3(PosX[NextPlace], p.Y, p.Z);
        Tell.SetActive(true);
    }

    private void MoveOn()
    {
        ActionCount = 0;
        PosCount = NextPlace;
        foreach (var tangle in Killer)
        {
            if (tangle is null)
                continue;
            var p = tangle.Position;
            tangle.Position = new Vector3(PosX[PosCount], p.Y, p.Z);
            tangle.LocalEulerAngles = new Vector3(0, 0, 180);
        }
        Tell?.SetActive(false);
    }
}

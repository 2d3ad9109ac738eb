namespace Greyfold.Game;

/// <summary>
/// Runs the waypoint spikes on its children "0", "1", ... while it is on; they hold where they are while it is off.
/// As a puzzle link each spike follows its own code of <see cref="PuzzleCode"/> instead of the world mode.
/// </summary>
public class LinkSpineType : LinkType<SpineType>
{
    public bool PuzzleType;

    /// <summary>One action code per child, in child order.</summary>
    public string[] PuzzleCode = [];

    public SpineType?[] _SpineType => Group;

    protected override void OnLinked(int index, SpineType member)
    {
        if (!PuzzleType)
            return;
        // A spike without a code of its own runs by the mode; the spike says so when it checks the code.
        member.SetType(true, index < PuzzleCode.Length ? PuzzleCode[index] : "");
    }
}

namespace Greyfold.Game;

/// <summary>Fixed identifiers shared by the progress code.</summary>
public static class Ids
{
    public const string Default_Player_Id = "playerID";
}

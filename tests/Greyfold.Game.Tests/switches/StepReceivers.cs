using Greyfold.Engine;

namespace Greyfold.Game.Tests.StepReceivers;

/// <summary>Receivers named like the mechanisms a step button drives, recording what it calls.</summary>
public sealed class SlideTile : Behaviour
{
    public List<int> Moves { get; } = [];

    public void MoveTile(int dir) => Moves.Add(dir);
}

public sealed class PuzzleHoleBoard : Behaviour
{
    public List<(bool, string)> Calls { get; } = [];

    public void Move(bool state, string name) => Calls.Add((state, name));
}

public sealed class Cannon : Behaviour
{
    public int Rotates;
    public int Shots;

    public void SetRotate() => Rotates++;

    public void SetShoot() => Shots++;
}

public sealed class TimerPin : Behaviour
{
    public bool Moved;
}

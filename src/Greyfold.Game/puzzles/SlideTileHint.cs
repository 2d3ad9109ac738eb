using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The hint picture of a sliding-tile board: it shows the arrow of the step button that takes the board one slide
/// towards its solution now (children "0" to "3", the arrows the buttons carry), and "Done" once nothing is left.
/// The board is shuffled at random, so the picture is worked out when it is looked at.
/// </summary>
public class SlideTileHint : Behaviour
{
    /// <summary>The board's gap.</summary>
    public SlideTile? Puzzle;

    private readonly SceneObject?[] _arrows = new SceneObject?[4];
    private SceneObject? _done;

    protected override void OnStart()
    {
        for (var i = 0; i < _arrows.Length; i++)
            _arrows[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
        _done = Transform.Find("Done")?.SceneObject;
        Show();
    }

    protected override void OnEnable() => Show();

    protected override void OnUpdate() => Show();

    /// <summary>The button to press now, or -1.</summary>
    public int Shown { get; private set; } = -1;

    private void Show()
    {
        Shown = Puzzle is { IsDestroyed: false } puzzle ? puzzle.NextStepButton() : -1;
        for (var i = 0; i < _arrows.Length; i++)
            _arrows[i]?.SetActive(i == Shown);
        _done?.SetActive(Shown < 0);
    }
}

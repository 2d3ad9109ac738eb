using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Prints a replay as it runs, for tuning a proof by hand: the player's place and state every
/// <see cref="Every"/> frames, each input as it is played (with its line in the script), and each checkpoint,
/// death, respawn and the clear.
/// </summary>
public sealed class ProofTrace(TextWriter output, int every = ProofTrace.DefaultEvery)
{
    public const int DefaultEvery = 30;

    public int Every { get; } = every > 0 ? every : throw new ArgumentOutOfRangeException(nameof(every), every, "A trace needs a step of at least one frame.");

    public void Header() =>
        output.WriteLine("    time  frame        x        y  movement       condition          ground  world");

    private bool first = true;

    /// <summary>A state line on every <see cref="Every"/>-th frame, and on the first frame shown.</summary>
    public void Frame(int frame, double time, PlayerView? view)
    {
        if (frame % Every != 0 && !first)
            return;
        first = false;
        if (view is not { } v)
        {
            Line(frame, time, "  (no player)");
            return;
        }
        Line(frame, time, string.Create(CultureInfo.InvariantCulture,
            $"{PathMark.Coordinate(v.Position.X),9}{PathMark.Coordinate(v.Position.Y),9}  {v.Movement,-14} {v.Condition,-18} {(v.Grounded ? "yes" : "no"),-6}  {v.World ?? "-"}"));
    }

    public void Input(int frame, double time, InputScriptEvent e)
    {
        var what = e.Action switch
        {
            InputScriptAction.Hold => string.Create(CultureInfo.InvariantCulture, $"hold {e.Name} {e.Value:0.###}"),
            InputScriptAction.Connect => $"connect {e.Name} {e.Text}",
            _ => $"{e.Action.ToString().ToLowerInvariant()} {e.Name}",
        };
        Line(frame, time, $"  > {what}" + (e.Line > 0 ? $"   (line {e.Line})" : ""));
    }

    public void Mark(int frame, PathMark mark)
    {
        if (mark.Kind == PathMarkKind.At)
            return;
        var line = mark.ToLine();
        // The trace shows the mark as the proof would keep it, without the time it already prints.
        var words = line.Split(' ', 3);
        Line(frame, mark.Time, "  * " + (words.Length > 2 ? words[2] : line));
    }

    private void Line(int frame, double time, string rest) =>
        output.WriteLine($"{InputScript.FormatTime(time),8}{frame,7}{rest}");
}

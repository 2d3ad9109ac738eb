using System.Globalization;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Records a proof while a stage is played: the input at the replay's step (<see cref="InputRecorder"/>) and the
/// player's path (<see cref="ProofWatch"/>). The recording ends a second after the clear, when the stage is left
/// or when the game quits, and is then written to its file (an existing one is kept as FILE.bak); the game plays
/// on as usual after it.
/// </summary>
public sealed class ProofRecording
{
    /// <summary>How long the recording goes on after the clear, so a replay sees the clear land.</summary>
    public const double AfterClear = 1.0;

    private readonly GameRuntime runtime;
    private readonly InputRecorder recorder;
    private readonly ProofWatch watch = new();
    private readonly Scene scene;
    private readonly TextWriter output;
    private bool stopped;

    private ProofRecording(GameRuntime runtime, string path, TextWriter output)
    {
        this.runtime = runtime;
        this.output = output;
        Path = path;
        scene = runtime.Scenes.ActiveScene;
        recorder = InputRecorder.Start(runtime);
        recorder.FrameStarting = OnFrame;
        runtime.Quitting += () => Stop(recorder.Elapsed, "the game quit");
    }

    public string Path { get; }

    public bool Stopped => stopped;

    public ProofWatch Watch => watch;

    /// <summary>Starts recording the scene that is loaded (its first frame not run yet) into <paramref name="path"/>.</summary>
    public static ProofRecording Start(GameRuntime runtime, string path, TextWriter output)
    {
        var recording = new ProofRecording(runtime, path, output);
        output.WriteLine($"Recording \"{recording.scene.Name}\" into {path}: play it through; the recording ends a second after the clear, or when you leave the stage or close the window.");
        return recording;
    }

    private void OnFrame(int frame, double time)
    {
        if (stopped)
            return;
        if (!ReferenceEquals(runtime.Scenes.ActiveScene, scene))
        {
            Stop(time, "the stage was left");
            return;
        }
        watch.Observe(time);
        if (watch.ClearedAt is { } c && time >= c + AfterClear - 1e-9)
            Stop(time, "the stage was cleared");
    }

    /// <summary>Ends the recording at <paramref name="time"/> and writes the file; later calls do nothing.</summary>
    public void Stop(double time, string why)
    {
        if (stopped)
            return;
        stopped = true;
        recorder.Detach(runtime);
        var inv = CultureInfo.InvariantCulture;
        var header = new List<string>
        {
            $"\"{scene.Name}\", recorded by playing at {Math.Round(1 / recorder.FrameTime).ToString(inv)} frames a second (keys and pads; the mouse is not recorded).",
            watch.ClearedAt is { } c
                ? $"Cleared at {InputScript.FormatTime(c)} s, with {watch.Deaths} death{(watch.Deaths == 1 ? "" : "s")}."
                : $"Not cleared: the recording stopped at {InputScript.FormatTime(time)} s ({why}).",
            "Lines \"#@\" are where the player was: --check compares a replay with them, --save-path writes them anew.",
        };
        var text = recorder.Write(header, watch.Marks, time);
        try
        {
            var backup = ProofFiles.KeepPrevious(Path);
            ProofFiles.WriteAtomically(Path, text);
            output.WriteLine($"Recorded {recorder.EventCount} inputs and {watch.Marks.Count} path marks over {InputScript.FormatTime(time)} s into {Path} ({why})"
                + (backup is null ? "." : $"; the previous file is kept as {backup}."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not lost: the script goes to the output for copying.
            output.WriteLine($"The recording could not be written to {Path}: {e.Message}. Here it is:");
            output.Write(text);
            Failed = true;
        }
    }

    /// <summary>True when the file could not be written.</summary>
    public bool Failed { get; private set; }
}

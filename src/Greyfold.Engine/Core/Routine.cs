/*
 * Runs iterator methods as timed routines that pause at each yield and continue in a later pass.
 * RoutineScheduler.Start runs a body up to its first wait and lists it only if it is still
 * unfinished; Resume then calls Advance on the routines whose Pass matches. Advance checks whether
 * the wait is over and lets Step run the body on. Stopping only sets IsDone, and finished entries
 * leave the list at the end of a Frame pass or on Clear.
 */
using System.Collections;

namespace Greyfold.Engine;

/// <summary>A running timed routine. Belongs to the behaviour that started it; stops when its object is switched off.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; the ones below it are paused until it ends.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    private WaitInstruction? wait;
    private double waitState;
    private Routine? waitingFor;
    private int lastYieldFrame = -1;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal static Routine Finished { get; } = new(null, Array.Empty<object>().GetEnumerator()) { IsDone = true };

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// A routine that waits for another routine, or yielded a plain value, has no wait instruction
    /// and so resumes in the Frame pass.
    /// </summary>
    internal RoutinePass Pass => wait switch
    {
        { ResumesOnFixedStep: true } => RoutinePass.FixedStep,
        Wait.WaitEndOfFrame => RoutinePass.EndOfFrame,
        _ => RoutinePass.Frame,
    };

    public void Stop() => IsDone = true;

    internal void Advance(Clock clock, RoutinePass pass)
    {
        if (IsDone)
            return;
        if (waitingFor is not null && !waitingFor.IsDone)
            return;
        if (wait is not null && wait.KeepWaiting(clock, waitState))
            return;
        // Whatever was yielded this frame resumes next frame at the earliest.
        if (pass == RoutinePass.Frame && lastYieldFrame == clock.Frame)
            return;
        waitingFor = null;
        wait = null;
        Step(clock);
    }

    /// <summary>Runs the body until it yields something that waits, or ends.</summary>
    internal void Step(Clock clock)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                GameRuntime.ReportException(Owner, "routine", e);
                return;
            }
            // The body may have stopped its own routine during MoveNext, in which case whatever it
            // yielded is ignored.
            if (IsDone)
                return;
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }
                // The enclosing enumerator continues at once, so the end of a nested one costs no
                // extra frame.
                continue;
            }
            lastYieldFrame = clock.Frame;
            switch (top.Current)
            {
                case WaitInstruction w:
                    waitState = w.Begin(clock);
                    wait = w;
                    return;
                case Routine r:
                    waitingFor = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    // The nested body starts in the same call, without waiting for a frame.
                    continue;
                default:
                    // null or anything else: the next frame.
                    return;
            }
        }
    }
}

internal enum RoutinePass
{
    Frame,
    FixedStep,
    EndOfFrame,
}

/// <summary>The routines of one scene.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        r.Step(GameRuntime.Current.Clock);
        if (!r.IsDone)
            routines.Add(r);
        return r;
    }

    public void Resume(Clock clock, RoutinePass pass)
    {
        // Bodies may start routines while this loop runs. Those are appended past n and have
        // already taken their first step, so they wait for a later pass.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.Pass != pass)
                continue;
            var owner = r.Owner;
            if (owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            r.Advance(clock, pass);
        }
        if (pass == RoutinePass.Frame)
            routines.RemoveAll(static r => r.IsDone);
    }

    public void StopOwnedBy(SceneObject obj)
    {
        // Only flags are set and the list keeps its length, so a body that Resume is running can
        // cause this call without disturbing the loop.
        foreach (var r in routines)
        {
            if (r.Owner?.SceneObject == obj)
                r.Stop();
        }
    }

    public void StopOwnedBy(Behaviour b)
    {
        foreach (var r in routines)
        {
            if (r.Owner == b)
                r.Stop();
        }
    }

    public void Clear()
    {
        // Stopping comes before clearing so that anyone still holding one of these routines sees
        // it as done.
        foreach (var r in routines)
            r.Stop();
        routines.Clear();
    }
}

/*
 * Pins down when routines start, resume and stop, measured in frame numbers. Run builds a
 * one-object scene whose Runner starts the given body in its start step, so nothing happens until
 * the first Step. Bodies write to Resumed, and the tests compare that list after stepping a known
 * number of frames. The last test calls StartRoutine directly instead.
 */
using System.Collections;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<int> Resumed = [];
        /// <summary>
        /// Read once in OnStart, so it has to be set before the first Step; left null, no routine
        /// is started.
        /// </summary>
        public Func<Runner, IEnumerator>? Body;

        protected internal override void OnStart()
        {
            if (Body is not null)
                StartRoutine(Body(this));
        }
    }

    /// <summary>
    /// The body can be assigned after LoadScene because the start step only comes with the first
    /// frame. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Run(Func<Runner, IEnumerator> body, float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        Runner r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Runner>());
        r.Body = body;
        return (host, r);
    }

    /// <summary>
    /// Records the frame before and after the wait, so one entry means still waiting and two mean
    /// resumed.
    /// </summary>
    private static IEnumerator Waiting(Runner r, object wait)
    {
        r.Resumed.Add(Time.Frame);
        yield return wait;
        r.Resumed.Add(Time.Frame);
    }

    /// <summary>
    /// For 0.25 seconds, 0.1 has passed in frame 2, 0.2 in frame 3 and 0.3 in frame 4, the first to
    /// reach the wait.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // The routine starts in frame 1; (name, frame it resumes in) at 0.1 s frames.
        { "null", 2 },
        { "zero seconds", 2 },
        { "0.25 seconds", 4 },
        { "real 0.25 seconds", 4 },
        { "fixed step", 1 }, // the frame's own physics step comes after the start step
        { "end of frame", 1 },
    };

    private static WaitInstruction WaitFor(string name) => name switch
    {
        "null" => null!,
        "zero seconds" => Wait.Seconds(0),
        "0.25 seconds" => Wait.Seconds(0.25f),
        "real 0.25 seconds" => Wait.RealSeconds(0.25f),
        "fixed step" => Wait.FixedStep,
        "end of frame" => Wait.EndOfFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesOnTheExpectedFrame(string wait, int frame)
    {
        var (host, r) = Run(x => Waiting(x, WaitFor(wait)));
        using (host)
        {
            host.Step(6);
            Assert.Equal([1, frame], r.Resumed);
        }
    }

    [Theory]
    [InlineData("0.25 seconds", false)]
    [InlineData("real 0.25 seconds", true)]
    public void TimeScaleZeroFreezesScaledWaitsOnly(string wait, bool resumes)
    {
        var (host, r) = Run(x => Waiting(x, WaitFor(wait)));
        using (host)
        {
            host.Step();
            // Frozen after one frame, so the wait has already begun. The ten frames that follow
            // last 1 s in real time, enough for the real wait, while the scaled one gains nothing
            // until the scale is back at 1.
            host.Clock.Scale = 0;
            host.Step(10);
            Assert.Equal(resumes, r.Resumed.Count == 2);
            host.Clock.Scale = 1;
            host.Step(5);
            Assert.Equal(2, r.Resumed.Count);
        }
    }

    [Fact]
    public void UntilAndWhileAndNestedRoutines()
    {
        var flag = false;
        IEnumerator Inner(Runner r)
        {
            yield return Wait.Until(() => flag);
            r.Resumed.Add(-1);
        }
        // Yielding another enumerator makes this routine wait until the inner one has finished.
        IEnumerator Outer(Runner r)
        {
            yield return Inner(r);
            r.Resumed.Add(-2);
            yield return Wait.While(() => flag);
            r.Resumed.Add(-3);
        }
        var (host, r) = Run(Outer);
        using (host)
        {
            host.Step(3);
            Assert.Empty(r.Resumed);
            flag = true;
            // One frame is enough for the inner routine to end and the outer to go on to its next
            // wait, which holds because flag is still true.
            host.Step();
            Assert.Equal([-1, -2], r.Resumed);
            flag = false;
            host.Step();
            Assert.Equal([-1, -2, -3], r.Resumed);
        }
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutinesForGood()
    {
        IEnumerator Ticker(Runner r)
        {
            while (true)
            {
                r.Resumed.Add(Time.Frame);
                yield return null;
            }
        }
        var (host, r) = Run(Ticker);
        using (host)
        {
            host.Step(3);
            r.SceneObject.SetActive(false);
            var count = r.Resumed.Count;
            host.Step(3);
            // Reactivating must neither resume the old routine nor run the start step again, as
            // either would add entries.
            r.SceneObject.SetActive(true);
            host.Step(3);
            Assert.Equal(count, r.Resumed.Count);
        }
    }

    [Fact]
    public void ARoutineRunsToItsFirstYieldAtOnce()
    {
        using var host = new HeadlessHost();
        Runner r = null!;
        host.LoadScene("t", _ => r = new SceneObject("r").AddComponent<Runner>());
        // Body is null here, so the start step adds nothing and the single entry comes from the
        // direct call below, with no frame run after it.
        host.Step();
        r.StartRoutine(Waiting(r, Wait.Seconds(1)));
        Assert.Single(r.Resumed);
    }
}

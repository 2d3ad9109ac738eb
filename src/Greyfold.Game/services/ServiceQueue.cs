using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Results of the online services wait here until the main thread collects them once per frame, so no game code
/// ever runs inside a service's own callback or on another thread. Posting is safe from any thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue of service calls, in order; it needs none of the members of Queue<T>.")]
public sealed class ServiceQueue
{
    private readonly Lock _gate = new();
    private readonly List<(double Due, long Order, Action Deliver)> _waiting = [];
    private readonly Func<double> _now;
    private long _order;

    /// <param name="now">Real time in seconds; by default the running game's real clock.</param>
    public ServiceQueue(Func<double>? now = null) => _now = now ?? RealNow;

    public int Count
    {
        get
        {
            lock (_gate)
                return _waiting.Count;
        }
    }

    public double Now => _now();

    /// <summary>Queues a result to be delivered by the first <see cref="Pump"/> at least <paramref name="delay"/> seconds from now.</summary>
    public void Post(double delay, Action deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        lock (_gate)
            _waiting.Add((_now() + Math.Max(0, delay), _order++, deliver));
    }

    /// <summary>
    /// Delivers every result that is due, oldest first. Results posted while delivering wait for the next call,
    /// so one pump never loops forever. A failing receiver is logged and the rest are still delivered.
    /// </summary>
    public int Pump()
    {
        List<Action> due;
        lock (_gate)
        {
            if (_waiting.Count == 0)
                return 0;
            var now = _now();
            // A plain scan first: most frames nothing is due, and they should cost nothing.
            var anyDue = false;
            for (var i = 0; i < _waiting.Count && !anyDue; i++)
                anyDue = _waiting[i].Due <= now;
            if (!anyDue)
                return 0;
            var ready = new List<(double Due, long Order, Action Deliver)>();
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].Due <= now)
                {
                    ready.Add(_waiting[i]);
                    _waiting.RemoveAt(i);
                }
            }
            ready.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            due = ready.ConvertAll(static r => r.Deliver);
        }
        foreach (var deliver in due)
        {
            try
            {
                deliver();
            }
            catch (Exception ex) when (GameRuntime.TryCurrent?.Options.RethrowExceptions != true)
            {
                Log.Error("An online service result could not be handled: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
        return due.Count;
    }

    private static double RealNow() => GameRuntime.TryCurrent?.Clock.RealNow ?? 0;
}

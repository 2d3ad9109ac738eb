namespace Greyfold.Kit;

/// <summary>
/// Typed events. Listeners subscribe per event type; triggering walks a cached array, so sending allocates nothing.
/// Events are small structs.
/// </summary>
public static class EventBus
{
    public static void Subscribe<T>(IEventListener<T> listener) where T : struct => Channel<T>.Add(listener);

    public static void Unsubscribe<T>(IEventListener<T> listener) where T : struct => Channel<T>.Remove(listener);

    public static void Trigger<T>(T evt) where T : struct => Channel<T>.Send(evt);

    /// <summary>Drops every listener of every channel of this thread (between tests, or when a runtime ends).</summary>
    public static void Clear()
    {
        foreach (var clear in Channels)
            clear();
    }

    private static readonly List<Action> Channels = [];

    private static class Channel<T> where T : struct
    {
        // Per thread: each game runs on its own thread, and one game's events are not another's.
        [ThreadStatic]
        private static IEventListener<T>[]? listeners;

        static Channel()
        {
            lock (Channels)
                Channels.Add(() => listeners = []);
        }

        public static void Add(IEventListener<T> l)
        {
            listeners ??= [];
            if (Array.IndexOf(listeners, l) >= 0)
                return;
            listeners = [.. listeners, l];
        }

        public static void Remove(IEventListener<T> l)
        {
            if (listeners is null)
                return;
            var i = Array.IndexOf(listeners, l);
            if (i < 0)
                return;
            var copy = new IEventListener<T>[listeners.Length - 1];
            Array.Copy(listeners, 0, copy, 0, i);
            Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
            listeners = copy;
        }

        public static void Send(T evt)
        {
            // Copy-on-write: a listener that unsubscribes while we send does not disturb this pass.
            var current = listeners;
            if (current is null)
                return;
            for (var i = 0; i < current.Length; i++)
                current[i].OnEvent(evt);
        }
    }
}

public interface IEventListener<in T> where T : struct
{
    void OnEvent(T evt);
}

public enum KitEventType
{
    LevelStart,
    LevelComplete,
    LevelEnd,
    Pause,
    UnPause,
    PlayerDeath,
    Respawn,
    StarPicked,
}

/// <summary>General level events.</summary>
public readonly record struct KitEvent(KitEventType Type);

/// <summary>A named game event such as "Load".</summary>
public readonly record struct GameEvent(string Name);

public enum PointsMethod
{
    Add,
    Set,
}

public readonly record struct PointsEvent(PointsMethod Method, int Points);

public enum FadeDirection
{
    /// <summary>From black to the scene.</summary>
    In,

    /// <summary>From the scene to black.</summary>
    Out,
}

public readonly record struct FadeEvent(FadeDirection Direction, float Duration);

namespace Greyfold.Kit;

/// <summary>
/// Typed events of the running game, for component code: each call forwards to the event bus of this thread's
/// game (<see cref="KitServices.Events"/>). Events are small structs.
/// </summary>
public static class EventBus
{
    public static void Subscribe<T>(IEventListener<T> listener) where T : struct => KitServices.Current.Events.Subscribe(listener);

    public static void Unsubscribe<T>(IEventListener<T> listener) where T : struct => KitServices.Current.Events.Unsubscribe(listener);

    public static void Trigger<T>(T evt) where T : struct => KitServices.Current.Events.Trigger(evt);
}

/// <summary>
/// The event bus of one game. Listeners subscribe per event type; triggering walks a copy-on-write array, so
/// sending allocates nothing and a listener that unsubscribes while an event is sent does not disturb that pass.
/// </summary>
public sealed class EventChannels
{
    private readonly Dictionary<Type, object> channels = [];

    public void Subscribe<T>(IEventListener<T> listener) where T : struct
    {
        if (!channels.TryGetValue(typeof(T), out var c))
            channels[typeof(T)] = c = new Channel<T>();
        ((Channel<T>)c).Add(listener);
    }

    public void Unsubscribe<T>(IEventListener<T> listener) where T : struct
    {
        if (channels.TryGetValue(typeof(T), out var c))
            ((Channel<T>)c).Remove(listener);
    }

    public void Trigger<T>(T evt) where T : struct
    {
        if (channels.TryGetValue(typeof(T), out var c))
            ((Channel<T>)c).Send(evt);
    }

    /// <summary>How many listeners hear events of type <typeparamref name="T"/>.</summary>
    public int ListenerCount<T>() where T : struct => channels.TryGetValue(typeof(T), out var c) ? ((Channel<T>)c).Count : 0;

    private sealed class Channel<T> where T : struct
    {
        private IEventListener<T>[] listeners = [];

        public int Count => listeners.Length;

        public void Add(IEventListener<T> l)
        {
            if (Array.IndexOf(listeners, l) < 0)
                listeners = [.. listeners, l];
        }

        public void Remove(IEventListener<T> l)
        {
            var i = Array.IndexOf(listeners, l);
            if (i < 0)
                return;
            var copy = new IEventListener<T>[listeners.Length - 1];
            Array.Copy(listeners, 0, copy, 0, i);
            Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
            listeners = copy;
        }

        public void Send(T evt)
        {
            var current = listeners;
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

using Engine.Container;
using Engine.Core;
using Engine.Logging;

namespace Engine.Messaging;

public interface IMessage
{
    string Type { get; }
    /// <summary>Empty for messages sent to everyone.</summary>
    string Filter { get; }
    object? Data { get; }
    /// <summary>Seconds of scaled game time the message waited before delivery (0 for a synchronous send).</summary>
    float Delay { get; }
}

public delegate void MessageHandler(IMessage message);

public sealed record Message(string Type, string Filter, object? Data, float Delay) : IMessage;

/// <summary>
/// String-keyed messages within one level or editor scene. Bind it in the scene container under its interfaces and
/// itself: the container ticks it (its <see cref="Update"/>) every frame and disposes it with the scene.
///
/// - Delivery: a send without delay (0 or less) calls the listeners inside the sender's call. A delayed send waits in
///   scaled game time (<see cref="IGameClock.Time"/>) and goes out at the first update at or after its due time;
///   messages due at the same update go out by due time, then by send order.
/// - Listener order: the order in which the registrations took effect (an immediate add at once, a queued add at
///   the update that applies it). This order is a behaviour the level relies on.
/// - Filters: a listener with an empty filter receives every message of its type; one with a filter receives only
///   the messages sent with that same filter (<see cref="SendMessageTo"/>).
/// - Registration: an immediate add or remove takes effect at once; any other is queued until the next update.
///   For one (type, filter, handler) the latest call wins: an immediate call drops earlier queued ones. Adding a
///   registration that exists does nothing; removing one that does not exist does nothing.
/// - During a dispatch: a listener removed at once is not called any more, even for the message being delivered;
///   one added at once is first called for the next message.
/// - A listener that throws stops a synchronous send (the sender sees the error); a delayed message's error is
///   logged and the other messages still go out.
///
/// <see cref="Current"/> is the dispatcher the static message helpers use: the scene that owns the dispatcher sets
/// it and a disposed dispatcher clears it when it is current.
/// </summary>
public sealed class MessageDispatcher : ITickable, IDisposable
{
    private sealed class Listener
    {
        public readonly string Filter;
        public readonly MessageHandler Handler;
        public bool Removed;

        public Listener(string filter, MessageHandler handler)
        {
            Filter = filter;
            Handler = handler;
        }
    }

    private readonly record struct Change(bool Add, string Type, string Filter, MessageHandler Handler);

    private readonly record struct Delayed(double Due, long Sequence, Message Message);

    private static readonly Listener[] NoListeners = [];

    private readonly IGameClock _clock;
    private readonly Dictionary<string, Listener[]> _listeners = new();
    private List<Change> _pending = new();
    private List<Change> _applying = new();
    private readonly List<Delayed> _delayed = new();
    private long _sequence;

    public MessageDispatcher(IGameClock clock)
    {
        _clock = clock;
    }

    private static readonly HostSlot<MessageDispatcher?> CurrentDispatcher = new(() => null);

    /// <summary>The dispatcher of the host's loaded level-like scene (see <see cref="HostScope"/>).</summary>
    public static MessageDispatcher? Current
    {
        get => CurrentDispatcher.Value;
        set => CurrentDispatcher.Value = value;
    }

    public void AddListener(string type, MessageHandler handler, bool immediate = false) => AddListener(type, "", handler, immediate);

    public void AddListener(string type, string filter, MessageHandler handler, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        Queue(new Change(true, type, filter ?? "", handler), immediate);
    }

    public void RemoveListener(string type, MessageHandler handler, bool immediate = false) => RemoveListener(type, "", handler, immediate);

    public void RemoveListener(string type, string filter, MessageHandler handler, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        Queue(new Change(false, type, filter ?? "", handler), immediate);
    }

    public void SendMessage(string type, float delaySeconds = 0) => Send(type, "", null, delaySeconds);

    public void SendMessageData(string type, object? data, float delaySeconds = 0) => Send(type, "", data, delaySeconds);

    /// <summary>A message only the listeners with an empty filter or with <paramref name="filter"/> receive.</summary>
    public void SendMessageTo(string type, string filter, object? data = null, float delaySeconds = 0) => Send(type, filter ?? "", data, delaySeconds);

    /// <summary>Applies the queued registrations, then delivers the delayed messages that are due.</summary>
    public void Update()
    {
        (_applying, _pending) = (_pending, _applying);
        foreach (var change in _applying) Apply(change);
        _applying.Clear();

        if (_delayed.Count == 0) return;
        var now = _clock.Time;
        var last = _sequence;
        for (var i = 0; i < _delayed.Count;)
        {
            var entry = _delayed[i];
            if (entry.Due > now) break;
            if (entry.Sequence >= last) { i++; continue; }
            _delayed.RemoveAt(i);
            try { Dispatch(entry.Message); }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"MessageDispatcher: listener failed type=\"{entry.Message.Type}\", error=\"{e.Message}\"", this, e);
            }
        }
    }

    void ITickable.Tick() => Update();

    /// <summary>Drops every listener, every queued registration and every delayed message.</summary>
    public void ClearAll()
    {
        foreach (var listeners in _listeners.Values)
            foreach (var listener in listeners) listener.Removed = true;
        _listeners.Clear();
        _pending.Clear();
        _delayed.Clear();
    }

    public bool HasListener(string type, string filter, MessageHandler handler) => Find(type, filter ?? "", handler) >= 0;

    public void Dispose()
    {
        ClearAll();
        if (Current == this) Current = null;
    }

    private void Send(string type, string filter, object? data, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (delaySeconds <= 0)
        {
            Dispatch(new Message(type, filter, data, 0));
            return;
        }
        var entry = new Delayed(_clock.Time + delaySeconds, _sequence++, new Message(type, filter, data, delaySeconds));
        var at = _delayed.Count;
        while (at > 0 && _delayed[at - 1].Due > entry.Due) at--;
        _delayed.Insert(at, entry);
    }

    private void Dispatch(Message message)
    {
        if (!_listeners.TryGetValue(message.Type, out var listeners)) return;
        foreach (var listener in listeners)
        {
            if (listener.Removed) continue;
            if (listener.Filter.Length != 0 && listener.Filter != message.Filter) continue;
            listener.Handler(message);
        }
    }

    private void Queue(Change change, bool immediate)
    {
        if (!immediate)
        {
            _pending.Add(change);
            return;
        }
        _pending.RemoveAll(p => p.Type == change.Type && p.Filter == change.Filter && p.Handler == change.Handler);
        Apply(change);
    }

    private void Apply(Change change)
    {
        var index = Find(change.Type, change.Filter, change.Handler);
        if (change.Add)
        {
            if (index >= 0) return;
            var old = _listeners.GetValueOrDefault(change.Type, NoListeners);
            _listeners[change.Type] = [.. old, new Listener(change.Filter, change.Handler)];
            return;
        }
        if (index < 0) return;
        var current = _listeners[change.Type];
        current[index].Removed = true;
        if (current.Length == 1)
        {
            _listeners.Remove(change.Type);
            return;
        }
        var next = new Listener[current.Length - 1];
        Array.Copy(current, next, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        _listeners[change.Type] = next;
    }

    private int Find(string type, string filter, MessageHandler handler)
    {
        if (!_listeners.TryGetValue(type, out var listeners)) return -1;
        for (var i = 0; i < listeners.Length; i++)
            if (listeners[i].Filter == filter && listeners[i].Handler == handler) return i;
        return -1;
    }
}

using System.Runtime.CompilerServices;
using Engine.Messaging;

namespace Bubbles.Toolkit;

public delegate void NoArgumentsMessageHandler();

/// <summary>
/// Conveniences over the scene's <see cref="MessageDispatcher.Current"/>: message types given as enumeration members,
/// listeners that take no arguments, and one handler registered under many message types at once.
/// </summary>
/// <remarks>
/// The wrappers of no-argument listeners are recorded per dispatcher and per (handler, message type): one handler
/// may listen to several types, and the records go away with the scene's dispatcher instead of keeping the
/// handlers' objects alive for the whole process.
/// </remarks>
public static class MessageDispatcherEx
{
    private static readonly ConditionalWeakTable<MessageDispatcher, Dictionary<(NoArgumentsMessageHandler, string), MessageHandler>>
        HandlersByDispatcher = new();

    /// <summary>Registers, at once, a listener that calls <paramref name="rHandler"/> and ignores the message.</summary>
    /// <exception cref="ArgumentException">When the handler already listens to that message type.</exception>
    public static void AddListener(string rMessageType, NoArgumentsMessageHandler rHandler)
    {
        ArgumentNullException.ThrowIfNull(rMessageType);
        ArgumentNullException.ThrowIfNull(rHandler);
        var dispatcher = Dispatcher(rMessageType);
        var handlers = Handlers(dispatcher);
        var key = (rHandler, rMessageType);
        // A record whose wrapper is no longer registered (the dispatcher was cleared) is stale, not a duplicate.
        if (handlers.TryGetValue(key, out var existing) && dispatcher.HasListener(rMessageType, "", existing))
            throw new ArgumentException(
                $"MessageDispatcherEx: handler already listens, messageType=\"{rMessageType}\", handler=\"{Describe(rHandler)}\"",
                nameof(rHandler));
        MessageHandler wrapper = _ => rHandler();
        handlers[key] = wrapper;
        dispatcher.AddListener(rMessageType, "", wrapper, immediate: true);
    }

    /// <summary>Unregisters, at once, the listener added for <paramref name="rHandler"/> under that type; else nothing.</summary>
    public static void RemoveListener(string rMessageType, NoArgumentsMessageHandler rHandler)
    {
        ArgumentNullException.ThrowIfNull(rMessageType);
        ArgumentNullException.ThrowIfNull(rHandler);
        var dispatcher = MessageDispatcher.Current;
        if (dispatcher == null || !HandlersByDispatcher.TryGetValue(dispatcher, out var handlers)) return;
        if (!handlers.Remove((rHandler, rMessageType), out var wrapper)) return;
        dispatcher.RemoveListener(rMessageType, "", wrapper, immediate: true);
    }

    public static void AddListeners(IEnumerable<string> rMessageTypes, MessageHandler rHandler, bool rImmediate)
    {
        ArgumentNullException.ThrowIfNull(rMessageTypes);
        ArgumentNullException.ThrowIfNull(rHandler);
        foreach (var type in rMessageTypes) Dispatcher(type).AddListener(type, "", rHandler, rImmediate);
    }

    public static void RemoveListeners(IEnumerable<string> rMessageTypes, MessageHandler rHandler, bool rImmediate)
    {
        ArgumentNullException.ThrowIfNull(rMessageTypes);
        ArgumentNullException.ThrowIfNull(rHandler);
        var dispatcher = MessageDispatcher.Current;
        if (dispatcher == null) return;
        foreach (var type in rMessageTypes) dispatcher.RemoveListener(type, "", rHandler, rImmediate);
    }

    /// <summary>Registers under the member's key; takes effect at the dispatcher's next update.</summary>
    public static void AddListener<TEnum>(TEnum rMessageType, MessageHandler rHandler) where TEnum : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(rHandler);
        var key = ToMessageName(rMessageType);
        Dispatcher(key).AddListener(key, "", rHandler, immediate: false);
    }

    /// <summary>Unregisters under the member's key; takes effect at the dispatcher's next update.</summary>
    public static void RemoveListener<TEnum>(TEnum rMessageType, MessageHandler rHandler) where TEnum : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(rHandler);
        MessageDispatcher.Current?.RemoveListener(ToMessageName(rMessageType), "", rHandler, immediate: false);
    }

    public static void SendMessage<TEnum>(TEnum rMessageType, float rDelay = 0) where TEnum : struct, Enum
    {
        var key = ToMessageName(rMessageType);
        Dispatcher(key).SendMessage(key, rDelay);
    }

    public static void SendMessageData<TEnum>(TEnum rMessageType, object? rData, float rDelay = 0) where TEnum : struct, Enum
    {
        var key = ToMessageName(rMessageType);
        Dispatcher(key).SendMessageData(key, rData, rDelay);
    }

    /// <summary>"{enumeration's full name}:{member}", so members of different enumerations never share a key.</summary>
    public static string ToMessageName<TEnum>(TEnum rMessageType) where TEnum : struct, Enum => KeyCache<TEnum>.Get(rMessageType);

    private static MessageDispatcher Dispatcher(string messageType) => MessageDispatcher.Current
        ?? throw new InvalidOperationException($"MessageDispatcherEx: no current message dispatcher, messageType=\"{messageType}\"");

    private static Dictionary<(NoArgumentsMessageHandler, string), MessageHandler> Handlers(MessageDispatcher dispatcher) =>
        HandlersByDispatcher.GetValue(dispatcher, static _ => new());

    private static string Describe(Delegate handler) => $"{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}";

    // Keys are sent every turn: build each text once.
    private static class KeyCache<TEnum> where TEnum : struct, Enum
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<TEnum, string> Keys = new();

        public static string Get(TEnum member)
        {
            if (Keys.TryGetValue(member, out var key)) return key;
            key = string.Format("{0}:{1}", typeof(TEnum).FullName, member);
            Keys[member] = key;
            return key;
        }
    }
}

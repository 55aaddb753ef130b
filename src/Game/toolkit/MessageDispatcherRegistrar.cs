using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.Toolkit;

/// <summary>Ties message listeners to the lifetime of a scene object: its destruction removes them.</summary>
public sealed class MessageDispatcherRegistrar : Component
{
    private readonly Dictionary<string, (MessageHandler Handler, MessageDispatcher Dispatcher)> _register = new();
    private bool _watchingDestroy;

    /// <summary>Registers through the object's registrar, adding one when it has none.</summary>
    public static void AddAutoDisposedListener(SceneObject go, string messageType, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(go);
        var registrar = go.GetComponent<MessageDispatcherRegistrar>() ?? go.AddComponent<MessageDispatcherRegistrar>();
        registrar.Register(messageType, handler);
    }

    /// <summary>Registers the handler under the type, queued until the dispatcher's next update.</summary>
    /// <exception cref="ArgumentException">When this object already has a handler for the type.</exception>
    public void Register(string messageType, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(handler);
        if (_register.ContainsKey(messageType))
            throw new ArgumentException(
                $"MessageDispatcherRegistrar: message type already registered, messageType=\"{messageType}\", object=\"{SceneObject.Name}\"",
                nameof(messageType));
        var dispatcher = MessageDispatcher.Current
            ?? throw new InvalidOperationException($"MessageDispatcherRegistrar: no current message dispatcher, messageType=\"{messageType}\"");
        _register.Add(messageType, (handler, dispatcher));
        dispatcher.AddListener(messageType, "", handler, immediate: false);
        WatchDestroy();
    }

    // The destroy token, not OnDestroy: OnDestroy never runs for a component whose object was never active.
    private void WatchDestroy()
    {
        if (_watchingDestroy) return;
        _watchingDestroy = true;
        DestroyCancellationToken.Register(static s => ((MessageDispatcherRegistrar)s!).RemoveAll(), this);
    }

    private void RemoveAll()
    {
        // Each from the dispatcher it was added to, even when another scene's dispatcher is current by now.
        foreach (var (type, (handler, dispatcher)) in _register) dispatcher.RemoveListener(type, "", handler, immediate: true);
        _register.Clear();
    }
}

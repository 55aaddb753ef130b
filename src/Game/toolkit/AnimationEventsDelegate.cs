using Engine.Scenes;

namespace Bubbles.Toolkit;

/// <summary>Relays clip events by name: a clip event calls <see cref="FireEvent"/> with the name, listeners hear it.</summary>
public sealed class AnimationEventsDelegate : Component
{
    public event Action<string>? EventFired;

    public void FireEvent(string eventName) => EventFired?.Invoke(eventName);
}

using Engine.Container;

namespace Engine.Signals;

/// <summary>
/// Hears one signal from Initialize to Dispose. A handler that wants the signal only once calls Dispose itself.
/// </summary>
public abstract class SignalListener<TSignal> : IInitializable, IDisposable
{
    private readonly Action _handler;
    private bool _subscribed;

    protected SignalListener(SignalBus bus)
    {
        Bus = bus;
        _handler = OnSignal;
    }

    protected SignalBus Bus { get; }

    public void Initialize()
    {
        Bus.Subscribe<TSignal>(_handler);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) Bus.TryUnsubscribe<TSignal>(_handler);
        _subscribed = false;
    }

    protected abstract void OnSignal();
}

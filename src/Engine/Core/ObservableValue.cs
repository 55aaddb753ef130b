namespace Engine.Core;

/// <summary>A value that tells its subscribers about every change. Setting an equal value raises nothing.</summary>
public sealed class ObservableValue<T>
{
    private readonly IEqualityComparer<T> _comparer;
    private Subscription[] _subscriptions = [];
    private T _value;
    private int _version;

    public ObservableValue(T initialValue = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = initialValue;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            _value = value;
            var version = ++_version;
            var subscriptions = _subscriptions;
            for (var i = 0; i < subscriptions.Length; i++)
            {
                // A subscriber that set the value again has already told everyone the newer one.
                if (_version != version) return;
                var s = subscriptions[i];
                if (s.Active) s.OnValue(value);
            }
        }
    }

    public int SubscriberCount => _subscriptions.Length;

    /// <summary>Calls <paramref name="onValue"/> with the current value at once, then on every change until disposed.</summary>
    public IDisposable Subscribe(Action<T> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var subscription = new Subscription(this, onValue);
        _subscriptions = [.. _subscriptions, subscription];
        onValue(_value);
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        var index = Array.IndexOf(_subscriptions, subscription);
        if (index < 0) return;
        var next = new Subscription[_subscriptions.Length - 1];
        Array.Copy(_subscriptions, 0, next, 0, index);
        Array.Copy(_subscriptions, index + 1, next, index, next.Length - index);
        _subscriptions = next;
    }

    private sealed class Subscription(ObservableValue<T> owner, Action<T> onValue) : IDisposable
    {
        public readonly Action<T> OnValue = onValue;
        public bool Active = true;

        public void Dispose()
        {
            if (!Active) return;
            Active = false;
            owner.Remove(this);
        }
    }
}

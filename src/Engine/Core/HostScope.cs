namespace Engine.Core;

/// <summary>
/// What one running host (the game, a tool, one test) holds for the static access points of code that cannot take
/// its services injected: the current world, dispatcher, tween runner, audio output, the game's settings and random
/// source. The host makes its scope current for its execution flow, and every flow started from there sees the same
/// scope; a flow without one gets a fresh scope on first use, so two hosts (two tests side by side) never share a
/// value. Values live in <see cref="HostSlot{T}"/>s.
/// </summary>
public sealed class HostScope
{
    private static readonly AsyncLocal<HostScope?> Flow = new();
    private static int _slotCount;

    private readonly object _gate = new();
    private object?[] _values = new object?[Math.Max(Volatile.Read(ref _slotCount), 8)];

    /// <summary>The scope of the calling flow, made (and kept for the flow) on first use.</summary>
    public static HostScope Current => Flow.Value ??= new HostScope();

    /// <summary>Makes a fresh scope current for the calling flow (a host, or a test that wants its own).</summary>
    public static HostScope Begin()
    {
        var scope = new HostScope();
        Flow.Value = scope;
        return scope;
    }

    /// <summary>Makes this scope current for the calling flow, as when a host moves to its main thread.</summary>
    public void MakeCurrent() => Flow.Value = this;

    internal static int NextSlotIndex() => Interlocked.Increment(ref _slotCount) - 1;

    internal object? Read(int index)
    {
        var values = Volatile.Read(ref _values);
        return index < values.Length ? values[index] : null;
    }

    internal object ReadOrAdd<TState>(int index, TState state, Func<TState, object> create)
    {
        var existing = Read(index);
        if (existing != null) return existing;
        lock (_gate)
        {
            existing = Read(index);
            if (existing != null) return existing;
            var value = create(state);
            Write(index, value);
            return value;
        }
    }

    internal void Write(int index, object? value)
    {
        lock (_gate)
        {
            var values = _values;
            if (index >= values.Length)
            {
                Array.Resize(ref values, Math.Max(index + 1, values.Length * 2));
                _values = values;
            }
            values[index] = value;
        }
    }
}

/// <summary>
/// One value of the current <see cref="HostScope"/>, behind a static access point: reading it before anything was
/// stored gives the slot's initial value, made once per scope.
/// </summary>
public sealed class HostSlot<T>
{
    private readonly int _index = HostScope.NextSlotIndex();
    private readonly Func<T> _initial;

    public HostSlot(Func<T> initial) => _initial = initial ?? throw new ArgumentNullException(nameof(initial));

    public T Value
    {
        get => In(HostScope.Current);
        set => HostScope.Current.Write(_index, new Box(value));
    }

    /// <summary>The value of <paramref name="scope"/>, for a host that holds its scope.</summary>
    public T In(HostScope scope) =>
        (scope.Read(_index) as Box ?? (Box)scope.ReadOrAdd(_index, _initial, static initial => new Box(initial()))).Value;

    /// <summary>Stores <paramref name="value"/> in <paramref name="scope"/>.</summary>
    public void Set(HostScope scope, T value) => scope.Write(_index, new Box(value));

    // A box, so null and value types are stored like any value.
    private sealed record Box(T Value);
}

using Engine.Core;
using Engine.Logging;

namespace Bubbles.Toolkit;

/// <summary>A source of random numbers.</summary>
public interface IRandomNumberGenerator
{
    /// <summary>A double in [0, 1).</summary>
    double NextDouble();

    /// <summary>A non-negative int below int.MaxValue.</summary>
    int Next();

    /// <summary>minValue &lt;= value &lt; maxValue; minValue when they are equal.</summary>
    int Next(int minValue, int maxValue);

    /// <summary>0 &lt;= value &lt; maxValue; 0 for 0.</summary>
    int Next(int maxValue);

    /// <summary>True when a NextDouble draw is below truePercentage / 100.</summary>
    bool NextBool(double truePercentage);
}

/// <summary>A pseudo-random source; without a seed every run draws a different sequence.</summary>
public sealed class SystemRandom : IRandomNumberGenerator
{
    private readonly Random _rand;

    public SystemRandom() => _rand = new Random();

    /// <summary>A reproducible sequence (tests, replays).</summary>
    public SystemRandom(int seed) => _rand = new Random(seed);

    public double NextDouble() => _rand.NextDouble();
    public int Next() => _rand.Next();
    public int Next(int minValue, int maxValue) => _rand.Next(minValue, maxValue);
    public int Next(int maxValue) => _rand.Next(maxValue);
    public bool NextBool(double truePercentage) => NextDouble() < truePercentage / 100.0;
}

/// <summary>
/// Holds the host's random source (see <see cref="HostScope"/>) that the rules, the finders and the weighted bags draw
/// from, so it can be swapped in one place (a seeded or scripted source in tests). Also forwards every draw to that source.
/// </summary>
public sealed class RandomNumberGeneratorProvider : IRandomNumberGenerator
{
    private static readonly HostSlot<IRandomNumberGenerator> HostRandom = new(() => new SystemRandom());

    public static IRandomNumberGenerator Instance
    {
        get => HostRandom.Value;
        set => HostRandom.Value = value ?? throw new ArgumentNullException(nameof(value), "RandomNumberGeneratorProvider: source must not be null");
    }

    /// <summary>Puts a fresh unseeded source back (tests).</summary>
    public static void Reset() => HostRandom.Value = new SystemRandom();

    public double NextDouble() => Instance.NextDouble();
    public int Next() => Instance.Next();
    public int Next(int minValue, int maxValue) => Instance.Next(minValue, maxValue);
    public int Next(int maxValue) => Instance.Next(maxValue);
    public bool NextBool(double truePercentage) => Instance.NextBool(truePercentage);
}

/// <summary>Picks an item with a probability proportional to its weight, one draw from the process-wide source per pick.</summary>
public sealed class WeightedRandomBag<T>
{
    private readonly List<Entry> _entries = new();
    private double _accumulatedWeight;

    public readonly record struct Entry(double AccumulatedWeight, T Item);

    /// <summary>Any weight is accepted; a zero weight shares its total with the entry before it.</summary>
    public void AddEntry(T item, double weight)
    {
        _accumulatedWeight += weight;
        _entries.Add(new Entry(_accumulatedWeight, item));
    }

    public bool HasEntries() => _entries.Count > 0;

    /// <summary>
    /// The first entry whose running total reaches draw × total (ties go to the earlier entry). An empty bag still
    /// draws once and answers the default value, with a warning: callers that can fall back use <see cref="TryGetRandom"/>.
    /// </summary>
    public T GetRandom()
    {
        var t = RandomNumberGeneratorProvider.Instance.NextDouble() * _accumulatedWeight;
        if (Pick(t, out var item)) return item;
        Log.Warning($"WeightedRandomBag: no entry to pick, answering the default type=\"{typeof(T).Name}\", entries=\"{_entries.Count}\"");
        return default!;
    }

    /// <summary>Like <see cref="GetRandom"/>, but an empty bag answers false without drawing.</summary>
    public bool TryGetRandom(out T item)
    {
        if (_entries.Count == 0)
        {
            item = default!;
            return false;
        }
        var t = RandomNumberGeneratorProvider.Instance.NextDouble() * _accumulatedWeight;
        return Pick(t, out item);
    }

    private bool Pick(double t, out T item)
    {
        foreach (var entry in _entries)
        {
            if (entry.AccumulatedWeight < t) continue;
            item = entry.Item;
            return true;
        }
        item = default!;
        return false;
    }
}

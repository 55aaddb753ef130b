using System.Globalization;
using Bubbles.Toolkit;

namespace Bubbles.Tests.Fixtures;

/// <summary>
/// A random source that answers scripted values in order and records every draw ("NextDouble", "Next()",
/// "Next(3)", "Next(0,3)", "NextBool(50)"), so tests can pin both the results and the draw order.
/// Doubles serve NextDouble and NextBool; ints serve the Next forms. An unscripted draw throws.
/// </summary>
public sealed class ScriptedRandom : IRandomNumberGenerator
{
    private readonly Queue<double> _doubles = new();
    private readonly Queue<int> _ints = new();

    public List<string> Draws { get; } = new();

    public ScriptedRandom Doubles(params double[] values)
    {
        foreach (var v in values) _doubles.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public double NextDouble() => TakeDouble("NextDouble");

    public int Next() => TakeInt("Next()");

    public int Next(int minValue, int maxValue) => TakeInt($"Next({minValue},{maxValue})");

    public int Next(int maxValue) => TakeInt($"Next({maxValue})");

    public bool NextBool(double truePercentage) =>
        TakeDouble($"NextBool({truePercentage.ToString(CultureInfo.InvariantCulture)})") < truePercentage / 100.0;

    private double TakeDouble(string draw)
    {
        Draws.Add(draw);
        return _doubles.Count > 0 ? _doubles.Dequeue() : throw new InvalidOperationException($"ScriptedRandom: nothing scripted for draw=\"{draw}\"");
    }

    private int TakeInt(string draw)
    {
        Draws.Add(draw);
        return _ints.Count > 0 ? _ints.Dequeue() : throw new InvalidOperationException($"ScriptedRandom: nothing scripted for draw=\"{draw}\"");
    }
}

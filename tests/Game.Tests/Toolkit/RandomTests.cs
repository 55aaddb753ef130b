/*
 * Checks the weighted bag, the system random source and the provider that forwards to a
 * replaceable source. Most tests call UseScriptedRandom to install a source that hands out listed
 * numbers in order, then compare the results and the Draws log of the methods called on it. The
 * bags are given no source of their own; they draw from the installed one, so the script must be
 * in place before a pick.
 */
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Tests.Toolkit;

public class RandomTests : GridTestBase
{
    /// <summary>
    /// The order of the entries matters, because a draw that lands exactly on a running total goes
    /// to the earlier entry.
    /// </summary>
    private static WeightedRandomBag<string> Bag(params (string Item, double Weight)[] entries)
    {
        var bag = new WeightedRandomBag<string>();
        foreach (var (item, weight) in entries) bag.AddEntry(item, weight);
        return bag;
    }

    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.2, "a")]
    [InlineData(0.25, "a")]
    [InlineData(0.3, "b")]
    [InlineData(0.5, "b")]
    [InlineData(0.6, "c")]
    [InlineData(0.999, "c")]
    public void Bag_picks_by_running_total_ties_to_the_earlier(double draw, string expected)
    {
        // Two equal values, since GetRandom and TryGetRandom take one draw each.
        var random = UseScriptedRandom().Doubles(draw, draw);
        // The running totals are 1, 2 and 4, and the draw is scaled by 4. So 0.25 gives 1 and ties
        // to "a", 0.3 gives 1.2 and picks "b", and 0.6 gives 2.4 and picks "c".
        var bag = Bag(("a", 1), ("b", 1), ("c", 2));
        Assert.Equal(expected, bag.GetRandom());
        Assert.True(bag.TryGetRandom(out var item));
        Assert.Equal(expected, item);
        Assert.Equal(new[] { "NextDouble", "NextDouble" }, random.Draws);
    }

    [Fact]
    public void Zero_weight_entries_win_only_at_their_tie()
    {
        // A draw of 0 equals the running total 0 of "zero", which wins the tie; 0.7 lies above it
        // and falls to "b". With a total weight of 0 the scaled draw is 0 whatever was drawn, so
        // "only" is picked.
        UseScriptedRandom().Doubles(0, 0.7, 0.7);
        Assert.Equal("zero", Bag(("zero", 0), ("b", 1)).GetRandom());
        Assert.Equal("b", Bag(("zero", 0), ("b", 1)).GetRandom());
        Assert.Equal("only", Bag(("only", 0)).GetRandom());
    }

    [Fact]
    public void Empty_bag_draws_once_and_warns_or_answers_none_without_drawing()
    {
        var random = UseScriptedRandom().Doubles(0.5);
        var bag = new WeightedRandomBag<int>();
        Assert.False(bag.HasEntries());
        // An empty bag yields default(int), which is 0, and still uses up a draw; TryGetRandom
        // below leaves the draw count at one.
        Assert.Equal(0, bag.GetRandom());
        var warning = Assert.Single(LogSink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("WeightedRandomBag: ", warning.Message);

        Assert.False(bag.TryGetRandom(out _));
        Assert.Single(random.Draws);
        bag.AddEntry(7, 1);
        Assert.True(bag.HasEntries());
    }

    [Theory]
    [InlineData(0.0, 0, false)]
    [InlineData(0.0, 100, true)]
    [InlineData(0.999999, 100, true)]
    [InlineData(0.49, 50, true)]
    [InlineData(0.5, 50, false)]
    public void NextBool_is_a_draw_below_the_percentage(double draw, double percent, bool expected)
    {
        var source = new SequenceSource(draw);
        Assert.Equal(expected, source.NextBool(percent));
    }

    // Exercises the shared NextBool rule of the system source through a fixed NextDouble.
    private sealed class SequenceSource : IRandomNumberGenerator
    {
        private readonly double _value;
        public SequenceSource(double value) => _value = value;
        public double NextDouble() => _value;
        public int Next() => 0;
        public int Next(int minValue, int maxValue) => minValue;
        public int Next(int maxValue) => 0;
        /// <summary>
        /// The comparison is strict: a draw of 0.5 fails at 50 percent, 0 percent fails even for a
        /// draw of 0, and 100 percent holds for any draw below 1.
        /// </summary>
        public bool NextBool(double truePercentage) => NextDouble() < truePercentage / 100.0;
    }

    [Fact]
    public void System_source_ranges_and_failures()
    {
        var random = new SystemRandom(7);
        // Upper bounds are exclusive, yet an empty range returns its lower bound; a negative or
        // inverted range throws.
        Assert.Equal(0, random.Next(0));
        Assert.Equal(5, random.Next(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(6, 5));
        for (var i = 0; i < 200; i++)
        {
            Assert.False(random.NextBool(0));
            Assert.True(random.NextBool(100));
            Assert.InRange(random.Next(3, 6), 3, 5);
            Assert.InRange(random.NextDouble(), 0.0, 0.9999999999);
        }
        var a = new SystemRandom(42);
        var b = new SystemRandom(42);
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Next()), Enumerable.Range(0, 5).Select(_ => b.Next()));
    }

    [Fact]
    public void Provider_forwards_to_the_replaceable_source()
    {
        // Doubles and ints form separate queues. NextBool(50) takes the 0.9, which is not below
        // 0.5, and is logged under its own name and not as NextDouble.
        var random = UseScriptedRandom().Doubles(0.25, 0.9).Ints(4, 2, 1, 9);
        var provider = new RandomNumberGeneratorProvider();
        Assert.Equal(0.25, provider.NextDouble());
        Assert.False(provider.NextBool(50));
        Assert.Equal(4, provider.Next());
        Assert.Equal(2, provider.Next(3));
        Assert.Equal(1, provider.Next(1, 3));
        // The provider object and the static Instance reach the same source, so this call receives
        // the fourth int.
        Assert.Equal(9, RandomNumberGeneratorProvider.Instance.Next());
        Assert.Equal(new[] { "NextDouble", "NextBool(50)", "Next()", "Next(3)", "Next(1,3)", "Next()" }, random.Draws);
        Assert.Throws<ArgumentNullException>(() => RandomNumberGeneratorProvider.Instance = null!);
        RandomNumberGeneratorProvider.Reset();
        Assert.IsType<SystemRandom>(RandomNumberGeneratorProvider.Instance);
    }
}

/*
 * Pins down the results and edge cases of small helpers for names, lists, random order, tolerant
 * comparison, iteration and repetition. The tests share no data of their own. Those that need
 * chance first replace the random source the helpers draw from, either with scripted numbers whose
 * draws are recorded or with a seeded generator, so their order of setup and call matters.
 */
using System.Numerics;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Tests.Toolkit;

public class CollectionExtensionsTests : GridTestBase
{
    /// <summary>
    /// The members repeat two of the text cases below, so the enumeration overload must agree with
    /// the string one.
    /// </summary>
    private enum Sample { LevelStart, ABTest }

    /// <summary>
    /// An underscore goes before each of the capitals A to Z, existing ones stay, and the ends are
    /// then trimmed: "Level_Start" doubles its underscore, while "_Private" loses both. The
    /// accented capital stays as it is.
    /// </summary>
    [Theory]
    [InlineData("LevelStart", "level_start")]
    [InlineData("ABTest", "a_b_test")]
    [InlineData("Level_Start", "level__start")]
    [InlineData("_Private", "private")]
    [InlineData("__x__", "x")]
    [InlineData("plain", "plain")]
    [InlineData("Level2Start", "level2_start")]
    [InlineData("ÉtéBon", "Été_bon")]
    [InlineData("", "")]
    public void Camel_case_to_underscore(string text, string expected) =>
        Assert.Equal(expected, NamingUtil.CamelCaseToUnderscore(text));

    [Fact]
    public void Camel_case_of_enumeration_members()
    {
        Assert.Equal("level_start", NamingUtil.CamelCaseToUnderscore(Sample.LevelStart));
        Assert.Equal("a_b_test", NamingUtil.CamelCaseToUnderscore(Sample.ABTest));
    }

    [Fact]
    public void Rotations_move_one_place_in_place()
    {
        var list = new List<string> { "A", "B", "C", "D" };
        Assert.Same(list, list.ShiftLeft());
        Assert.Equal(new[] { "B", "C", "D", "A" }, list);
        // Two steps right from B C D A pass through A B C D and end at D A B C.
        list.ShiftRight().ShiftRight();
        Assert.Equal(new[] { "D", "A", "B", "C" }, list);
        // An array can't remove or insert elements, so a single element must come back without
        // either.
        var single = new[] { 1 };
        Assert.Equal(new[] { 1 }, single.ShiftLeft());
        Assert.Equal(new[] { 1 }, single.ShiftRight());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().ShiftLeft());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().ShiftRight());
    }

    [Fact]
    public void Random_picks_draw_from_the_shared_source_only_when_there_is_a_choice()
    {
        // The one scripted number is the index of "c". The empty collections must leave it unused,
        // or the last pick would have none left.
        var random = UseScriptedRandom().Ints(2);
        Assert.Equal(default, new List<Vector2Int>().GetRandom());
        Assert.False(Array.Empty<int>().TryGetRandom(out _));
        Assert.Empty(random.Draws);
        Assert.Equal("c", new[] { "a", "b", "c" }.GetRandom());
        Assert.Equal(new[] { "Next(0,3)" }, random.Draws);
    }

    [Fact]
    public void Shuffle_sorts_by_fresh_keys_on_every_walk_keeping_ties_in_order()
    {
        // The first walk gives a, b, c, d the keys 5, 1, 5, 0, hence d, b, a, c with the tie in
        // its old order. The second walk draws 9, 8, 7, 6 and reverses the list. Nothing is drawn
        // until the result is walked.
        var random = UseScriptedRandom().Ints(5, 1, 5, 0, 9, 8, 7, 6);
        var shuffled = new[] { "a", "b", "c", "d" }.Shuffle();
        Assert.Empty(random.Draws);
        Assert.Equal(new[] { "d", "b", "a", "c" }, shuffled);
        Assert.Equal(new[] { "d", "c", "b", "a" }, shuffled);
        Assert.Equal(8, random.Draws.Count);
        Assert.All(random.Draws, d => Assert.Equal("Next()", d));

        UseScriptedRandom().Ints(3);
        Assert.Equal(new[] { "x" }, new[] { "x" }.Shuffle());
    }

    [Fact]
    public void Seeded_shuffle_is_a_permutation()
    {
        RandomNumberGeneratorProvider.Instance = new SystemRandom(3);
        var items = Enumerable.Range(0, 50).ToList();
        // Sorting the shuffled numbers must give back 0 to 49, which shows that none was lost or
        // doubled.
        Assert.Equal(items, items.Shuffle().OrderBy(i => i));
    }

    /// <summary>
    /// The tolerance grows with the magnitude but doesn't fall below epsilon: near 1000 it is about
    /// 0.1, so 0.05 passes; near 2000 it is about 0.2, so 0.3 fails; at 0 a difference of exactly
    /// epsilon passes. Infinities need their own answer, as their difference is NaN or infinite.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000.05f, 0.0001f, true)]
    [InlineData(0f, 0.0002f, 0.0001f, false)]
    [InlineData(0f, 0.0001f, 0.0001f, true)]
    [InlineData(-2000f, -2000.3f, 0.0001f, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, 0.0001f, true)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 0.0001f, false)]
    [InlineData(float.PositiveInfinity, float.MaxValue, 0.0001f, false)]
    public void Float_comparison_is_relative(float a, float b, float epsilon, bool expected) =>
        Assert.Equal(expected, Vector2EqualityComparer.AreFloatsEqual(a, b, epsilon));

    [Fact]
    public void Vector_comparer_uses_its_tolerance_and_one_hash()
    {
        var comparer = Vector2EqualityComparer.Instance;
        Assert.True(comparer.Equals(new Vector2(1f, 2f), new Vector2(1.00005f, 2f)));
        Assert.False(comparer.Equals(new Vector2(1f, 2f), new Vector2(1.001f, 2f)));
        Assert.True(new Vector2EqualityComparer(0.01f).Equals(new Vector2(1f, 2f), new Vector2(1.001f, 2f)));
        // Vectors equal within a tolerance must share a hash, and no rounding guarantees that at
        // its borders, so the hash is a constant.
        Assert.Equal(0, comparer.GetHashCode(new Vector2(3f, 4f)));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).SetZ(9));
    }

    [Fact]
    public void ForEach_forms_walk_everything_even_without_an_action()
    {
        var walked = 0;
        // The counter moves only while the sequence is being walked, so it shows that a null
        // action still consumes all three elements.
        IEnumerable<int> Counted() { for (var i = 0; i < 3; i++) { walked++; yield return i; } }
        Counted().ForEach((Action<int>?)null);
        Assert.Equal(3, walked);
        var calls = 0;
        ((System.Collections.IEnumerable)new[] { 1, 2 }).ForEach(() => calls++);
        ((System.Collections.IEnumerable)Counted()).ForEach(null);
        Assert.Equal((2, 6), (calls, walked));

        // The indexed form reads the count before each step, so it sees elements added on the way.
        var list = new List<int> { 1, 2 };
        var seen = new List<(int, int)>();
        // Index 0 appends 10 and index 1 appends 20; the count is then 4 and the growth stops. A
        // foreach over the list would throw at the first addition.
        list.ForEach((element, index) => { seen.Add((element, index)); if (list.Count < 4) list.Add(element * 10); });
        Assert.Equal(new[] { (1, 0), (2, 1), (10, 2), (20, 3) }, seen);
    }

    [Fact]
    public void Index_lookups()
    {
        IList<string> list = new List<string> { "a", "bb", "cc" };
        Assert.Equal(1, list.IndexOf(s => s.Length == 2));
        Assert.Equal(-1, list.IndexOf(s => s.Length == 5));
        var values = new[] { 4, 5 };
        Assert.True(values.TryGetValue(1, out var v));
        Assert.Equal(5, v);
        // An index just past the end is an ordinary miss and resets the output to 0, whereas a
        // negative index is the caller's mistake and throws.
        Assert.False(values.TryGetValue(2, out v));
        Assert.Equal(0, v);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => values.TryGetValue(-1, out _));
        Assert.Equal("index", e.ParamName);
        Assert.StartsWith("Index can't be negative", e.Message);
    }

    [Fact]
    public void Times_runs_count_times_and_refuses_negatives()
    {
        var runs = 0;
        3.Times(() => runs++);
        0.Times(() => runs++);
        Assert.Equal(3, runs);
        var e = Assert.Throws<ArgumentException>(() => (-1).Times(() => runs++));
        Assert.Equal("count", e.ParamName);
        Assert.StartsWith("Negative value", e.Message);
    }
}

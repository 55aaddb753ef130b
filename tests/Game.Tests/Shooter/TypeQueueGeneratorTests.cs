/*
 * Pins down the three sources of bubble types: level buckets, the default weighted draw, and the
 * composite that asks them in turn. Scripted random numbers make each result predictable, and the
 * recorded draws show which source was used and how often. The bucket generator and the
 * composite's last resort draw from the shared source set by UseScriptedRandom, while the default
 * generator is given its own. The weights in a bucket follow the colour order Blue, Yellow, Red,
 * Green, TempName1, TempName2.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

public sealed class TypeQueueGeneratorTests : GridTestBase
{
    private static BucketVo Bucket(int shots, params int[] weights) => new(shots, weights.ToList());

    /// <summary>
    /// Each case gives a reason, the buckets, the scripted draws and the expected types. With
    /// weights 1, 2, 0, 3, 0, 4 the total is 10 and the running sums are 1, 3, 3, 6, 6, 10: a draw
    /// of 0.25 gives r = 2.5, which is Yellow, and 0.55 gives 5.5, which is Green. The sum itself
    /// belongs to its colour: with weights 1, 1 a draw of 0.5 gives r = 1 and still Blue.
    /// </summary>
    public static TheoryData<string, BucketVo[], double[], GridItemType?[]> BucketCases => new()
    {
        {
            "three reds, then the next bucket; a draw on a running total goes to that colour",
            [Bucket(3, 0, 0, 5, 0, 0, 0), Bucket(2, 1, 1)],
            [0.1, 0.9, 0.5, 0.49, 0.5],
            [Red, Red, Red, Blue, Blue, null]
        },
        {
            "r = draw x total picks by running sums in colour order",
            [Bucket(4, 1, 2, 0, 3, 0, 4)],
            [0.05, 0.25, 0.55, 0.95],
            [Blue, Yellow, Green, TempName2, null]
        },
        {
            "a bucket without a positive weight stays in front and hides the rest",
            [Bucket(2, 0, 0, 0), Bucket(1, 1)],
            [],
            [null, null]
        },
        {
            "a bucket of zero shots stays in front too",
            [Bucket(0, 1), Bucket(1, 1)],
            [],
            [null, null]
        },
        {
            "a bucket without weights draws nothing",
            [new BucketVo(3, null)],
            [],
            [null]
        },
    };

    [Theory]
    [MemberData(nameof(BucketCases))]
    public void Buckets_DrawFromTheSharedSource(string because, BucketVo[] buckets, double[] draws, GridItemType?[] expected)
    {
        var random = UseScriptedRandom().Doubles(draws);
        var generator = new BucketGridItemTypeQueueGenerator().Init(buckets);

        // One call per expected entry; ToArray makes them happen here, before the draws are
        // counted.
        var dealt = expected.Select(_ => generator.Generate()).ToArray();

        Assert.True(expected.SequenceEqual(dealt), $"{because}: {string.Join(",", dealt)}");
        // Equal numbers mean that every scripted draw was used and that an answer of none took no
        // draw.
        Assert.Equal(draws.Length, random.Draws.Count);
    }

    [Fact]
    public void Default_ShufflesOnce_ThenFavoursTheColoursNotDrawnForLongest()
    {
        var level = new FakeLevelTypes(Blue, Red, Green);
        // Keys in colour order Blue, Yellow, Red, Green, TempName1, TempName2; Yellow and Red tie and keep their order.
        var random = new ScriptedRandom().Ints(5, 3, 3, 9, 0, 1).Doubles(0.7, 0.5, 0.9, 0.0, 0.99, 0.3);
        var generator = new DefaultGridItemTypeQueueGenerator(level, random);
        Assert.Equal([TempName1, TempName2, Yellow, Red, Blue, Green], generator.History.Select(h => h.Type));

        // Draw 1: every weight is 0, the first candidate on the grid wins. Draw 2: weights 1,1,1, r = 1.5.
        // Draw 3: weights 2,1,2, r = 4.5.
        Assert.Equal(Red, generator.Generate());
        // Running sums are 1, 2, 3 for Red, Blue, Green, so r = 1.5 passes Red and stops at Blue.
        Assert.Equal(Blue, generator.Generate());
        // Running sums are 2, 3, 5, so r = 4.5 passes Red and Blue and stops at Green.
        Assert.Equal(Green, generator.Generate());

        // Red leaves the grid: weights Blue 2, Green 1 with r = 0; then Blue 1, Green 2 with r = 2.97.
        level.Set(Red, 0);
        Assert.Equal(Blue, generator.Generate());
        Assert.Equal(Green, generator.Generate());

        // Nothing left to match: none, after the draw.
        level.Set(Blue, 0).Set(Green, 0);
        Assert.Null(generator.Generate());
        // Six keys are drawn in the constructor, one per colour, and never again; each Generate
        // then takes one double, including the call that found nothing.
        Assert.Equal(Enumerable.Repeat("Next()", 6).Concat(Enumerable.Repeat("NextDouble", 6)), random.Draws);
    }

    [Fact]
    public void Default_DrawsColoursMatchedByOtherKinds()
    {
        // A blue creature and a red-green bubble keep Blue, Red and Green drawable; Yellow never comes.
        var level = new FakeLevelTypes(BlueCreature, RedGreen);
        var generator = new DefaultGridItemTypeQueueGenerator(level, new Bubbles.Toolkit.SystemRandom(7));

        // The set holds nullable types, so a single none among the 60 draws would show up and fail
        // the comparison; the fixed seed makes the run repeatable.
        var drawn = Enumerable.Range(0, 60).Select(_ => generator.Generate()).ToHashSet();

        Assert.Equal(new HashSet<GridItemType?> { Blue, Red, Green }, drawn);
    }

    [Fact]
    public void Composite_TriesBuckets_ThenDefault_ThenAStartColour()
    {
        var level = new FakeLevelTypes(Yellow, Green, Rock);
        var shared = UseScriptedRandom().Doubles(0.1).Ints(1);
        var own = new ScriptedRandom().Ints(0, 1, 2, 3, 4, 5).Doubles(0.5, 0.5);
        var composite = new CompositeGridItemTypeQueueGenerator(
            new BucketGridItemTypeQueueGenerator().Init([Bucket(1, 0, 0, 7)]),
            new DefaultGridItemTypeQueueGenerator(level, own), level);
        // Takes the start colours from the grid as it is now, so it must run before the grid is
        // emptied below; Rock is no colour and is left out.
        composite.Initialize();
        Assert.Equal([Yellow, Green], composite.InitialColors);

        Assert.Equal(Red, composite.Generate());
        Assert.Equal(Yellow, composite.Generate());

        // The grid's colours are gone: the default has nothing, a start colour is drawn with Next(count).
        level.Set(Yellow, 0).Set(Green, 0);
        // The scripted 1 picks index 1 of [Yellow, Green].
        Assert.Equal(Green, composite.Generate());
        // The default generator's draws are missing here because they went to its own source.
        Assert.Equal(["NextDouble", "Next(2)"], shared.Draws);
    }

    [Fact]
    public void Composite_WithoutAnyStartColour_GivesBlueAndWarns()
    {
        var level = new FakeLevelTypes(Rock);
        // Init accepts null and then has no bucket to give from, so the composite goes straight on
        // to the default.
        var composite = new CompositeGridItemTypeQueueGenerator(new BucketGridItemTypeQueueGenerator().Init(null),
            new DefaultGridItemTypeQueueGenerator(level, new ScriptedRandom().Ints(0, 0, 0, 0, 0, 0).Doubles(0.5)), level);
        composite.Initialize();

        // With no bucket, no matching colour and no start colour, a fixed Blue keeps the shooter
        // supplied instead of answering none.
        Assert.Equal(Blue, composite.Generate());
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith("CompositeGridItemTypeQueueGenerator: no colour to give"));
    }
}

/*
 * Specifies the queue of upcoming types: its target size, refilling, swapping, inserting and the
 * replacement of colours that have left the grid. The queue pulls from a generator until it
 * reaches its size, so most tests script the generator, act, and compare the whole content as text
 * with the front first. The number of generator calls shows when a refill took place. The last
 * test builds the same queue through the container with the real generators.
 */
using Bubbles.Shooter;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Container;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

public sealed class TypeQueueTests : GridTestBase
{
    private static string Show(GridItemTypeQueue queue) => queue.ToString();

    [Fact]
    public void SetSize_FillsAndTrims_NextAdvancesAndRefills()
    {
        var generator = new ScriptedGenerator(Red, Blue, Green, Yellow);
        var queue = new GridItemTypeQueue(new FakeLevelTypes(), generator);
        // The size is still 0 here, so there is no front to give and the generator is not asked;
        // the call count below would show it.
        Assert.Null(queue.Next());

        queue.SetSize(2);
        Assert.Equal("Red,Blue", Show(queue));
        queue.SetSize(2);
        // Setting the same size again asks for nothing more.
        Assert.Equal(2, generator.Calls);

        // Next drops the front, refills, and returns the new front, not the type that was dropped.
        Assert.Equal(Blue, queue.Next());
        Assert.Equal("Blue,Green", Show(queue));
        Assert.Equal(Green, queue.ElementAt(1));
        // An index past either end answers none and does not throw.
        Assert.Null(queue.ElementAt(2));
        Assert.Null(queue.ElementAt(-1));

        // Shrinking cuts from the back, so the front bubble is kept.
        queue.SetSize(1);
        Assert.Equal("Blue", Show(queue));
    }

    [Fact]
    public void Refill_StopsAtTheFirstNone()
    {
        var queue = new GridItemTypeQueue(new FakeLevelTypes(), new ScriptedGenerator(Red).ThenNone().Then(Blue));
        // Red comes, then a none ends the refill with the size still unmet. Going on past it would
        // have given "Red,Blue".
        queue.SetSize(3);
        Assert.Equal("Red", Show(queue));

        // Next tries the refill again and now finds Blue, so a none does not close the generator
        // for good.
        Assert.Equal(Blue, queue.Next());
        Assert.False(queue.HasAny() && queue.ElementAt(1).HasValue);
    }

    [Theory]
    [InlineData(2, "Blue,Red,Green")]
    [InlineData(3, "Blue,Green,Red")]
    [InlineData(1, "Red,Blue,Green")]
    public void Swap_MovesTheFrontBack(int count, string expected)
    {
        var queue = new GridItemTypeQueue(new FakeLevelTypes(), new ScriptedGenerator(Red, Blue, Green));
        queue.SetSize(3);

        // The count covers the leading entries that take part: the front goes to index count - 1
        // and those it passes move up one. With 3 this is a rotation, not an exchange of the two
        // ends, and 1 changes nothing.
        queue.Swap(count);

        Assert.Equal(expected, Show(queue));
    }

    [Fact]
    public void InsertAndRemove_ChangeTheTargetSize()
    {
        var generator = new ScriptedGenerator(Red, Blue, Green, Yellow);
        var queue = new GridItemTypeQueue(new FakeLevelTypes(), generator);
        queue.SetSize(2);

        // Inserting raises the size from 2 to 3 and needs no type from the generator.
        queue.Insert(0, MultiColorBooster);
        Assert.Equal("MultiColorBooster,Red,Blue", Show(queue));
        Assert.Equal(2, generator.Calls);

        // The queue keeps three entries from now on.
        Assert.Equal(Red, queue.Next());
        Assert.Equal("Red,Blue,Green", Show(queue));

        // Removing lowers the size again, so nothing is drawn; a refill would have added Yellow
        // here already.
        queue.Remove(0);
        Assert.Equal("Blue,Green", Show(queue));
        Assert.Equal(Green, queue.Next());
        Assert.Equal("Green,Yellow", Show(queue));
    }

    [Fact]
    public void RegenerateInactiveTypes_ReplacesColoursGoneFromTheGrid_KeepsInsertedTypes()
    {
        var level = new FakeLevelTypes(Red, Blue, BlueCreature);
        var queue = new GridItemTypeQueue(level, new ScriptedGenerator(Red, Blue, Red, Blue).Then(Green, Yellow));
        queue.SetSize(4);
        queue.Insert(0, LineBlastBooster);
        // Each queued colour still has a match, and the inserted booster is not judged by the
        // grid, so nothing changes and the answer is false.
        Assert.False(queue.RegenerateInactiveTypes());

        // Blue is gone but the blue creature still matches it; red has nothing left to match.
        level.Set(Blue, 0).Set(Red, 0);
        Assert.True(queue.RegenerateInactiveTypes());

        // The stale reds are at index 1 and 3. The later one took Green, the first replacement,
        // and the earlier one Yellow, so the entries are visited from back to front.
        Assert.Equal("LineBlastBooster,Yellow,Blue,Green,Blue", Show(queue));
    }

    [Fact]
    public void RegenerateInactiveTypes_WithNothingToGive_DropsEntriesByValue()
    {
        var level = new FakeLevelTypes(Blue);
        var queue = new GridItemTypeQueue(level, new ScriptedGenerator(Red, Blue, Red));
        queue.SetSize(3);
        // Red was not on the grid before either; this records a total of 0 and leaves AllMatches
        // as it was.
        level.Set(Red, 0);

        Assert.True(queue.RegenerateInactiveTypes());

        // Both reds are dropped because the script is used up, and the queue is left shorter than
        // its size of 3.
        Assert.Equal("Blue", Show(queue));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Swap_OutsideTheQueue_IsABrokenInvariant(int count)
    {
        var queue = new GridItemTypeQueue(new FakeLevelTypes(), new ScriptedGenerator(Red, Blue, Green));
        queue.SetSize(3);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => queue.Swap(count));
        Assert.Contains($"count=\"{count}\"", error.Message);
    }

    [Fact]
    public void Queue_ResolvesThroughTheContainer_WithTheLevelsBucketsFirst()
    {
        using var container = new DiContainer("Level");
        container.BindInstance<IBubbleLevelTypes>(new FakeLevelTypes(Green));
        container.Bind<IGridItemTypeQueue>().To<GridItemTypeQueue>().AsSingle();
        container.BindInterfacesAndSelfTo<CompositeGridItemTypeQueueGenerator>().AsSingle();
        container.Bind<DefaultGridItemTypeQueueGenerator>().AsSingle();
        container.Bind<BucketGridItemTypeQueueGenerator>().AsSingle();
        container.Initialize();
        UseScriptedRandom().Doubles(0.5);
        // The buckets are set on the container's single instance, the same one the composite draws
        // from, and this has to happen before the queue is first filled.
        container.Resolve<BucketGridItemTypeQueueGenerator>().Init([new BucketVo(1, [0, 0, 1])]);
        container.Resolve<CompositeGridItemTypeQueueGenerator>().Initialize();

        var queue = container.Resolve<IGridItemTypeQueue>();
        queue.SetSize(2);

        // The bucket's one shot gives Red, though the grid holds just Green; the second entry then
        // comes from the default generator.
        Assert.Equal(Red, queue.ElementAt(0));
        Assert.Equal(Green, queue.ElementAt(1));
    }
}

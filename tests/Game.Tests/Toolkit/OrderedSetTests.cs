/*
 * Checks that OrderedSet walks its values in the order they were first added, through removals and
 * Clear, and that changing it during a walk throws. A plain list mirrors the expected content.
 */
using Bubbles.Toolkit;

namespace Bubbles.Tests.Toolkit;

public class OrderedSetTests
{
    [Fact]
    public void Keeps_first_insertion_order_through_removals_and_compaction()
    {
        var set = new OrderedSet<int>();
        var expected = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // The first term stays below 101 and the second grows by 1000, so no value repeats and
            // each Add returns true.
            Assert.True(set.Add(i * 7 % 101 + i * 1000));
            expected.Add(i * 7 % 101 + i * 1000);
        }
        // ToList takes a copy, because the loop removes from expected itself.
        foreach (var value in expected.Where((_, i) => i % 3 != 0).ToList())
        {
            Assert.True(set.Remove(value));
            expected.Remove(value);
        }
        Assert.False(set.Add(expected[0]));
        // Smaller than the rest, so finding it last tells insertion order from sorted order.
        Assert.True(set.Add(-5));
        expected.Add(-5);
        Assert.Equal(expected, set);
        Assert.Equal(expected.Count, set.Count);
        Assert.True(set.TryGetFirst(out var first));
        Assert.Equal(expected[0], first);
        Assert.DoesNotContain(1001, set);
        set.Clear();
        Assert.Empty(set);
        Assert.False(set.TryGetFirst(out _));
    }

    [Fact]
    public void Changing_the_set_while_walking_it_throws()
    {
        var set = new OrderedSet<string> { "a", "b" };
        Assert.Throws<InvalidOperationException>(() => { foreach (var s in set) set.Remove(s); });
        Assert.False(set.Remove("zz"));
    }
}

using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class SubBufferMergeTests
{
    // Boxes as x,y,w,h; the waste a merge may add; how many copies are left.
    [Theory]
    [InlineData("10,10,20,20", 100, 1)]
    // Side by side: the union adds nothing.
    [InlineData("0,0,10,10 10,0,10,10", 0, 1)]
    // Diagonal neighbours: the union adds two 10x10 corners.
    [InlineData("0,0,10,10 10,10,10,10", 199, 2)]
    [InlineData("0,0,10,10 10,10,10,10", 200, 1)]
    // Two near boxes merge, the far one stays on its own.
    [InlineData("0,0,50,50 52,0,50,50 500,500,20,20", 1000, 2)]
    // One inside another.
    [InlineData("0,0,100,100 20,20,10,10 60,60,5,5", 0, 1)]
    public void Boxes_MergeWhileTheUnionAddsLittle_AndStillCoverEveryBox(string boxes, int waste, int left)
    {
        var given = boxes.Split(' ').Select(b => b.Split(',').Select(int.Parse).ToArray())
            .Select(v => new RaylibRenderer.ClipRect(v[0], v[1], v[2], v[3])).ToArray();
        var merged = given.ToArray();

        var count = RaylibRenderer.MergeShown(merged, waste);

        Assert.Equal(left, count);
        foreach (var b in given)
            Assert.Contains(merged.Take(count), m => m.X <= b.X && m.Y <= b.Y && m.X + m.Width >= b.X + b.Width && m.Y + m.Height >= b.Y + b.Height);
        var added = merged.Take(count).Sum(m => (long)m.Width * m.Height) - given.Sum(b => (long)b.Width * b.Height);
        Assert.True(added <= waste * (given.Length - count), $"added=\"{added}\"");
    }
}

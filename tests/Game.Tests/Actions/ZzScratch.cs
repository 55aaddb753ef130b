/*
 * Prints the actions produced by three shots near row and circle blasts to the test output, for
 * reading by eye. It asserts nothing, so it fails only when parsing or analysis throws.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Xunit.Abstractions;

namespace Bubbles.Tests.Actions;

public class ZzScratch : SpecialRulesTestBase
{
    private readonly ITestOutputHelper _out;
    public ZzScratch(ITestOutputHelper o) => _out = o;

    private void Show(string picture, int x, int y)
    {
        GridItemIdFactory.Init();
        var grid = GridPicture.Parse(picture);
        var result = Analyze(grid, x, y);
        _out.WriteLine(picture + "  shot " + x + "_" + y);
        foreach (var line in Describe(result, grid)) _out.WriteLine("  " + line);
    }

    [Fact]
    public void Print()
    {
        // In each picture the shot coordinates point at the R in the bottom row.
        Show("B B B B\n B CircleBlast B\nB B R B", 2, 2);
        Show("B B RowBlast B\n . . R", 2, 1);
        Show("Y Y Y Y Y Y\n Y RowBlast Y Y CircleBlast\nY Y CircleBlast Y Y Y\n . . R", 2, 3);
    }
}

using System.Globalization;
using System.Numerics;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class LayoutGroupTests
{
    // Children are "w×h" (their own size), "w×h~f" (preferred size with a flexible share f along the group's axis)
    // or "w×h>m" (preferred with a minimum m along the axis). The answer lists each child's x,y of its top-left from
    // the group's top-left (y down) and its size.
    [Theory]
    // A column of fixed children, top-left, with padding and spacing.
    [InlineData("v", "pad=10 gap=5", "100x40 80x20", "10,10 100x40 | 10,55 80x20")]
    // Centred across, and the column centred in the free height.
    [InlineData("v", "pad=0 gap=0 align=MiddleCenter", "100x40 80x20", "150,120 100x40 | 160,160 80x20")]
    // Controlled heights: flexible children share what is left over in proportion.
    [InlineData("v", "pad=0 gap=0 controlH", "100x50~1 100x50~3", "0,0 100x100 | 0,100 100x200")]
    // Controlled widths with force-expand fill the column's width.
    [InlineData("v", "pad=20 gap=0 controlW expandW", "100x50 60x50", "20,20 360x50 | 20,70 360x50")]
    // A row: left to right, bottom aligned.
    [InlineData("h", "pad=0 gap=10 align=LowerRight", "100x40 50x80", "240,260 100x40 | 350,220 50x80")]
    // A row too narrow for its preferred widths: each gives up what it has above its minimum.
    [InlineData("h", "pad=0 gap=0 controlW", "300x40>100 300x40>200", "0,0 166.7x40 | 166.7,0 233.3x40")]
    public void LinearGroups_PlaceTheirChildren(string kind, string settings, string children, string expected)
    {
        using var ui = new UiHarness();
        var group = ui.Node("group").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        LinearLayoutGroup layout = kind == "v" ? group.SceneObject.AddComponent<VerticalLayoutGroup>() : group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        Configure(layout, settings);
        var rects = AddChildren(ui, group, children, kind == "v" ? 1 : 0);
        layout.Rebuild();
        Assert.Equal(expected, Describe(group, rects));
    }

    [Theory]
    // As many columns as fit, row by row.
    [InlineData("Flexible", 0, 5, "0,0 | 110,0 | 220,0 | 0,60 | 110,60")]
    [InlineData("FixedColumnCount", 2, 5, "0,0 | 110,0 | 0,60 | 110,60 | 0,120")]
    // Two rows: the columns follow from the count.
    [InlineData("FixedRowCount", 2, 5, "0,0 | 110,0 | 220,0 | 0,60 | 110,60")]
    public void AGrid_FillsRowsFromTheTopLeft(string constraint, int count, int children, string expected)
    {
        using var ui = new UiHarness();
        var group = ui.Node("grid").Place(new Vector2(0.5f, 0.5f), new Vector2(330, 300));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = Enum.Parse<GridConstraint>(constraint);
        grid.ConstraintCount = count;
        var rects = Enumerable.Range(0, children).Select(i => ui.Node($"c{i}", group.Transform)).ToList();
        grid.Rebuild();
        var corners = rects.Select(r => Corner(group, r));
        Assert.Equal(expected, string.Join(" | ", corners.Select(c => $"{F(c.X)},{F(c.Y)}")));
        Assert.All(rects, r => Assert.Equal(new Vector2(100, 50), r.Size));
    }

    [Fact]
    public void AFitter_SizesItsGroupToTheChildren_AndTheGroupFollowsAChildAdded()
    {
        using var ui = new UiHarness();
        var group = ui.Node("list").Place(new Vector2(0.5f, 1f), new Vector2(300, 10), Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectPadding(0, 0, 8, 8);
        layout.Spacing = 4;
        group.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) ui.Node($"row{i}", group.Transform).SizeDelta = new Vector2(300, 50);
        ui.Step();
        Assert.Equal(8 + 3 * 50 + 2 * 4 + 8, group.Size.Y, 2);

        // A new child is noticed on the next frame, without a rebuild from the caller.
        ui.Node("row3", group.Transform).SizeDelta = new Vector2(300, 50);
        ui.Step();
        Assert.Equal(8 + 4 * 50 + 3 * 4 + 8, group.Size.Y, 2);
    }

    private static void Configure(LinearLayoutGroup layout, string settings)
    {
        foreach (var part in settings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = part.Contains('=') ? (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..]) : (part, "");
            switch (key)
            {
                case "pad": layout.Padding = RectPadding.All(float.Parse(value, CultureInfo.InvariantCulture)); break;
                case "gap": layout.Spacing = float.Parse(value, CultureInfo.InvariantCulture); break;
                case "align": layout.ChildAlignment = Enum.Parse<LayoutAlign>(value); break;
                case "controlW": layout.ControlChildWidth = true; break;
                case "controlH": layout.ControlChildHeight = true; break;
                case "expandW": layout.ChildForceExpandWidth = true; break;
                case "expandH": layout.ChildForceExpandHeight = true; break;
                default: throw new ArgumentException(part);
            }
        }
    }

    private static List<RectTransform> AddChildren(UiHarness ui, RectTransform group, string children, int axis)
    {
        var list = new List<RectTransform>();
        foreach (var spec in children.Split(' '))
        {
            var rect = ui.Node($"c{list.Count}", group.Transform);
            var size = spec.Split('~', '>')[0].Split('x').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            rect.SizeDelta = new Vector2(size[0], size[1]);
            if (spec.Contains('~') || spec.Contains('>'))
            {
                var element = rect.SceneObject.AddComponent<LayoutElement>();
                element.PreferredWidth = size[0];
                element.PreferredHeight = size[1];
                var extra = float.Parse(spec[(spec.IndexOfAny(['~', '>']) + 1)..], CultureInfo.InvariantCulture);
                if (spec.Contains('~'))
                {
                    if (axis == 0) element.FlexibleWidth = extra;
                    else element.FlexibleHeight = extra;
                }
                else if (axis == 0) element.MinWidth = extra;
                else element.MinHeight = extra;
            }
            list.Add(rect);
        }
        return list;
    }

    private static Vector2 Corner(RectTransform group, RectTransform child)
    {
        var (gmin, gsize) = group.WorldRect;
        var (cmin, csize) = child.WorldRect;
        return new Vector2(cmin.X - gmin.X, gmin.Y + gsize.Y - (cmin.Y + csize.Y));
    }

    private static string Describe(RectTransform group, List<RectTransform> rects) =>
        string.Join(" | ", rects.Select(r =>
        {
            var c = Corner(group, r);
            return $"{F(c.X)},{F(c.Y)} {F(r.Size.X)}x{F(r.Size.Y)}";
        }));

    private static string F(float v) => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture);
}

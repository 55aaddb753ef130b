using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public static RectPadding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where children sit in a layout group's free space.</summary>
public enum LayoutAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// What an element asks of the layout group above it: minimum, preferred and flexible sizes per axis (a negative
/// value asks nothing, and the element's own size or content counts instead). Flexible sizes share the space left
/// over once every child has its preferred size, in proportion.
/// </summary>
public sealed class LayoutElement : Component
{
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    /// <summary>The group leaves this element where it is.</summary>
    public bool IgnoreLayout { get; set; }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (its layout group's children, or its label's text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Sets the rectangle's size now; answers whether it changed.</summary>
    public bool Fit()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return false;
        var size = rect.SizeDelta;
        var next = size;
        if (HorizontalFit != FitMode.Unconstrained) next.X = LayoutSizes.Of(rect, 0, HorizontalFit == FitMode.MinSize ? LayoutSizes.Kind.Min : LayoutSizes.Kind.Preferred);
        if (VerticalFit != FitMode.Unconstrained) next.Y = LayoutSizes.Of(rect, 1, VerticalFit == FitMode.MinSize ? LayoutSizes.Kind.Min : LayoutSizes.Kind.Preferred);
        // A fitted element's anchors sit at one point, so its size delta is its size.
        if (HorizontalFit != FitMode.Unconstrained) rect.AnchorMax = rect.AnchorMax with { X = rect.AnchorMin.X };
        if (VerticalFit != FitMode.Unconstrained) rect.AnchorMax = rect.AnchorMax with { Y = rect.AnchorMin.Y };
        if (next == size) return false;
        rect.SizeDelta = next;
        return true;
    }

    protected override void LateUpdate()
    {
        // A group fits its own rectangle before it lays out its children.
        if (GetComponent<LayoutGroup>() == null) Fit();
    }
}

/// <summary>The minimum, preferred and flexible sizes of elements, as the layout groups read them.</summary>
public static class LayoutSizes
{
    public enum Kind { Min, Preferred, Flexible }

    /// <summary>One size of an element along an axis (0 across, 1 up).</summary>
    public static float Of(RectTransform rect, int axis, Kind kind)
    {
        var element = rect.GetComponent<LayoutElement>();
        if (element != null)
        {
            var v = (kind, axis) switch
            {
                (Kind.Min, 0) => element.MinWidth,
                (Kind.Min, _) => element.MinHeight,
                (Kind.Preferred, 0) => element.PreferredWidth,
                (Kind.Preferred, _) => element.PreferredHeight,
                (Kind.Flexible, 0) => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            if (v >= 0f)
            {
                // The preferred size is never below the minimum.
                if (kind == Kind.Preferred) return Math.Max(v, Math.Max(0f, axis == 0 ? element.MinWidth : element.MinHeight));
                return v;
            }
        }
        if (kind == Kind.Flexible) return 0f;
        var group = rect.GetComponent<LayoutGroup>();
        if (group != null) return group.SizeAlong(axis, kind);
        var label = rect.GetComponent<Label>();
        if (label != null && kind == Kind.Preferred)
            return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        var min = element != null ? (axis == 0 ? element.MinWidth : element.MinHeight) : -1f;
        if (kind == Kind.Min) return Math.Max(0f, min);
        // Nothing asked: the element's own size counts.
        var own = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        return Math.Max(own, min);
    }
}

/// <summary>
/// Places its active children (those with a rectangle and not ignoring layout). It lays them out again when its own
/// size or its number of children changes, or when asked (<see cref="MarkDirty"/>, <see cref="Rebuild"/>); a change
/// of a child's wish alone is not noticed, so call <see cref="MarkDirty"/> after one.
/// </summary>
public abstract class LayoutGroup : Component
{
    private bool _dirty = true;
    private Vector2 _laidSize = new(-1f);
    private int _laidChildren = -1;
    private readonly List<RectTransform> _children = new();

    public RectPadding Padding { get; set; }
    public LayoutAlign ChildAlignment { get; set; } = LayoutAlign.UpperLeft;

    public void MarkDirty() => _dirty = true;

    /// <summary>The children the group places, in sibling order.</summary>
    protected List<RectTransform> Children()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var rect = o.GetComponent<RectTransform>();
            if (rect == null || o.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            _children.Add(rect);
        }
        return _children;
    }

    /// <summary>The group's own minimum or preferred size along an axis (padding included).</summary>
    public abstract float SizeAlong(int axis, LayoutSizes.Kind kind);

    /// <summary>Fits the group (with a content-size fitter) and places its children now, nested groups too.</summary>
    public void Rebuild()
    {
        GetComponent<ContentSizeFitter>()?.Fit();
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var children = Children();
        _laidSize = rect.Size;
        _laidChildren = Transform.ChildCount;
        _dirty = false;
        Place(children, _laidSize);
        foreach (var c in children.ToArray())
            c.GetComponent<LayoutGroup>()?.Rebuild();
    }

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (_dirty || Transform.ChildCount != _laidChildren || rect.Size != _laidSize) Rebuild();
    }

    protected abstract void Place(List<RectTransform> children, Vector2 size);

    /// <summary>Sets a child's rectangle: x and y of its top-left corner from the group's top-left (y down), and its size.</summary>
    protected static void SetChild(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = new Vector2(w, h);
        // As if unscaled: a pressed button shrinks about its pivot and must not move.
        child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(y + h * (1f - child.Pivot.Y)));
    }

    /// <summary>0, 0.5 or 1: where the alignment puts content along an axis (0 across from the left, 1 down from the top).</summary>
    protected float AlignFraction(int axis)
    {
        var i = (int)ChildAlignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly int _axis;

    protected LinearLayoutGroup(int axis) => _axis = axis;

    public float Spacing { get; set; }
    /// <summary>The group sets its children's widths (from their preferred and flexible sizes).</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>Children count as flexible on this axis even without asking, so they fill the free space.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private float ChildSize(RectTransform c, int axis, LayoutSizes.Kind kind)
    {
        if (!Controls(axis) && kind != LayoutSizes.Kind.Flexible) return axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
        return LayoutSizes.Of(c, axis, kind);
    }

    public override float SizeAlong(int axis, LayoutSizes.Kind kind)
    {
        if (kind == LayoutSizes.Kind.Flexible) return 0f;
        var children = Children();
        var total = 0f;
        foreach (var c in children)
        {
            var v = ChildSize(c, axis, kind);
            total = axis == _axis ? total + v : Math.Max(total, v);
        }
        if (axis == _axis && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + PaddingAlong(axis);
    }

    protected override void Place(List<RectTransform> children, Vector2 size)
    {
        var main = _axis;
        var cross = 1 - main;
        var free = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var count = children.Count;
        if (count == 0) return;
        Span<float> lengths = count <= 256 ? stackalloc float[count] : new float[count];
        var preferredTotal = 0f;
        var flexTotal = 0f;
        for (var i = 0; i < count; i++)
        {
            lengths[i] = ChildSize(children[i], main, LayoutSizes.Kind.Preferred);
            preferredTotal += lengths[i];
            if (Controls(main)) flexTotal += Flex(children[i], main);
        }
        var available = (main == 0 ? free.X : free.Y) - Spacing * (count - 1);
        var leftover = available - preferredTotal;
        if (Controls(main) && leftover > 0f && flexTotal > 0f)
        {
            for (var i = 0; i < count; i++) lengths[i] += leftover * Flex(children[i], main) / flexTotal;
            leftover = 0f;
        }
        else if (Controls(main) && leftover < 0f)
        {
            // Too little room: each child gives up part of what it has above its minimum.
            var spare = 0f;
            for (var i = 0; i < count; i++) spare += Math.Max(0f, lengths[i] - LayoutSizes.Of(children[i], main, LayoutSizes.Kind.Min));
            var cut = spare > 0f ? Math.Min(1f, -leftover / spare) : 0f;
            for (var i = 0; i < count; i++)
            {
                var min = LayoutSizes.Of(children[i], main, LayoutSizes.Kind.Min);
                lengths[i] -= Math.Max(0f, lengths[i] - min) * cut;
            }
            leftover = 0f;
        }
        var used = Spacing * (count - 1);
        for (var i = 0; i < count; i++) used += lengths[i];
        var start = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0f, (main == 0 ? free.X : free.Y) - used) * AlignFraction(main);
        var crossFree = cross == 0 ? free.X : free.Y;
        var pos = start;
        for (var i = 0; i < count; i++)
        {
            var c = children[i];
            var crossLen = Controls(cross)
                ? (Expands(cross) || Flex(c, cross) > 0f ? crossFree : Math.Min(crossFree, LayoutSizes.Of(c, cross, LayoutSizes.Kind.Preferred)))
                : cross == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (crossFree - crossLen) * AlignFraction(cross);
            if (main == 0) SetChild(c, pos, crossPos, lengths[i], crossLen);
            else SetChild(c, crossPos, pos, crossLen, lengths[i]);
            pos += lengths[i] + Spacing;
        }
    }

    private float Flex(RectTransform c, int axis)
    {
        var f = LayoutSizes.Of(c, axis, LayoutSizes.Kind.Flexible);
        return Expands(axis) ? Math.Max(1f, f) : f;
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top-left; as many columns as fit unless constrained.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in a rectangle of <paramref name="width"/>.</summary>
    public (int Columns, int Rows) Shape(int count, float width)
    {
        if (count == 0) return (0, 0);
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                var rowsWanted = Math.Max(1, ConstraintCount);
                columns = (count + rowsWanted - 1) / rowsWanted;
                break;
            default:
                var free = width - Padding.Horizontal + Spacing.X;
                columns = Math.Max(1, (int)MathF.Floor((free + 0.001f) / Math.Max(0.001f, CellSize.X + Spacing.X)));
                break;
        }
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    public override float SizeAlong(int axis, LayoutSizes.Kind kind)
    {
        if (kind == LayoutSizes.Kind.Flexible) return 0f;
        var count = Children().Count;
        var width = GetComponent<RectTransform>()?.Size.X ?? 0f;
        var (columns, rows) = Shape(count, width);
        if (Constraint == GridConstraint.Flexible && axis == 0) columns = kind == LayoutSizes.Kind.Min ? Math.Min(1, count) : (int)MathF.Ceiling(MathF.Sqrt(count));
        var n = axis == 0 ? columns : rows;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var gap = axis == 0 ? Spacing.X : Spacing.Y;
        return (n > 0 ? n * cell + (n - 1) * gap : 0f) + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    protected override void Place(List<RectTransform> children, Vector2 size)
    {
        var (columns, rows) = Shape(children.Count, size.X);
        if (columns == 0) return;
        var used = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var free = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var x0 = Padding.Left + Math.Max(0f, free.X - used.X) * AlignFraction(0);
        var y0 = Padding.Top + Math.Max(0f, free.Y - used.Y) * AlignFraction(1);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            SetChild(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

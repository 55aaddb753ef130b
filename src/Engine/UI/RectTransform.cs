using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Where a UI element sits in its parent's rectangle. The anchors (0..1 of the parent) give a reference point or a
/// stretched band; the pivot (0..1 of the element) is the point placed at the anchored position and the centre of
/// scaling; the size delta adds to the anchors' span. Units are canvas units, y up. The layout is computed from the
/// parents every time it is asked for, so it follows a resize of the screen without any bookkeeping.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent with the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1), with a fixed size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => Layout().Size;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the canvas's world space: bottom-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            var l = Layout();
            var a = l.Origin;
            var b = l.Origin + l.Size * l.Scale;
            var min = Vector2.Min(a, b);
            return (min, Vector2.Abs(b - a));
        }
    }

    /// <summary>World units per local unit on each axis (the canvas scale times every local scale on the way).</summary>
    public Vector2 WorldScale => Layout().Scale;

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in the canvas's world space (z 0).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("RectTransform: four corners are needed", nameof(corners));
        var (min, size) = WorldRect;
        corners[0] = new Vector3(min, 0f);
        corners[1] = new Vector3(min.X, min.Y + size.Y, 0f);
        corners[2] = new Vector3(min + size, 0f);
        corners[3] = new Vector3(min.X + size.X, min.Y, 0f);
    }

    public bool ContainsWorldPoint(Vector2 world)
    {
        var (min, size) = WorldRect;
        return world.X >= min.X && world.Y >= min.Y && world.X <= min.X + size.X && world.Y <= min.Y + size.Y;
    }

    /// <summary>A world point in this rectangle's local space: (0, 0) at the pivot, canvas units.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var l = Layout();
        var scale = new Vector2(l.Scale.X == 0f ? 1f : l.Scale.X, l.Scale.Y == 0f ? 1f : l.Scale.Y);
        return (world - l.Origin) / scale - l.Size * Pivot;
    }

    /// <summary>The pivot's place relative to the parent's pivot, in the parent's units; setting it moves the anchored position.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>The pivot's place in the canvas's world space; setting it moves the anchored position.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var l = Layout();
            return l.Origin + l.Size * Pivot * l.Scale;
        }
        set
        {
            var parentScale = ParentRect?.WorldScale ?? Vector2.One;
            var delta = (value - WorldPosition) / new Vector2(parentScale.X == 0f ? 1f : parentScale.X, parentScale.Y == 0f ? 1f : parentScale.Y);
            AnchoredPosition += delta;
        }
    }

    /// <summary>The anchors' reference point for the pivot, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var size = parent.Size;
        var amin = size * AnchorMin;
        var amax = size * AnchorMax;
        return amin + (amax - amin) * Pivot - size * parent.Pivot;
    }

    /// <summary>The parent's rectangle transform, when the parent object has one.</summary>
    public RectTransform? ParentRect => Transform.Parent is { } p ? Of(p.SceneObject) : null;

    /// <summary>
    /// The object's rectangle transform. The UI asks this for every element of every frame: a sealed type's check
    /// is a plain compare, where the generic component lookup goes through the runtime's cast helper.
    /// </summary>
    internal static RectTransform? Of(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform r && !r.DestroyMarked) return r;
        return null;
    }

    internal readonly record struct LayoutResult(Vector2 Origin, Vector2 Scale, Vector2 Size)
    {
        public Vector2 Min => Vector2.Min(Origin, Origin + Size * Scale);
        public Vector2 Max => Vector2.Max(Origin, Origin + Size * Scale);

        public bool Contains(Vector2 world)
        {
            var min = Min;
            var max = Max;
            return world.X >= min.X && world.Y >= min.Y && world.X <= max.X && world.Y <= max.Y;
        }

        public bool Overlaps(in LayoutResult other)
        {
            var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
            return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
        }

        /// <summary>The common part of two rectangles (empty when they do not meet).</summary>
        public LayoutResult Intersect(in LayoutResult other)
        {
            var min = Vector2.Max(Min, other.Min);
            var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
            return new LayoutResult(min, Vector2.One, max - min);
        }
    }

    /// <summary>This rectangle's layout inside its parent's, already known: no walk up to the canvas.</summary>
    internal LayoutResult LayoutIn(in LayoutResult parent) => Place(parent.Origin, parent.Scale, parent.Size);

    /// <summary>Whether this rectangle, inside its parent's known layout, meets the box from min to max (world).</summary>
    internal bool MeetsIn(in LayoutResult parent, Vector2 min, Vector2 max)
    {
        // The layout's own arithmetic without building it: this runs for every element under a mask.
        var amin = parent.Size * AnchorMin;
        var amax = parent.Size * AnchorMax;
        var size = amax - amin + SizeDelta;
        var s = Transform.LocalScale;
        var scale = parent.Scale * new Vector2(s.X, s.Y);
        var bottomLeft = amin + (amax - amin) * Pivot + AnchoredPosition - size * Pivot * new Vector2(s.X, s.Y);
        var a = parent.Origin + parent.Scale * bottomLeft;
        var b = a + size * scale;
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return lo.X < max.X && min.X < hi.X && lo.Y < max.Y && min.Y < hi.Y;
    }

    internal LayoutResult Layout()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            var list = SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas canvas && !canvas.DestroyMarked) return canvas.RootLayout();
            return Place(Vector2.Zero, new Vector2(1f, 1f), Vector2.Zero);
        }
        var p = parent.Layout();
        return Place(p.Origin, p.Scale, p.Size);
    }

    private LayoutResult Place(Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize)
    {
        var amin = parentSize * AnchorMin;
        var amax = parentSize * AnchorMax;
        var size = amax - amin + SizeDelta;
        var pivotPoint = amin + (amax - amin) * Pivot + AnchoredPosition;
        var s = Transform.LocalScale;
        var localScale = new Vector2(s.X, s.Y);
        var bottomLeft = pivotPoint - size * Pivot * localScale;
        return new LayoutResult(parentOrigin + parentScale * bottomLeft, parentScale * localScale, size);
    }
}

/*
 * Keeps a growable buffer of points and turns it into one tapered polyline command per Draw call.
 * The first _count entries of the buffer are the line; anything past them is spare capacity.
 * Bounds and Draw both read points through WorldPoint, so the choice of world or local space is
 * applied in one place.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A polyline through its positions, in world space or in the transform's local space; width in world units, tapering from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count;

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"LineRenderer: negative count count=\"{value}\"");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Shrinking leaves old points in the buffer, so growing zeroes the entries it exposes:
            // going from 5 to 2 to 4 clears indices 2 and 3.
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge value, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer: index out of range index=\"{index}\", count=\"{_count}\"");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer: index out of range index=\"{index}\", count=\"{_count}\"");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Set first, as this makes the buffer large enough for the copy.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < _count; i++)
            {
                var p = WorldPoint(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            pad.Z = 0f;
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }

    private Vector3 WorldPoint(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        if (_count < 2 || Color.A <= 0f) return;
        // The rented array may be longer than _count, so the count is passed along with it.
        var points = view.RentPoints(_count);
        for (var i = 0; i < _count; i++) points[i] = view.WorldToCanvas(WorldPoint(i));
        // Mirroring gives a negative scale, which must not make the width negative.
        var scale = UseWorldSpace ? 1f : MathF.Abs(Transform.LossyScale.X);
        output.Polyline(points, _count, view.ToPixels(StartWidth * scale), Color);
        // Must directly follow Polyline, since it edits the last command in the list.
        output[output.Count - 1].EndThickness = view.ToPixels(EndWidth * scale);
    }
}

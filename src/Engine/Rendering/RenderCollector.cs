using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Turns the scenes into draw commands, once per frame. For each camera in increasing depth it draws the active,
/// enabled renderers on layers the camera sees, in sort order: sorting layer, order, depth (greater world z first),
/// then hierarchy order; a sorting group sorts as one unit with its own layer and order and its members sort inside
/// it. Mask clips become PushClip/PopClip pairs that are never nested. Lists are kept between frames.
/// </summary>
public sealed class RenderCollector
{
    private struct Item
    {
        public int Layer;
        public int Order;
        public float Depth;
        public int Sequence;
        /// <summary>Index into the renderers, or -1 for a group.</summary>
        public int Renderer;
        public int Group;
    }

    // A cached delegate: sorting through an IComparer would allocate a delegate on every sort.
    private static readonly Comparison<Item> ItemOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<List<Item>> _groups = new();
    private int _groupCount;
    private readonly List<Renderer> _renderers = new();
    private readonly List<int> _rendererMask = new();
    private readonly List<SpriteMask> _masks = new();
    private readonly List<(Vector2 TopLeft, Vector2 Size)> _maskRects = new();
    private readonly List<(Camera Camera, int Sequence)> _cameras = new();
    private readonly PointPool _points = new();
    private int _sequence;

    // Per-camera emission state.
    private Camera? _camera;
    private RenderView _view;
    private DrawList? _output;
    private int _openClip;

    public RenderCollector(SortingLayers? layers = null, ITextMeasurer? textMeasurer = null)
    {
        Layers = layers ?? SortingLayers.Default;
        TextMeasurer = textMeasurer ?? new ApproximateTextMeasurer();
    }

    public SortingLayers Layers { get; }
    public ITextMeasurer TextMeasurer { get; set; }

    /// <summary>
    /// Appends this frame's commands to <paramref name="output"/>. The lowest camera that clears sets the list's clear
    /// colour; a later clearing camera paints a full-canvas rectangle in its colour.
    /// </summary>
    public void Collect(IEnumerable<Scene> scenes, DrawList output, Vector2 canvasSize)
    {
        Reset();
        if (scenes is IReadOnlyList<Scene> list)
        {
            for (var i = 0; i < list.Count; i++) WalkScene(list[i]);
        }
        else
        {
            foreach (var scene in scenes) WalkScene(scene);
        }

        for (var g = 0; g < _groupCount; g++)
            if (_groups[g].Count > 1 && !InOrder(_groups[g])) _groups[g].Sort(ItemOrder);
        SortCameras();

        _output = output;
        var first = true;
        foreach (var (camera, _) in _cameras)
        {
            _camera = camera;
            _view = camera.CreateView(canvasSize, TextMeasurer, _points);
            if (camera.ClearMode == CameraClear.SolidColor)
            {
                if (first) output.ClearColor = camera.BackgroundColor;
                else output.Rect(Vector2.Zero, canvasSize, camera.BackgroundColor);
            }
            first = false;
            ComputeMaskRects();
            _openClip = -1;
            EmitGroup(0);
            CloseClip();
        }
        _camera = null;
        _output = null;
    }

    // Most groups come out of the walk in order already; a check costs a comparison an item, a sort many more.
    private static bool InOrder(List<Item> items)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 1; i < span.Length; i++)
            if (ItemOrder(span[i - 1], span[i]) > 0) return false;
        return true;
    }

    private void Reset()
    {
        for (var g = 0; g < _groupCount; g++) _groups[g].Clear();
        _groupCount = 0;
        RentGroup();
        _renderers.Clear();
        _rendererMask.Clear();
        _masks.Clear();
        _cameras.Clear();
        _points.Reset();
        _sequence = 0;
    }

    private int RentGroup()
    {
        if (_groupCount == _groups.Count) _groups.Add(new List<Item>());
        return _groupCount++;
    }

    private void WalkScene(Scene scene)
    {
        _frame = scene.World.Clock.FrameCount;
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], 0, -1);
    }

    private long _frame;

    private void Walk(SceneObject obj, int group, int mask)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // Outside its canvas's mask last frame: the canvas does not draw it, nor anything below it.
        if (obj.HiddenByMaskFrame >= 0 && obj.HiddenByMaskFrame >= _frame - 1) return;
        var components = obj.ComponentList;
        var ownGroup = group;
        var renderers = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var role = c.RenderRole;
            if (role == 0) role = RoleOf(c);
            if (role == RoleOther || !c.Enabled || c.IsDestroyed) continue;
            switch (role)
            {
                case RoleRenderer:
                    renderers = true;
                    break;
                case RoleCamera:
                    _cameras.Add(((Camera)c, _sequence++));
                    break;
                case RoleGroup when ownGroup == group:
                    var sortingGroup = (SortingGroup)c;
                    ownGroup = RentGroup();
                    _groups[group].Add(new Item
                    {
                        Layer = sortingGroup.SortingLayerIndex(Layers), Order = sortingGroup.SortingOrder,
                        Depth = obj.Transform.Position.Z, Sequence = _sequence++, Renderer = -1, Group = ownGroup,
                    });
                    break;
                case RoleMask:
                    mask = _masks.Count;
                    _masks.Add((SpriteMask)c);
                    break;
            }
        }
        // After the object's group and mask, which its renderers go into.
        for (var i = 0; renderers && i < components.Count; i++)
        {
            var c = components[i];
            if (c.RenderRole != RoleRenderer || !c.Enabled || c.IsDestroyed) continue;
            var r = System.Runtime.CompilerServices.Unsafe.As<Renderer>(c);
            _groups[ownGroup].Add(new Item
            {
                Layer = r.SortingLayerIndex(Layers), Order = r.SortingOrder,
                Depth = obj.Transform.Position.Z, Sequence = _sequence++, Renderer = _renderers.Count, Group = -1,
            });
            _renderers.Add(r);
            _rendererMask.Add(mask);
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i].SceneObject, ownGroup, mask);
    }

    private const byte RoleCamera = 1, RoleGroup = 2, RoleMask = 3, RoleRenderer = 4, RoleOther = 5;

    // Worked out once per component, cast by cast: most components are none of these.
    private static byte RoleOf(Component c)
    {
        var role = c switch
        {
            Camera => RoleCamera,
            SortingGroup => RoleGroup,
            SpriteMask => RoleMask,
            Renderer => RoleRenderer,
            _ => RoleOther,
        };
        c.RenderRole = role;
        return role;
    }

    private void SortCameras()
    {
        // Insertion sort: a handful of cameras, and stable on equal depth.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var item = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Camera.Depth > item.Camera.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = item;
        }
    }

    private void ComputeMaskRects()
    {
        _maskRects.Clear();
        foreach (var mask in _masks)
        {
            var b = mask.Bounds;
            var topLeft = _view.WorldToCanvas(new Vector3(b.Min.X, b.Max.Y, 0f));
            var bottomRight = _view.WorldToCanvas(new Vector3(b.Max.X, b.Min.Y, 0f));
            _maskRects.Add((topLeft, bottomRight - topLeft));
        }
    }

    private void EmitGroup(int group)
    {
        var items = _groups[group];
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Renderer < 0) EmitGroup(item.Group);
            else EmitRenderer(item.Renderer);
        }
    }

    private void EmitRenderer(int index)
    {
        var r = _renderers[index];
        if (!_camera!.Sees(r.SceneObject.Layer)) return;
        var output = _output!;
        var mask = _rendererMask[index];
        switch (r.MaskInteraction)
        {
            case MaskInteraction.VisibleInsideMask:
                if (mask < 0) return;
                if (_openClip != mask)
                {
                    CloseClip();
                    var (topLeft, size) = _maskRects[mask];
                    output.PushClip(topLeft, size);
                    _openClip = mask;
                }
                r.Draw(in _view, output);
                break;
            case MaskInteraction.VisibleOutsideMask when mask >= 0:
                CloseClip();
                DrawOutside(r, _maskRects[mask]);
                break;
            default:
                CloseClip();
                r.Draw(in _view, output);
                break;
        }
    }

    /// <summary>The canvas minus a rectangle is up to four bands; draws the renderer clipped to each.</summary>
    private void DrawOutside(Renderer r, (Vector2 TopLeft, Vector2 Size) hole)
    {
        var canvas = _view.CanvasSize;
        var left = Math.Clamp(hole.TopLeft.X, 0f, canvas.X);
        var top = Math.Clamp(hole.TopLeft.Y, 0f, canvas.Y);
        var right = Math.Clamp(hole.TopLeft.X + hole.Size.X, 0f, canvas.X);
        var bottom = Math.Clamp(hole.TopLeft.Y + hole.Size.Y, 0f, canvas.Y);
        Band(r, new Vector2(0f, 0f), new Vector2(canvas.X, top));
        Band(r, new Vector2(0f, bottom), new Vector2(canvas.X, canvas.Y - bottom));
        Band(r, new Vector2(0f, top), new Vector2(left, bottom - top));
        Band(r, new Vector2(right, top), new Vector2(canvas.X - right, bottom - top));
    }

    private void Band(Renderer r, Vector2 topLeft, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        var output = _output!;
        output.PushClip(topLeft, size);
        r.Draw(in _view, output);
        output.PopClip();
    }

    private void CloseClip()
    {
        if (_openClip < 0) return;
        _output!.PopClip();
        _openClip = -1;
    }
}

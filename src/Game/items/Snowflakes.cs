using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Items;

/// <summary>
/// The snowflake pin's drawing: a section towards each neighbouring cell (in the grid's neighbour order: top-left,
/// top-right, left, right, bottom-left, bottom-right) and a ray between each two sections next to each other.
/// </summary>
public sealed class Snowflake : Component
{
    private List<SceneObject>? _sortedSections;

    public List<SceneObject> Sections { get; } = new();
    public List<SceneObject> Rays { get; } = new();

    /// <summary>The sections going round: top-left, top-right, right, bottom-right, bottom-left, left.</summary>
    public IReadOnlyList<SceneObject> SortedSections => _sortedSections ??= SortAsHexagon(Sections);

    public static List<T> SortAsHexagon<T>(IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count != 6) throw new ArgumentException("Unsuitable collection size");
        var sorted = list.ToList();
        (sorted[2], sorted[3]) = (sorted[3], sorted[2]);
        (sorted[3], sorted[5]) = (sorted[5], sorted[3]);
        return sorted;
    }

    public void SetActiveSection(int index, bool active) => Sections[index].SetActive(active);

    public void DisableRay(int index) => Rays[index].SetActive(false);

    /// <summary>A ray stays on while at least one of its two sections is on; rays never come back.</summary>
    public void ActualizeRaysState()
    {
        var s = SortedSections;
        for (var i = 0; i < 5; i++)
        {
            if (i == 0 && !s[0].ActiveSelf && !s[5].ActiveSelf) DisableRay(5);
            if (!s[i].ActiveSelf && !s[i + 1].ActiveSelf) DisableRay(i);
        }
    }

    // Neighbour-order angles of the sections, in degrees from the right.
    private static readonly float[] SectionAngles = [120f, 60f, 180f, 0f, 240f, 300f];
    // Sorted-order ray angles: between sorted sections i and i + 1.
    private static readonly float[] RayAngles = [90f, 30f, 330f, 270f, 210f, 150f];

    internal static void Build(SceneObject root, BubbleViewPartContext context)
    {
        var flake = root.AddComponent<Snowflake>();
        var size = context.BubbleSize;
        var ice = Color.FromHex("#EAF6FF");
        for (var i = 0; i < 6; i++)
        {
            var section = new SceneObject($"Section{i}", root.Transform);
            section.Transform.LocalEulerAngles = new Vector3(0f, 0f, SectionAngles[i]);
            var arm = new SceneObject("Arm", section.Transform);
            arm.Transform.LocalPosition = new Vector3(0.42f * size, 0f, 0f);
            var shape = arm.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.RoundedRect;
            shape.Size = new Vector2(0.34f * size, 0.09f * size);
            shape.CornerRadius = 0.04f * size;
            shape.Color = ice;
            shape.SortingLayerName = BubbleViewTemplates.SortingLayer;
            shape.SortingOrder = 3;
            shape.MaskInteraction = MaskInteraction.VisibleInsideMask;
            // Empty neighbours: the template shows no section.
            section.SetActive(false);
            flake.Sections.Add(section);
        }
        for (var i = 0; i < 6; i++)
        {
            var ray = new SceneObject($"Ray{i}", root.Transform);
            var a = RayAngles[i] * MathF.PI / 180f;
            ray.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (0.36f * size);
            var dot = ray.AddComponent<ShapeRenderer>();
            dot.Shape = ShapeKind.Circle;
            dot.Size = new Vector2(0.1f * size, 0.1f * size);
            dot.Color = ice.WithAlpha(0.85f);
            dot.SortingLayerName = BubbleViewTemplates.SortingLayer;
            dot.SortingOrder = 3;
            dot.MaskInteraction = MaskInteraction.VisibleInsideMask;
            flake.Rays.Add(ray);
        }
    }
}

/// <summary>
/// Sets each snowflake's sections by its occupied neighbours when the level starts and switches a section off when
/// its neighbouring cell empties. A neighbour cell belongs to the first snowflake set up next to it; each cell's
/// reaction fires once, at the first pop from it.
/// </summary>
public sealed class SnowflakeController : ILevelInitializable, IDisposable
{
    private readonly IBubbleViewsRepository _views;
    private readonly IBubblePopController _pops;
    private readonly Dictionary<Vector2Int, Action> _snowflakeAttachedSections = new();
    // Where each watched view stood: the pop controller takes a view out of the grid before it tells of its pop.
    private readonly Dictionary<GridItemId, Vector2Int> _cells = new();
    private readonly PoppedEventHandler _onPopped;
    private bool _initialized;

    public SnowflakeController(IBubbleViewsRepository views, IBubblePopController pops)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _pops = pops ?? throw new ArgumentNullException(nameof(pops));
        _onPopped = OnPopped;
    }

    public IReadOnlyCollection<Vector2Int> WatchedCells => _snowflakeAttachedSections.Keys;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _pops.BubblePopped += _onPopped;
        _views.BubbleAdded += OnAdded;
        foreach (var view in _views.GetByType(GridItemType.Snowflake)) SetUp(view);
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _pops.BubblePopped -= _onPopped;
        _views.BubbleAdded -= OnAdded;
    }

    private void SetUp(IBubbleView view)
    {
        var flake = view.SceneObject.GetComponentInChildren<Snowflake>(includeInactive: true);
        if (flake == null || !_views.TryGetCoordinate(view.Id, out var cell)) return;
        var neighbours = BubbleGridUtils.NeighborsGridCoordinates(cell);
        for (var i = 0; i < neighbours.Count; i++)
            if (_views.Get(neighbours[i]).Count > 0) flake.SetActiveSection(i, true);
        flake.ActualizeRaysState();
        for (var i = 0; i < neighbours.Count; i++)
        {
            var neighbour = neighbours[i];
            var cellViews = _views.Get(neighbour);
            foreach (var item in cellViews) _cells[item.Id] = neighbour;
            if (cellViews.Count == 0 || _snowflakeAttachedSections.ContainsKey(neighbour)) continue;
            var section = i;
            _snowflakeAttachedSections[neighbour] = () =>
            {
                if (_views.Get(neighbour).Count > 0 || !SceneObject.Exists(flake)) return;
                flake.SetActiveSection(section, false);
                flake.ActualizeRaysState();
            };
        }
    }

    // Items arriving in a watched cell later are remembered too, so their pops find their cell.
    private void OnAdded(IBubbleView view)
    {
        if (_views.TryGetCoordinate(view.Id, out var cell) && _snowflakeAttachedSections.ContainsKey(cell)) _cells[view.Id] = cell;
    }

    private void OnPopped(IBubbleView view, bool isForced)
    {
        if (!_cells.Remove(view.Id, out var cell)) return;
        if (!_snowflakeAttachedSections.Remove(cell, out var reaction)) return;
        reaction();
    }
}

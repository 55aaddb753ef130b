using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>One cell's look: a faint slot with its grid id, and the layer images stacked above it.</summary>
public sealed class GridItemView : Component
{
    public Image? Background { get; set; }
    public Label? IdLabel { get; set; }
    public RectTransform? LayersParent { get; set; }

    /// <summary>The slot shows only while the cell is empty.</summary>
    public bool BackgroundEnabled
    {
        get => Background?.Enabled ?? false;
        set
        {
            if (Background != null) Background.Enabled = value;
            if (IdLabel != null) IdLabel.Enabled = value;
        }
    }

    private static Sprite? _slot;

    /// <summary>A cell named with its grid id; the id's own object is what a pointer hits, never its images.</summary>
    public static GridItemView Create(Transform parent, string id, Vector2 size)
    {
        var rect = UiKit.Node(parent, id);
        rect.SizeDelta = size;
        rect.SceneObject.AddComponent<HitArea>();
        var view = rect.SceneObject.AddComponent<GridItemView>();
        _slot ??= BubbleArt.Ball("editor_cell_slot", 48, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            return r > 0.86f ? new Color(1f, 1f, 1f, 0.22f) : new Color(1f, 1f, 1f, 0.06f);
        });
        var bubble = size.X * 0.94f;
        var background = UiKit.Icon(rect.Transform, "Slot", _slot, bubble);
        background.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(bubble, bubble));
        view.Background = background;
        var label = UiKit.Label(rect.Transform, "Id", id, 10f, new Color(1f, 1f, 1f, 0.35f));
        label.Rect!.Stretch();
        label.WordWrap = false;
        label.RaycastTarget = false;
        view.IdLabel = label;
        var layers = UiKit.Node(rect.Transform, "Layers");
        layers.Place(new Vector2(0.5f, 0.5f), new Vector2(bubble, bubble));
        view.LayersParent = layers;
        return view;
    }
}

/// <summary>
/// A cell of the editor's grid: one image per layer key, drawn in the order of the keys so pins sit above chains,
/// boxes, ice and clouds. The layer model learns of every image made or removed.
/// </summary>
public sealed class GridItem : IEquatable<GridItem>, IDisposable
{
    private static readonly Color Normal = new(1f, 1f, 1f, 1f);
    private static readonly Color SemiTransparent = new(1f, 1f, 1f, 126f / 255f);

    private readonly BubbleEditorLayerModel _layers;
    private readonly SortedDictionary<int, Image> _images = new();
    private IDisposable? _transparency;
    private bool _semiTransparent;

    public GridItem(string name, Engine.Maths.Vector2Int coordinate, BubbleEditorLayerModel layers, GridItemView view)
    {
        Name = name;
        Coordinate = coordinate;
        _layers = layers;
        View = view;
        _transparency = layers.IsSemiTransparent.Subscribe(on =>
        {
            _semiTransparent = on;
            foreach (var (key, image) in _images) image.Color = ColorOf(key);
        });
    }

    public string Name { get; }
    public Engine.Maths.Vector2Int Coordinate { get; }
    public GridItemView View { get; }
    public IEnumerable<int> Keys => _images.Keys;

    /// <summary>The image of a layer key, made (and announced) when the cell has none yet.</summary>
    public Image this[int key]
    {
        get
        {
            if (_images.TryGetValue(key, out var image)) return image;
            var rect = UiKit.Node(View.LayersParent!.Transform, $"layer_{key}");
            rect.Stretch();
            image = rect.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            image.Color = ColorOf(key);
            _images.Add(key, image);
            var order = 0;
            foreach (var each in _images.Values) each.SceneObject.Transform.SiblingIndex = order++;
            View.BackgroundEnabled = false;
            _layers.AddItem(key, Name);
            return image;
        }
    }

    public bool HasIndex(int key) => _images.ContainsKey(key);

    public void RemoveLayer(int key)
    {
        if (!_images.Remove(key, out var image)) return;
        SceneObject.Destroy(image.SceneObject);
        _layers.RemoveItem(key, Name);
        if (_images.Count == 0) View.BackgroundEnabled = true;
    }

    public void SetLayerVisible(int key, bool visible)
    {
        if (_images.TryGetValue(key, out var image)) image.Enabled = visible;
    }

    public bool IsLayerVisible(int key) => _images.TryGetValue(key, out var image) && image.Enabled;

    public Color ColorOfLayer(int key) => _images.TryGetValue(key, out var image) ? image.Color : Color.Clear;

    /// <summary>Drops every image without telling the layer model (which is emptied first).</summary>
    public void Clear()
    {
        foreach (var image in _images.Values) SceneObject.Destroy(image.SceneObject);
        _images.Clear();
        View.BackgroundEnabled = true;
    }

    public void Dispose()
    {
        _transparency?.Dispose();
        _transparency = null;
    }

    private Color ColorOf(int key) => key != 0 && _semiTransparent ? SemiTransparent : Normal;

    public bool Equals(GridItem? other) => other != null && other.Name == Name;
    public override bool Equals(object? obj) => obj is GridItem other && Equals(other);
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// Presses and drags over the grid paint instead of scrolling: each reports the cell under the pointer. The wheel
/// and the scroll bar still move the grid.
/// </summary>
public sealed class BubblesGridScrollRect : Component, IPointerHandler
{
    private readonly List<UIRaycastHit> _hits = new();

    /// <summary>The object under the pointer (none when nothing is), and whether a new press began there.</summary>
    public event Action<SceneObject?, bool>? DragGridItemAction;

    public void OnPointerDown(in PointerEvent e) => Report(e, true);

    public void OnDrag(in PointerEvent e) => Report(e, false);

    private void Report(in PointerEvent e, bool press)
    {
        var events = UIEventSystem.For(World);
        if (events == null) return;
        DragGridItemAction?.Invoke(events.RaycastAll(e.ScreenPosition, _hits) > 0 ? _hits[0].SceneObject : null, press);
    }
}

/// <summary>
/// The editor's grid: 60 rows of cells in a scroll view, odd rows shifted by half a cell. Rows are the mask's units,
/// so only the rows in view are drawn and hit.
/// </summary>
public sealed class BubblesEditorGrid : Component
{
    public const int RowsCount = 60;

    private IBubbleGameSettings? _settings;
    private BubbleEditorLayerModel? _layers;
    private BubbleEditorModel? _model;
    private string _lastReported = "";
    private readonly List<RectTransform> _rows = new();

    public ScrollView? ScrollRect { get; set; }
    public BubblesGridScrollRect? Painter { get; set; }
    public RectTransform? Content { get; set; }
    /// <summary>Width of a cell in canvas units; rows are 0.87 of it apart.</summary>
    public float CellSize { get; set; } = 44f;

    public event Action<string>? ButtonSelectedAction;

    /// <summary>How far down the grid is scrolled, in content units.</summary>
    public float ScrollPosition
    {
        get => ScrollRect?.Offset.Y ?? 0f;
        set
        {
            if (ScrollRect != null) ScrollRect.Offset = ScrollRect.Offset with { Y = value };
        }
    }

    public float RowHeight => MathF.Round(CellSize * 0.87f);

    public void Initialize(IBubbleGameSettings settings, float scrollPosition, BubbleEditorLayerModel layers, BubbleEditorModel model)
    {
        _settings = settings;
        _layers = layers;
        _model = model;
        if (Painter != null)
        {
            Painter.DragGridItemAction -= OnDragItem;
            Painter.DragGridItemAction += OnDragItem;
        }
        Build();
        layers.SelectedLayer = 0;
        SetBubbleVos(model.EditorBubbles);
        if (scrollPosition != 0f) ScrollPosition = scrollPosition;
    }

    private void Build()
    {
        if (Content == null || _settings == null || _model == null || _layers == null) return;
        foreach (var cell in _model.GridItems.Values) cell.Dispose();
        _model.GridItems.Clear();
        foreach (var row in _rows) SceneObject.Destroy(row.SceneObject);
        _rows.Clear();
        var columns = Math.Max(1, _settings.RowBubbleCount);
        var h = RowHeight;
        Content.SizeDelta = Content.SizeDelta with { Y = RowsCount * h + CellSize - h + 8f };
        for (var y = 0; y < RowsCount; y++)
        {
            var row = UiKit.Node(Content.Transform, $"Row {y}")
                .Pin(UiPin.TopLeft, new Vector2(columns * CellSize, h), new Vector2(4f, -4f - y * h));
            _rows.Add(row);
            for (var x = 0; x < columns - (y % 2); x++)
            {
                var id = BubbleGridUtils.IdFromGridCoordinates(x, y);
                var view = GridItemView.Create(row.Transform, id, new Vector2(CellSize, h))
                    .Pin(UiPin.Left, new Vector2(x * CellSize + (y % 2 == 1 ? CellSize * 0.5f : 0f), 0f));
                _model.GridItems[id] = new GridItem(id, new Engine.Maths.Vector2Int(x, y), _layers, view);
            }
        }
    }

    /// <summary>Draws the given cells afresh.</summary>
    public void SetBubbleVos(IEnumerable<BubbleEditorVo> cells)
    {
        if (_model == null) return;
        foreach (var cell in _model.GridItems.Values) cell.Clear();
        foreach (var record in cells.ToList())
            foreach (var entry in record.TypesIndices.ToList())
                UpdateBubbleButton(record.Coordinate, entry.Type);
    }

    /// <summary>Redraws one cell after a change: none erases the selected layer, a type draws its layer's image.</summary>
    public void UpdateBubbleButton(string id, GridItemType? type)
    {
        if (_model == null || _layers == null || _settings == null) return;
        if (!_model.GridItems.TryGetValue(id, out var cell))
        {
            Log.Info("Does not exist " + id);
            return;
        }
        if (type is not { } t)
        {
            if (_layers.SelectedLayer >= 0 && cell.HasIndex(_layers.SelectedLayer)) cell.RemoveLayer(_layers.SelectedLayer);
            return;
        }
        cell[GridItemStorage.GetIndexByType(t)].Sprite = _settings.GetBubbleSettingsByType(t)?.Sprite;
    }

    /// <summary>
    /// A press and a drag click each cell they cross once; wiggling inside a cell does not click it again (which
    /// would erase one layer after another), a new press does.
    /// </summary>
    public void OnDragItem(SceneObject? hit, bool press)
    {
        if (press) _lastReported = "";
        if (hit == null || hit.IsDestroyed || !BubbleGridUtils.IsGridId(hit.Name) || hit.Name == _lastReported) return;
        _lastReported = hit.Name;
        ButtonSelectedAction?.Invoke(hit.Name);
    }

    /// <summary>The centre of a cell in screen pixels (top-left origin), for the window tests.</summary>
    public RectTransform? RectOf(string id) => _model != null && _model.GridItems.TryGetValue(id, out var cell) ? cell.View.GetComponent<RectTransform>() : null;

    protected override void OnDestroy()
    {
        if (Painter != null) Painter.DragGridItemAction -= OnDragItem;
        if (_model == null) return;
        foreach (var cell in _model.GridItems.Values) cell.Dispose();
    }
}

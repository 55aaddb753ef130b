using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A row view of a recycling list: its root rectangle and the item it shows. What a row subscribes to for its item
/// is handed to <see cref="Hold"/>; when the row is reused for another item, or leaves the list, all of it is
/// disposed first, so a reused row never acts for the item it showed before.
/// </summary>
public class ViewsHolder
{
    private readonly List<IDisposable> _held = new();

    public ViewsHolder(RectTransform root) => Root = root ?? throw new ArgumentNullException(nameof(root));

    public RectTransform Root { get; }
    /// <summary>The item shown, or -1 while the row is spare.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Keeps something that belongs to the current item until the row shows another one.</summary>
    public void Hold(IDisposable binding) => _held.Add(binding);

    /// <summary>Runs <paramref name="undo"/> when the row lets its current item go.</summary>
    public void Hold(Action undo) => _held.Add(new Undo(undo));

    /// <summary>Adds a click handler for the current item only.</summary>
    public void OnClick(Button button, Action handler)
    {
        button.Clicked += handler;
        Hold(() => button.Clicked -= handler);
    }

    internal void Drop()
    {
        // Latest first, like a stack of subscriptions.
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            try
            {
                _held[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _held.Clear();
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>
/// A list of many items that keeps row views only for the items in view, reusing them as
/// the list scrolls: the adapter creates a row (<see cref="CreateViewsHolder"/>) when none is spare and fills it for
/// an item index (<see cref="UpdateViewsHolder"/>). Sits on a <see cref="ScrollView"/> object, whose content it
/// sizes: every item is <see cref="DefaultItemSize"/> long along the scroll direction, with spacing between items
/// and insets around them. It initialises on its first frame; <see cref="Initialized"/> is raised then.
/// </summary>
public abstract class ListAdapter<THolder> : Component where THolder : ViewsHolder
{
    private readonly List<THolder> _shown = new();
    private readonly Stack<THolder> _spare = new();
    private int _count;
    private bool _dirty = true;
    private int _first = -1;
    private int _last = -2;
    private Vector2 _laidView;

    public float DefaultItemSize { get; set; } = 100f;
    public float Spacing { get; set; }
    /// <summary>Before the first item (above it in a vertical list, left of it in a horizontal one).</summary>
    public float ContentInsetStart { get; set; }
    public float ContentInsetEnd { get; set; }
    /// <summary>Left and right of the rows of a vertical list (top and bottom of a horizontal one).</summary>
    public float ContentInsetLeft { get; set; }
    public float ContentInsetRight { get; set; }

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;

    public int ItemCount => _count;
    /// <summary>The rows showing items now, in no particular order.</summary>
    public IReadOnlyList<THolder> ShownHolders => _shown;
    /// <summary>How many row views exist, shown or spare.</summary>
    public int HolderCount => _shown.Count + _spare.Count;

    protected ScrollView? ScrollView => GetComponent<ScrollView>();
    private bool IsVertical => ScrollView?.Vertical ?? true;

    /// <summary>Creates a row view for the item at <paramref name="index"/>; it is filled right after.</summary>
    protected abstract THolder CreateViewsHolder(int index);

    /// <summary>Fills a new or reused row for the item at <paramref name="index"/>.</summary>
    protected abstract void UpdateViewsHolder(THolder holder, int index);

    /// <summary>Sets the number of items; every shown row is filled again.</summary>
    public void ResetItems(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), $"ListAdapter: negative count=\"{count}\"");
        _count = count;
        foreach (var h in _shown) Recycle(h);
        _shown.Clear();
        _dirty = true;
        if (IsInitialized) Refresh();
    }

    /// <summary>Fills the row of one item again, when it is shown.</summary>
    public void RefreshItem(int index)
    {
        foreach (var h in _shown)
        {
            if (h.ItemIndex != index) continue;
            h.Drop();
            UpdateViewsHolder(h, index);
        }
    }

    /// <summary>The row showing the item, when it is shown.</summary>
    public THolder? GetHolder(int index)
    {
        foreach (var h in _shown)
            if (h.ItemIndex == index) return h;
        return null;
    }

    /// <summary>Scrolls so that the item is at the start of the view (as far as the ends allow).</summary>
    public void ScrollTo(int index)
    {
        var view = ScrollView;
        if (view == null) return;
        var at = ContentInsetStart + Math.Clamp(index, 0, Math.Max(0, _count - 1)) * (DefaultItemSize + Spacing);
        view.StopMovement();
        view.Offset = IsVertical ? new Vector2(view.Offset.X, at) : new Vector2(at, view.Offset.Y);
        Refresh();
    }

    protected override void Start()
    {
        Refresh();
        IsInitialized = true;
        Initialized?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (IsInitialized) Refresh();
    }

    /// <summary>Sizes the content and puts rows on the items in view; called every frame after scrolling.</summary>
    public void Refresh()
    {
        var scroll = ScrollView;
        var content = scroll?.Content;
        var view = scroll?.Viewport ?? GetComponent<RectTransform>();
        if (scroll == null || content == null || view == null) return;
        var vertical = IsVertical;
        var step = DefaultItemSize + Spacing;
        var length = ContentInsetStart + ContentInsetEnd + _count * DefaultItemSize + Math.Max(0, _count - 1) * Spacing;
        var size = content.SizeDelta;
        var wanted = vertical ? size with { Y = length } : size with { X = length };
        if (wanted != size) content.SizeDelta = wanted;

        var viewSize = view.Size;
        var offset = vertical ? scroll.Offset.Y : scroll.Offset.X;
        var viewLength = vertical ? viewSize.Y : viewSize.X;
        // Every item that shows at least in part; rows are filled before the frame is drawn, so none is kept in reserve.
        var first = _count == 0 || step <= 0f ? 0 : Math.Clamp((int)MathF.Floor((offset - ContentInsetStart) / step), 0, _count - 1);
        var last = _count == 0 || step <= 0f ? -1 : Math.Clamp((int)MathF.Floor((offset + viewLength - ContentInsetStart - 0.001f) / step), 0, _count - 1);
        if (!_dirty && first == _first && last == _last && viewSize == _laidView) return;
        _dirty = false;
        _first = first;
        _last = last;
        _laidView = viewSize;

        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var h = _shown[i];
            if (h.ItemIndex >= first && h.ItemIndex <= last) continue;
            _shown.RemoveAt(i);
            Recycle(h);
        }
        for (var index = first; index <= last; index++)
        {
            if (GetHolder(index) != null) continue;
            var holder = _spare.Count > 0 ? _spare.Pop() : CreateViewsHolder(index);
            if (holder.Root.Transform.Parent != content.Transform) holder.Root.Transform.SetParent(content.Transform, false);
            holder.ItemIndex = index;
            holder.Root.SceneObject.SetActive(true);
            Place(holder.Root, index, vertical);
            _shown.Add(holder);
            UpdateViewsHolder(holder, index);
        }
    }

    private void Recycle(THolder h)
    {
        h.Drop();
        h.ItemIndex = -1;
        h.Root.SceneObject.SetActive(false);
        _spare.Push(h);
    }

    private void Place(RectTransform row, int index, bool vertical)
    {
        var at = ContentInsetStart + index * (DefaultItemSize + Spacing);
        if (vertical)
        {
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.SizeDelta = new Vector2(-(ContentInsetLeft + ContentInsetRight), DefaultItemSize);
            row.AnchoredPosition = new Vector2((ContentInsetLeft - ContentInsetRight) * 0.5f, -at);
        }
        else
        {
            row.AnchorMin = new Vector2(0f, 0f);
            row.AnchorMax = new Vector2(0f, 1f);
            row.Pivot = new Vector2(0f, 0.5f);
            row.SizeDelta = new Vector2(DefaultItemSize, -(ContentInsetLeft + ContentInsetRight));
            row.AnchoredPosition = new Vector2(at, (ContentInsetRight - ContentInsetLeft) * 0.5f);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var h in _shown) h.Drop();
        _shown.Clear();
    }
}

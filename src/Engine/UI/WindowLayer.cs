/*
 * Keeps an id map of registered windows and a history list of the open ones, and derives the
 * backdrop's state from that list. A window has to be registered before it can be opened. Each
 * method that takes a window into or out of the history then calls UpdateBackdrop, which places or
 * hides the backdrop, while the per-frame Update only fades it in. Without a Backdrop the windows
 * still open and close.
 */
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Holds the windows: registered by id, opened with properties, closed with or without the out-transition. The
/// open windows form a history; the last opened is current, and closing it makes the one before current again. A
/// dark backdrop lies just under the topmost open popup and takes the touches outside it.
/// </summary>
public sealed class WindowLayer : Component
{
    private readonly Dictionary<string, IWindowController> _windows = new(StringComparer.Ordinal);
    private readonly List<IWindowController> _history = new();

    internal SceneObject? Backdrop { get; set; }
    internal CanvasGroup? BackdropGroup { get; set; }

    public IReadOnlyCollection<string> RegisteredIds => _windows.Keys;
    /// <summary>Open windows, oldest first.</summary>
    public IReadOnlyList<IWindowController> History => _history;
    public IWindowController? CurrentWindow => _history.Count > 0 ? _history[^1] : null;

    public bool IsRegistered(string id) => _windows.ContainsKey(id);
    public bool IsOpen(string id) => _windows.TryGetValue(id, out var w) && _history.Contains(w);
    public IWindowController? Get(string id) => _windows.GetValueOrDefault(id);

    internal void Register(string id, IWindowController window)
    {
        // A duplicate id throws here, before the window is reparented.
        _windows.Add(id, window);
        window.Screen.Transform.SetParent(Transform, false);
    }

    internal bool Unregister(string id, IWindowController window)
    {
        // The instance must match too, so a stale caller cannot remove another window registered
        // under the same id.
        if (!_windows.TryGetValue(id, out var known) || known != window) return false;
        _windows.Remove(id);
        _history.Remove(window);
        UpdateBackdrop();
        return true;
    }

    internal bool Open(string id, WindowProperties? properties)
    {
        if (!_windows.TryGetValue(id, out var window))
        {
            Log.Error($"UIFrame: no window registered id=\"{id}\"");
            return false;
        }
        // Removing before adding keeps a window in the history at most once.
        if (_history.Remove(window)) Log.Warning($"UIFrame: window already open, brought to the front id=\"{id}\"");
        _history.Add(window);
        window.Screen.Transform.SiblingIndex = Transform.ChildCount - 1;
        window.Screen.Show(properties);
        // Runs after the window has moved to the last place, because the backdrop's position is
        // computed from the popup's sibling index.
        UpdateBackdrop();
        Log.Info($"UIFrame: window opened id=\"{id}\"");
        return true;
    }

    internal bool Close(string id, bool animate)
    {
        if (!_windows.TryGetValue(id, out var window)) return false;
        if (!_history.Remove(window)) return false;
        // The window has already left the history, so the backdrop moves or goes before the
        // out-transition starts.
        UpdateBackdrop();
        window.Screen.Hide(animate);
        Log.Info($"UIFrame: window closed id=\"{id}\", animate=\"{animate}\"");
        return true;
    }

    internal void HideAll()
    {
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            var w = _history[i];
            _history.RemoveAt(i);
            w.Screen.Hide(false);
        }
        UpdateBackdrop();
    }

    /// <summary>Puts the backdrop just under the topmost open popup, or hides it.</summary>
    internal void UpdateBackdrop()
    {
        if (Backdrop == null) return;
        IWindowController? top = null;
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            if (!_history[i].WindowProperties.IsPopup) continue;
            top = _history[i];
            break;
        }
        if (top == null)
        {
            Backdrop.SetActive(false);
            return;
        }
        // Alpha restarts only when the backdrop was hidden; moving between popups does not fade it
        // again.
        if (!Backdrop.ActiveSelf)
        {
            Backdrop.SetActive(true);
            if (BackdropGroup != null) BackdropGroup.Alpha = 0f;
        }
        var index = top.Screen.Transform.SiblingIndex;
        var own = Backdrop.Transform.SiblingIndex;
        // Moving the backdrop up from below shifts the popup down one: from 1 with the popup at 4,
        // it goes to 3. From above, at 5 with the popup at 2, it takes 2 and pushes the popup to
        // 3.
        Backdrop.Transform.SiblingIndex = own < index ? index - 1 : index;
    }

    protected override void Update()
    {
        if (BackdropGroup == null || Backdrop is not { ActiveSelf: true }) return;
        var dt = World?.Clock.UnscaledDeltaTime ?? 0f;
        // At 5 per second, the full fade takes 0.2 seconds.
        BackdropGroup.Alpha = Math.Min(1f, BackdropGroup.Alpha + dt * 5f);
    }
}

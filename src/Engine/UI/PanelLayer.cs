/*
 * Keeps panels by id and parents each one's transform under the layer mapped to its priority.
 * SetLayer must have supplied the None layer before Register or Show runs, since other priorities
 * fall back to it. Showing and hiding are then delegated to the panel's screen controller.
 */
using Engine.Logging;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Holds the panels, each shown in the sub-layer of its priority.</summary>
public sealed class PanelLayer : Component
{
    private readonly Dictionary<string, IPanelController> _panels = new(StringComparer.Ordinal);
    private readonly Dictionary<PanelPriority, Transform> _layers = new();

    internal void SetLayer(PanelPriority priority, Transform layer) => _layers[priority] = layer;

    public bool IsRegistered(string id) => _panels.ContainsKey(id);
    /// <summary>
    /// Turns false as soon as hiding starts, even while an out-transition still plays.
    /// </summary>
    public bool IsOpen(string id) => _panels.TryGetValue(id, out var p) && p.Screen.IsVisible;
    public IPanelController? Get(string id) => _panels.GetValueOrDefault(id);

    internal void Register(string id, IPanelController panel)
    {
        // Throws on a duplicate id, before the panel is reparented.
        _panels.Add(id, panel);
        panel.Screen.Transform.SetParent(LayerOf(panel.PanelProperties.Priority), false);
    }

    internal bool Unregister(string id, IPanelController panel)
    {
        // The instance must match too, so a panel can't remove another one registered under its
        // id.
        if (!_panels.TryGetValue(id, out var known) || known != panel) return false;
        _panels.Remove(id);
        return true;
    }

    internal bool Show(string id, PanelProperties? properties, PanelPriority? priority)
    {
        if (!_panels.TryGetValue(id, out var panel))
        {
            Log.Error($"UIFrame: no panel registered id=\"{id}\"");
            return false;
        }
        if (priority is { } p)
        {
            // With null properties the override is written to the panel's current ones, so a panel
            // shown once with Tutorial stays there on later plain shows.
            properties ??= panel.PanelProperties;
            properties.Priority = p;
        }
        var layer = LayerOf((properties ?? panel.PanelProperties).Priority);
        if (panel.Screen.Transform.Parent != layer) panel.Screen.Transform.SetParent(layer, false);
        panel.Screen.Show(properties);
        return true;
    }

    internal bool Hide(string id, bool animate)
    {
        if (!_panels.TryGetValue(id, out var panel) || !panel.Screen.IsVisible) return false;
        panel.Screen.Hide(animate);
        return true;
    }

    internal void HideAll()
    {
        foreach (var p in _panels.Values) p.Screen.Hide(false);
    }

    /// <summary>
    /// Throws KeyNotFoundException when neither the priority nor None has a layer.
    /// </summary>
    private Transform LayerOf(PanelPriority priority) => _layers.TryGetValue(priority, out var t) ? t : _layers[PanelPriority.None];
}

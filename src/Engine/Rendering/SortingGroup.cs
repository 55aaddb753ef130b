using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Makes the renderers of this object and its descendants sort as one unit at the group's layer and order; inside
/// the group they sort among themselves. Groups nest.
/// </summary>
public sealed class SortingGroup : Component
{
    private SortingLayerSlot _layer = new();

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }
    public int SortingOrder { get; set; }

    internal int SortingLayerIndex(SortingLayers layers) => _layer.IndexIn(layers);
}

using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>The level's grid container: every grid view lives under it, and grid-local positions are relative to it.</summary>
public sealed class BubbleLevel : Component
{
    private Transform? _bubbleContainer;

    /// <summary>The container's transform; the level's own object when none was set.</summary>
    public Transform bubbleContainer
    {
        get => _bubbleContainer ?? Transform;
        set => _bubbleContainer = value;
    }
}

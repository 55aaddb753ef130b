using Engine.Rendering;

namespace Engine.Core;

/// <summary>What a platform backend drives: one call per displayed frame.</summary>
public interface IGameHost
{
    /// <summary>Logical canvas size in pixels (portrait).</summary>
    System.Numerics.Vector2 CanvasSize { get; }
    /// <summary>True once the game asked to quit.</summary>
    bool QuitRequested { get; }
    /// <summary>Runs one frame of <paramref name="rawDeltaSeconds"/> real seconds and fills <paramref name="output"/> with what to draw.</summary>
    void Frame(float rawDeltaSeconds, DrawList output);
}

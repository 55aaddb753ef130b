using Bubbles.Grid;

namespace Bubbles.Player;

/// <summary>The current level's data shared between the lobby, the level scene and the editor.</summary>
public sealed class LevelsModel
{
    /// <summary>The level scene's grid settings, published when the level scene is composed; developer options tune it.</summary>
    public IBubbleGameSettings? BubbleGameSettings { get; set; }

    /// <summary>When set, edge markers start invisible (a developer option).</summary>
    public bool ShouldHideTapEdges { get; set; }
}

using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Level;

/// <summary>The level scene's message names that the level run, the shooter and the level's parts send or listen to.</summary>
public static class LevelMessages
{
    public const string SnappedBubble = "SnappedBubble";
    public const string ReactionsFinished = "ReactionsFinished";
    public const string IntroFinished = "IntroFinished";
    public const string LevelFinished = "LevelFinished";
    public const string LevelSuccess = "LevelSuccess";
    public const string LevelFailed = "LevelFailed";
    public const string BubbleTypesAmountChanged = "BubbleTypesAmountChanged";
    public const string InteractionLocked = "InteractionLocked";
    public const string InteractionUnlocked = "InteractionUnlocked";
    public const string BubbleViewRemovedFromGrid = "BubbleViewRemovedFromGrid";
}

public sealed record LevelFinishedMessagePayload(bool IsSuccess);

/// <summary>A shot bubble that has just landed.</summary>
public sealed record SnappedBubbleMessagePayload(GridItemId GridItemId, Vector2Int GridCoordinates, GridItemType GridItemType);

/// <summary>The shot whose reactions have finished, and the cell it landed in.</summary>
public sealed record ReactionsFinishedMessagePayload(GridItemType ItemType, Vector2Int Coordinate);

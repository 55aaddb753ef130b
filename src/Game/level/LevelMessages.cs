using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Level;

/// <summary>The level scene's message names that the level run sends or listens to.</summary>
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

/// <summary>A shot bubble has landed in the grid.</summary>
public sealed record SnappedBubbleMessagePayload(GridItemId GridItemId, Vector2Int GridCoordinates, GridItemType GridItemType);

/// <summary>Every reaction of a shot has been played.</summary>
public sealed record ReactionsFinishedMessagePayload(GridItemType ItemType, Vector2Int Coordinate);

public sealed record LevelFinishedMessagePayload(bool IsSuccess);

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

public sealed record LevelFinishedMessagePayload(bool IsSuccess);

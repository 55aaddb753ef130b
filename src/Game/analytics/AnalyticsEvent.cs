using Bubbles.Toolkit;
using Engine.Core;

namespace Bubbles.Analytics;

/// <summary>Every analytics event of the game; the name is what is sent, the number is fixed.</summary>
public enum AnalyticsEvent
{
    AppInitFinished = 0,
    DialogScriptFinished = 1,
    DialogScriptStarted = 2,
    DialogSkipped = 3,
    DownloadAssetsCompleted = 4,
    DownloadAssetsFailed = 5,
    DownloadAssetsStarted = 6,
    EnterNamePopupHid = 7,
    EnterNamePopupShowed = 8,
    FinishedCalculatePossibleTapEdges = 9,
    FiredBubble = 10,
    FiringBubble = 11,
    GoodsEarned = 12,
    GoodsSpent = 13,
    Init = 14,
    IntroFinished = 15,
    LevelFail = 16,
    LevelQuit = 17,
    LevelStart = 18,
    LevelSuccess = 19,
    LevelTutorialStepCompleted = 20,
    LevelTutorialStepStarting = 21,
    LoadingProgressChanged = 22,
    LobbyShown = 23,
    Login = 24,
    PaymentPage = 25,
    PaymentResult = 26,
    PopupClicked = 27,
    PopupClosed = 28,
    PopupOpened = 29,
    SceneLoaded = 30,
    ScreenTap = 31,
    ShooterBubbleConsuming = 32,
    Signup = 33,
    StartedCalculatePossibleTapEdges = 34,
    TaskChoiceConfirmed = 35,
    TaskComplete = 36,
    UserMessage = 37,
}

/// <summary>What a record sent to the log endpoint is; its snake-case name is the record's "log_type".</summary>
public enum ServerLogType
{
    Bi = 0,
    ClientLog = 1,
    ClientError = 2,
}

/// <summary>Which money a goods change was in.</summary>
public enum CurrencyType
{
    Free = 0,
    Soft = 1,
    Real = 2,
}

/// <summary>Why a popup was opened.</summary>
public enum PopupOpeningTrigger
{
    Unknown = 0,
    SalesPopUp = 1,
    OutOfMovesPopup = 2,
    LivesButton = 3,
    CoinsButton = 4,
    BoosterButton = 5,
    MoreMovesPopup = 6,
}

/// <summary>The one way any part reports an analytics event; the builder is the sender's own keys (may be absent).</summary>
public sealed record SendAnalyticsSignal(AnalyticsEvent AnalyticsEvent, AnalyticsEventParametersBuilder? ParametersBuilder = null);

/// <summary>A plain log record for the log endpoint: a client log or a client error, with the sender's own keys.</summary>
public sealed record SendServerLogSignal(ServerLogType LogType, string Message, AnalyticsEventParametersBuilder? ParametersBuilder = null);

/// <summary>A destination of every analytics event. The parameters are shared between destinations: read them only.</summary>
public interface IAnalyticsEventTracker
{
    Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>Marks the pipeline's controller so it is bound only once.</summary>
public interface ISendAnalyticsController
{
}

/// <summary>Builds the popup keys of the window base's events.</summary>
public static class PopupEventBuilder
{
    private static readonly HostSlot<Func<string, string>> HostPopupTypeOf = new(() => _ => "None");

    /// <summary>
    /// The kind of a screen by its window id, as the host's screen registry knows it; "None" until one is set.
    /// </summary>
    public static Func<string, string> PopupTypeOf
    {
        get => HostPopupTypeOf.Value;
        set => HostPopupTypeOf.Value = value;
    }

    public static AnalyticsEventParametersBuilder GetNew(string popupName, PopupOpeningTrigger openingTrigger)
    {
        ArgumentNullException.ThrowIfNull(popupName);
        return new AnalyticsEventParametersBuilder()
            .AddOrSetParameter(ServerLogFields.PopupName, NamingUtil.CamelCaseToUnderscore(popupName))
            .AddOrSetParameter(ServerLogFields.PopupType, NamingUtil.CamelCaseToUnderscore(PopupTypeOf(popupName) ?? "None"))
            .AddOrSetParameter(ServerLogFields.Trigger, NamingUtil.CamelCaseToUnderscore(openingTrigger));
    }

    public static AnalyticsEventParametersBuilder SetProceedButtonName(this AnalyticsEventParametersBuilder builder, string buttonName)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.AddOrSetParameter(ServerLogFields.ButtonClicked, NamingUtil.CamelCaseToUnderscore(buttonName ?? ""));
    }
}

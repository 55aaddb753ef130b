using Bubbles.Toolkit;

namespace Bubbles.Analytics;

/// <summary>The analytics events; the number is fixed, the text sent is the member's name.</summary>
public enum AnalyticsEvent
{
    AppInitFinished = 0, DialogScriptFinished = 1, DialogScriptStarted = 2, DialogSkipped = 3, DownloadAssetsCompleted = 4,
    DownloadAssetsFailed = 5, DownloadAssetsStarted = 6, EnterNamePopupHid = 7, EnterNamePopupShowed = 8,
    FinishedCalculatePossibleTapEdges = 9, FiredBubble = 10, FiringBubble = 11, GoodsEarned = 12, GoodsSpent = 13, Init = 14,
    IntroFinished = 15, LevelFail = 16, LevelQuit = 17, LevelStart = 18, LevelSuccess = 19, LevelTutorialStepCompleted = 20,
    LevelTutorialStepStarting = 21, LoadingProgressChanged = 22, LobbyShown = 23, Login = 24, PaymentPage = 25, PaymentResult = 26,
    PopupClicked = 27, PopupClosed = 28, PopupOpened = 29, SceneLoaded = 30, ScreenTap = 31, ShooterBubbleConsuming = 32, Signup = 33,
    StartedCalculatePossibleTapEdges = 34, TaskChoiceConfirmed = 35, TaskComplete = 36, UserMessage = 37,
}

/// <summary>What caused a popup to open; reported as "trigger".</summary>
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

/// <summary>One analytics report on the signal bus; the pipeline enriches the parameters and sends them on.</summary>
public sealed record SendAnalyticsSignal(AnalyticsEvent AnalyticsEvent, AnalyticsEventParametersBuilder? ParametersBuilder);

/// <summary>
/// The parameters of one event: unique text keys in the order they were first added; setting a key again replaces
/// its value in place. Filled by whoever reports, enriched by the pipeline, not reused after the signal.
/// </summary>
public sealed class AnalyticsEventParametersBuilder
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<string, object?>> Parameters => _order.Select(k => new KeyValuePair<string, object?>(k, _values[k]));

    public AnalyticsEventParametersBuilder AddOrSetParameter(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        return this;
    }

    public bool IsParameterSet(string key) => _values.ContainsKey(key);
    public object? GetParameterValue(string key) => _values.GetValueOrDefault(key);
}

/// <summary>The popup keys of the window base's events.</summary>
public static class PopupEventBuilder
{
    public const string PopupName = "popup_name";
    public const string PopupType = "popup_type";
    public const string Trigger = "trigger";
    public const string ButtonClicked = "button_clicked";

    public static AnalyticsEventParametersBuilder GetNew(string popupName, PopupOpeningTrigger openingTrigger) =>
        new AnalyticsEventParametersBuilder()
            .AddOrSetParameter(PopupName, NamingUtil.CamelCaseToUnderscore(popupName))
            .AddOrSetParameter(PopupType, NamingUtil.CamelCaseToUnderscore(UI.ScreenTypes.GetPopupType(popupName)))
            .AddOrSetParameter(Trigger, NamingUtil.CamelCaseToUnderscore(openingTrigger));

    public static AnalyticsEventParametersBuilder SetProceedButtonName(this AnalyticsEventParametersBuilder builder, string buttonName) =>
        builder.AddOrSetParameter(ButtonClicked, NamingUtil.CamelCaseToUnderscore(buttonName));
}

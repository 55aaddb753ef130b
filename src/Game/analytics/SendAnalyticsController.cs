/*
 * Turns each SendAnalyticsSignal fired on the signal bus into one parameter dictionary and passes
 * it to the trackers. Initialize subscribes the handler and Dispose removes it. In between, the
 * handler fills the signal's builder with player, inventory and session values, builds it, then
 * starts one guarded task per tracker without waiting for any of them. Booster counts come through
 * a small inventory interface, so the controller also works where no inventory is bound.
 */
using Bubbles.Grid;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Analytics;

/// <summary>The booster amounts the records carry; the inventory answers them once the lobby has one.</summary>
public interface IAnalyticsInventory
{
    int GetAmount(GridItemType itemType);
}

/// <summary>
/// Used when the container supplies no inventory: every booster amount is set to 0 and the handler
/// needs no null check.
/// </summary>
public sealed class NoAnalyticsInventory : IAnalyticsInventory
{
    public int GetAmount(GridItemType itemType) => 0;
}

/// <summary>The counts of the player's booster inventory.</summary>
public sealed class UserInventoryAnalytics(IUserInventoryModel inventory) : IAnalyticsInventory
{
    public int GetAmount(GridItemType itemType) => inventory.GetAmount(itemType);
}

/// <summary>
/// Receives every analytics event, adds the player's state, the session and the build, and hands one frozen copy to
/// every destination in binding order. A destination that fails is a warning and never stops the others.
/// </summary>
public sealed class SendAnalyticsController : ISendAnalyticsController, IInitializable, IDisposable
{
    private readonly IUserModel _userModel;
    private readonly SignalBus _signalBus;
    /// <summary>
    /// Null where no lives model is bound; the record then gets no lives value.
    /// </summary>
    private readonly ILivesModel? _livesModel;
    private readonly IFeaturesModel? _features;
    private readonly IAnalyticsInventory _inventory;
    private readonly IReadOnlyList<IAnalyticsEventTracker> _trackers;
    private readonly IBuildInfoConfig _buildInfo;
    private readonly IAnalyticsSession _session;
    private readonly AnalyticsSettings _settings;

    public SendAnalyticsController(IUserModel userModel, SignalBus signalBus, IReadOnlyList<IAnalyticsEventTracker> trackers, IBuildInfoConfig buildInfo,
        IAnalyticsSession session, AnalyticsSettings settings, [InjectOptional] ILivesModel? livesModel = null,
        [InjectOptional] IFeaturesModel? features = null, [InjectOptional] IAnalyticsInventory? inventory = null)
    {
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _trackers = trackers ?? throw new ArgumentNullException(nameof(trackers));
        _buildInfo = buildInfo ?? throw new ArgumentNullException(nameof(buildInfo));
        _session = session ?? throw new ArgumentNullException(nameof(session));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _livesModel = livesModel;
        _features = features;
        _inventory = inventory ?? new NoAnalyticsInventory();
    }

    public void Initialize() => _signalBus.Subscribe<SendAnalyticsSignal>(SendAnalyticsSignalHandler);

    public void Dispose() => _signalBus.TryUnsubscribe<SendAnalyticsSignal>(SendAnalyticsSignalHandler);

    public void SendAnalyticsSignalHandler(SendAnalyticsSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        // The signal's builder is written to directly, not copied, so a sender that keeps a
        // reference to it sees the values added below.
        var builder = signal.ParametersBuilder ?? new AnalyticsEventParametersBuilder();
        // Taken before the try so that the catch can still name the event.
        var name = signal.AnalyticsEvent.ToString();
        IReadOnlyDictionary<string, object?> parameters;
        try
        {
            // The model reads sit inside the try, so one that throws costs this event only and
            // does not break the code that fired the signal.
            builder.SetType(nameof(ServerLogType.Bi))
                .SetMessage(name)
                .SetBiEvent(name)
                .SetUserId(_userModel.UserId)
                .SetUserName(_settings.ShareUserName ? _userModel.UserName : null)
                .SetUserLevel(_userModel.UserLevel)
                .SetUserStars(_userModel.UserStars)
                .SetUserCoins(_userModel.UserCoins)
                .SetUserColorBoosters(_inventory.GetAmount(GridItemType.MultiColorBooster))
                .SetUserLineBoosters(_inventory.GetAmount(GridItemType.LineBlastBooster))
                .SetUserColumnBoosters(_inventory.GetAmount(GridItemType.ColumnBlastBooster))
                .SetABVersion(_userModel.UserABGroup)
                .SetSessionTime(_session.ElapsedMilliseconds);
            // Needs the model, the features and an enabled Lives feature; comparing with true
            // turns the null of a missing _features into false.
            if (_livesModel != null && _features?.IsFeatureEnabled(FeatureType.Lives) == true) builder.SetUserLives(_livesModel.UserLives);
            // Built once ahead of the loop, so a failure here reaches no tracker at all instead of
            // leaving some with the event and others without.
            parameters = builder.Build(_buildInfo, _session);
        }
        catch (Exception e)
        {
            Log.Warning($"SendAnalyticsController: event not sent event=\"{name}\", error=\"{e.Message}\"");
            return;
        }
        // Each call runs up to its tracker's first unfinished await before the next begins, so
        // trackers start in list order but may finish in any order.
        foreach (var tracker in _trackers) _ = TrackGuardedAsync(tracker, signal.AnalyticsEvent, parameters);
    }

    private static async Task TrackGuardedAsync(IAnalyticsEventTracker tracker, AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters)
    {
        try
        {
            // Calling and awaiting inside the try covers both a tracker that throws at once and
            // one whose task fails later; nobody observes the discarded task.
            await tracker.TrackEventAsync(analyticsEvent, parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Sending analytics event failed, tracker=\"{tracker.GetType().Name}\", error=\"{e.Message}\"");
        }
    }
}

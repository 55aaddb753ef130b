/*
 * Stores the life count, the refill period's start and time left, and the scheduled notification's
 * id. Assigning UserLives does not store the number: the setter offers the difference to the
 * UserLivesChanging listeners as a commit, and Commit later writes the count together with the
 * period data and raises UserLivesChanged. A caller therefore has to read UserLives again to learn
 * whether its change has landed. LivesTimerController reacts to the change event and owns the time
 * left while a countdown runs; Refill is the paid way to full lives.
 */
using Bubbles.Toolkit;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Player;

/// <summary>The persisted lives, changed through a commit that listeners of the changing event may hold or cancel.</summary>
public interface ILivesModel
{
    int UserLives { get; set; }
    bool IsMaxLives { get; }
    /// <summary>The start of the running refill period, in universal time; null deletes it.</summary>
    DateTime? LifeSpendLastTime { get; set; }
    TimeSpan? LifeRefillTimeLeft { get; set; }
    int? ScheduledNotificationId { get; set; }
    event IUserModel.UserValueChangingDelegate UserLivesChanging;
    event IUserModel.UserValueChangedDelegate UserLivesChanged;
    event Action UserLifeRefillTimeLeftChanged;
    void Refill();
}

/// <summary>
/// The lives record. Nothing is kept in memory: every property reads and writes the preferences. The spend time is
/// kept in universal time, so a daylight-saving change or a time-zone move does not shift the refill.
/// </summary>
public sealed class LivesModel : ILivesModel
{
    public const string UserLivesKey = "UserLives";
    public const string UserLifeSpendLastTimeKey = "UserLifeSpendLastTime";
    public const string UserLifeRefillTimeLeftKey = "UserLifeRefillTimeLeft";
    public const string ScheduledNotificationIdSaveKey = "LivesRefilled.NotificationId";

    private readonly ZolvoLogger _logger = new(nameof(LivesModel));
    private readonly ILivesConfig _config;
    private readonly IPreferences _prefs;
    private readonly TimeProvider _time;
    private readonly SignalBus? _signalBus;
    private readonly PreferencesFlush? _flush;

    public LivesModel(ILivesConfig config, IPreferences prefs, [Engine.Container.InjectOptional] TimeProvider? time = null,
        [Engine.Container.InjectOptional] SignalBus? signalBus = null, [Engine.Container.InjectOptional] PreferencesFlush? flush = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _time = time ?? TimeProvider.System;
        _signalBus = signalBus;
        _flush = flush;
    }

    public event IUserModel.UserValueChangingDelegate? UserLivesChanging;
    public event IUserModel.UserValueChangedDelegate? UserLivesChanged;
    public event Action? UserLifeRefillTimeLeftChanged;

    public int UserLives
    {
        get => _prefs.GetInt(UserLivesKey);
        set
        {
            var max = _config.MaxLives;
            // Out-of-range requests are cut, not refused: 7 with a maximum of 5 asks for 5, and if
            // 5 are stored already, no listener is called.
            var requested = Math.Clamp(value, 0, max);
            var stored = UserLives;
            if (requested == stored) return;
            var change = requested - stored;
            // Carries the difference, not the target, because a held commit may run after another
            // change. With 3 lives, a spend (-1) is held, a refill makes it 4, and the commit then
            // gives 3; storing the target 2 would lose the refilled life.
            var commit = new DeferredInvocation(() => Commit(change), lockOnCreation: true);
            try
            {
                UserLivesChanging?.Invoke(commit, requested);
            }
            finally
            {
                // In a finally block, so a throwing listener cannot leave the commit locked by
                // this setter.
                commit.Dispose();
            }
        }
    }

    public bool IsMaxLives => UserLives == _config.MaxLives;

    public DateTime? LifeSpendLastTime
    {
        // Only labels the stored value as universal time, without shifting it; the setter has
        // converted it already. ToUniversalTime takes a time of unspecified kind for local, so
        // pass universal times.
        get => _prefs.TryGetDateTime(UserLifeSpendLastTimeKey, out var value) ? DateTime.SpecifyKind(value!.Value, DateTimeKind.Utc) : null;
        set
        {
            if (value is { } time) _prefs.SetDateTime(UserLifeSpendLastTimeKey, time.ToUniversalTime());
            else _prefs.DeleteKey(UserLifeSpendLastTimeKey);
        }
    }

    public TimeSpan? LifeRefillTimeLeft
    {
        get => _prefs.TryGetTimeSpan(UserLifeRefillTimeLeftKey, out var value) ? value : null;
        set
        {
            var has = _prefs.HasKey(UserLifeRefillTimeLeftKey);
            if (value is { } span)
            {
                // An equal value, or deleting a missing one, raises no event, so the countdown's
                // owner can clear the time repeatedly without refreshing the listeners.
                if (has && LifeRefillTimeLeft == span) return;
                _prefs.SetTimeSpan(UserLifeRefillTimeLeftKey, span);
            }
            else
            {
                if (!has) return;
                _prefs.DeleteKey(UserLifeRefillTimeLeftKey);
            }
            UserLifeRefillTimeLeftChanged?.Invoke();
        }
    }

    public int? ScheduledNotificationId
    {
        // The key's presence decides, so an id of 0 still counts as a scheduled notification.
        get => _prefs.HasKey(ScheduledNotificationIdSaveKey) ? _prefs.GetInt(ScheduledNotificationIdSaveKey) : null;
        set
        {
            if (value == ScheduledNotificationId) return;
            if (value is { } id) _prefs.SetInt(ScheduledNotificationIdSaveKey, id);
            else _prefs.DeleteKey(ScheduledNotificationIdSaveKey);
            // At the end of the frame, not here: this runs inside lives commits, and a write in the middle of
            // spending a reserved life would store the spent life with its reservation still pending.
            _flush?.RequestSave();
        }
    }

    public void Refill()
    {
        var before = UserLives;
        UserLives = _config.MaxLives;
        // Read back rather than assumed to be the maximum, since a listener may have held or
        // cancelled the commit; the log and the signal then carry the real count.
        var after = UserLives;
        _logger.Debug($"Set lives to {after} from {before}.");
        _signalBus.SendAnalytics(new PlayerAnalyticsSignal(PlayerAnalyticsSignal.GoodsEarned,
            [new("lives", after), new("currency", "soft"), new("reason", PlayerAnalyticsSignal.Snake(nameof(GoodsChangeReason.CurrencyConvert)))]));
    }

    private void Commit(int change)
    {
        var max = _config.MaxLives;
        var previous = UserLives;
        // Clamped again because the count may have moved since the setter ran: a held +2 that
        // meets 4 of 5 lives gives 5. If nothing is left to change, the period data stays
        // untouched and no event is raised.
        var value = Math.Clamp(previous + change, 0, max);
        if (value == previous) return;
        _prefs.SetInt(UserLivesKey, value);
        // Gains that stay below the maximum also restart the period: going from 2 to 3 of 5, the
        // wait for the fourth life counts from now. At full lives no period runs, and a missing
        // spend time is how the timer recognises that at start.
        if (value < max) LifeSpendLastTime = _time.GetUtcNow().UtcDateTime;
        else
        {
            LifeSpendLastTime = null;
            LifeRefillTimeLeft = null;
        }
        // Everything is written and the save requested before the event, because listeners read
        // the new state back from this model and one that throws must not prevent the save.
        _flush?.RequestSave();
        UserLivesChanged?.Invoke(value, previous);
    }
}

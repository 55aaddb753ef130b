/*
 * Drives the refill as a loop through the model's change event. Initialize subscribes and then
 * either catches up on missed periods or sets the initial lives; each stored change returns
 * through OnUserLivesChanged, which starts a countdown if none runs and moves the notification, or
 * stops both at full lives. A finished countdown adds one life, and that change starts the next
 * round. The time left is kept in ILivesModel, where the windows read it, while _timerCTS marks
 * the one current countdown. A pause drops the countdown, and the return rebuilds it from the
 * spend time.
 */
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Player;

/// <summary>
/// Gives spent lives back, one per refill period: a one-second countdown while the app runs, and a catch-up over
/// the time it was closed or paused, at start and on every return. Keeps the lives-full notification scheduled.
/// Elapsed time is measured in universal time and never counts negative: a clock set back restarts the running
/// period from now instead of taking lives away.
/// </summary>
public sealed class LivesTimerController : IInitializable, IDisposable
{
    public const string NotificationChannelId = "Brambleholt.Lives";
    public const string NotificationChannelName = "Lives";
    public const string NotificationChannelDescription = "Get notified when your lives are full";
    public const string NotificationText = "You have full lives \u2764\uFE0F! Enjoy Brambleholt now!";
    public const string NotificationTitle = "Brambleholt";
    public const string NotificationType = "Lives";
    public const int NotificationTypeID = 1;
    public const int NotificationTextID = 1;

    private static readonly TimeSpan _oneSecondTimeSpan = TimeSpan.FromSeconds(1);

    private readonly ZolvoLogger _logger = new(nameof(LivesTimerController));
    private readonly ILivesConfig _config;
    private readonly ILivesModel _lives;
    private readonly INotificationsController _notifications;
    private readonly IAppLifeCycleNotifier _lifeCycle;
    private readonly FrameScheduler _scheduler;
    private readonly TimeProvider _time;
    private readonly SignalBus? _signalBus;
    /// <summary>
    /// Doubles as the initialized flag: while it is null, no countdown starts and lives changes
    /// schedule no notification.
    /// </summary>
    private CancellationTokenSource? _lifetimeCTS;
    /// <summary>
    /// Identifies the current countdown as well as cancelling it; a loop whose source is no longer
    /// stored here must not add a life.
    /// </summary>
    private CancellationTokenSource? _timerCTS;

    public LivesTimerController(ILivesConfig config, ILivesModel lives, INotificationsController notifications, IAppLifeCycleNotifier lifeCycle,
        FrameScheduler scheduler, [InjectOptional] TimeProvider? time = null, [InjectOptional] SignalBus? signalBus = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _lives = lives ?? throw new ArgumentNullException(nameof(lives));
        _notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        _lifeCycle = lifeCycle ?? throw new ArgumentNullException(nameof(lifeCycle));
        _scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        _time = time ?? TimeProvider.System;
        _signalBus = signalBus;
    }

    public bool IsInitialized => _lifetimeCTS != null;
    public bool IsTimerActive => _timerCTS != null;

    public void Initialize()
    {
        // Comes first because CatchUp and OnUserLivesChanged do nothing while the controller
        // counts as uninitialized.
        _lifetimeCTS = new CancellationTokenSource();
        _lifeCycle.ApplicationPauseStateChanged += OnPauseStateChanged;
        // Subscribed before the lives are touched below, so that a life added by the catch-up
        // starts the countdown and the notification.
        _lives.UserLivesChanged += OnUserLivesChanged;
        _notifications.RegisterNotificationChannel(NotificationChannelId, NotificationChannelName, NotificationChannelDescription);
        // Runs up to its first await right here, so it reads the old notification's id and status
        // before the catch-up can cancel or replace that notification.
        ReportPreviousNotificationAsync(_lifetimeCTS.Token);
        // Without a spend time no period is running: the lives are full or none was ever spent, so
        // there is nothing to catch up on.
        if (_lives.LifeSpendLastTime != null) CatchUp();
        else _lives.UserLives = _config.InitialLives;
    }

    public void Dispose()
    {
        _lifeCycle.ApplicationPauseStateChanged -= OnPauseStateChanged;
        _lives.UserLivesChanged -= OnUserLivesChanged;
        var lifetime = _lifetimeCTS;
        // Cleared before the cancelling below, so that code running as a result finds the
        // controller uninitialized and cannot start a new countdown.
        _lifetimeCTS = null;
        // The countdown is cancelled through its link; its time left stays stored for the next start's catch-up.
        _timerCTS?.Dispose();
        _timerCTS = null;
        lifetime?.Cancel();
        lifetime?.Dispose();
    }

    private void CatchUp()
    {
        if (!IsInitialized || _lives.IsMaxLives || _lives.LifeSpendLastTime is not { } spendTime) return;
        var now = _time.GetUtcNow().UtcDateTime;
        var elapsed = (now - spendTime).TotalSeconds;
        if (elapsed < 0)
        {
            _logger.Warning($"spend time is in the future, the refill period restarts now, spendTime=\"{spendTime:O}\", now=\"{now:O}\"");
            _lives.LifeSpendLastTime = now;
            elapsed = 0;
        }
        double duration = RefillSeconds();
        var periods = elapsed / duration;
        var whole = Math.Truncate(periods);
        // Capped while still a double, so that a very long absence cannot overflow the int. With a
        // period of 1800, 4500 seconds away make 2.5 periods and add 2 lives; the UserLives setter
        // cuts whatever exceeds the maximum.
        var added = (int)Math.Min(whole, _config.MaxLives);
        if (added > 0) _lives.UserLives = _lives.UserLives + added;
        if (_lives.IsMaxLives) return;
        var fraction = (float)(periods % 1.0);
        // With no time left stored, 600 seconds into a period of 1800 give a fraction of one third
        // and a rest of 1200 seconds. The result can fall below 0, and the next line turns that
        // into a countdown that ends at once.
        var rest = _lives.LifeRefillTimeLeft is { } left ? left.TotalSeconds - duration * fraction : (1.0 - fraction) * duration;
        StartCountdown(Math.Max(0.0, rest));
    }

    private void OnUserLivesChanged(int value, int prevValue)
    {
        if (_lives.IsMaxLives)
        {
            CancelScheduledNotification();
            ReleaseCountdown();
            return;
        }
        if (!IsInitialized) return;
        // A life spent in the middle of a period finds time left, say 700 seconds: the running
        // countdown goes on unchanged and only the notification moves. Without a stored time a
        // full period begins.
        var seconds = _lives.LifeRefillTimeLeft?.TotalSeconds ?? RefillSeconds();
        StartCountdown(seconds);
        ScheduleLivesFullNotification(seconds);
    }

    private void OnPauseStateChanged(bool isPaused)
    {
        // Done on return as well as on pause, since StartCountdown refuses to replace a running
        // countdown. It also clears the stored time left, so the catch-up works from the spend
        // time alone.
        ReleaseCountdown();
        if (!isPaused) CatchUp();
    }

    private void StartCountdown(double seconds)
    {
        if (IsTimerActive || _lives.IsMaxLives || _lifetimeCTS == null) return;
        // Stored before the loop starts, because the loop counts down this stored value and not a
        // local one.
        _lives.LifeRefillTimeLeft = TimeSpan.FromSeconds(seconds);
        var cts = CancellationTokenSource.CreateLinkedTokenSource(_lifetimeCTS.Token);
        // Must be set before the loop runs: with 0 seconds the loop finishes inside the call
        // below, and its check against this field would otherwise discard the life.
        _timerCTS = cts;
        RunCountdownAsync(cts);
    }

    private async void RunCountdownAsync(CancellationTokenSource cts)
    {
        try
        {
            var finished = await CountdownAsync(cts.Token);
            if (!finished || cts.IsCancellationRequested || !ReferenceEquals(cts, _timerCTS)) return;
            // Released before the life is added. The change event starts the next countdown, which
            // would be refused while this one counts as active and would take over its used-up
            // time instead of a full period.
            ReleaseCountdown();
            _lives.UserLives = _lives.UserLives + 1;
        }
        catch (Exception e)
        {
            // Nothing awaits this loop: a failure must not escape into the frame.
            _logger.Error($"countdown failed, error=\"{e.Message}\"");
        }
    }

    /// <summary>
    /// True when the time ran out, false when cancelled. Each step takes a whole second, so 0.4
    /// seconds left still wait one full step and end at -0.6.
    /// </summary>
    private async Task<bool> CountdownAsync(CancellationToken token)
    {
        if (token.IsCancellationRequested) return false;
        while ((_lives.LifeRefillTimeLeft ?? TimeSpan.Zero) > TimeSpan.Zero)
        {
            await _scheduler.DelayQuiet(_oneSecondTimeSpan.TotalSeconds, token);
            // Checked before the write, because a release has already deleted the time left and a
            // late tick would store it again.
            if (token.IsCancellationRequested) return false;
            _lives.LifeRefillTimeLeft = (_lives.LifeRefillTimeLeft ?? TimeSpan.Zero) - _oneSecondTimeSpan;
        }
        return true;
    }

    private void ReleaseCountdown()
    {
        _lives.LifeRefillTimeLeft = null;
        var cts = _timerCTS;
        if (cts == null) return;
        // Cleared before Cancel, which may resume the waiting loop immediately; that loop must
        // already find itself replaced.
        _timerCTS = null;
        cts.Cancel();
        cts.Dispose();
    }

    private void ScheduleLivesFullNotification(double seconds)
    {
        var fireTime = _time.GetLocalNow().DateTime.AddSeconds(seconds);
        // The running countdown covers one missing life, the others need a full period each. With
        // 2 of 5 lives and 1200 seconds left, 2 more periods of 1800 follow, and with the 30
        // seconds below the notification fires in 4830 seconds.
        var missing = _config.MaxLives - 1 - _lives.UserLives;
        if (missing > 0) fireTime = fireTime.AddSeconds((float)(_config.LifeRefillDurationSeconds * missing));
        fireTime = fireTime.AddSeconds(30);
        // The old notification goes first, since storing the new id overwrites the only record by
        // which it can be cancelled.
        CancelScheduledNotification();
        _lives.ScheduledNotificationId = _notifications.ScheduleNotification(NotificationText, fireTime, NotificationChannelId,
            new NotificationCustomData(NotificationType, NotificationTypeID, NotificationTextID), NotificationTitle, autoCancel: true);
    }

    private void CancelScheduledNotification()
    {
        if (_lives.ScheduledNotificationId is not { } id) return;
        _notifications.CancelScheduledNotification(id);
        _lives.ScheduledNotificationId = null;
    }

    private async void ReportPreviousNotificationAsync(CancellationToken token)
    {
        try
        {
            if (_lives.ScheduledNotificationId is not { } id) return;
            // Taken before the wait, because by the next frame the catch-up may have cancelled
            // this notification and the status would no longer tell what became of it.
            var status = _notifications.GetNotificationStatus(id);
            await _scheduler.NextFrame(token);
            if (status == MobileNotificationStatus.Unavailable) return;
            if (!Enum.IsDefined(status)) throw new ArgumentOutOfRangeException(nameof(status), status, "Case is not covered");
            _signalBus.SendAnalytics(new PlayerAnalyticsSignal(PlayerAnalyticsSignal.UserMessage,
            [
                new("channel", NotificationsStatics.AnalyticsEventChannel),
                new("sub_channel", NotificationsStatics.AnalyticsEventSubChannel),
                new("trigger", "lives_refilled"),
                new("message_id", NotificationTextID),
                new("message_name", "lives_refilled"),
                new("message_status", status.ToString()),
            ]));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _logger.Error($"previous notification report failed, error=\"{e.Message}\"");
        }
    }

    // A period of 0 or less would count infinite periods; the settings refuse such values, this guards the remote one.
    private double RefillSeconds() => Math.Max(1.0, _config.LifeRefillDurationSeconds);
}

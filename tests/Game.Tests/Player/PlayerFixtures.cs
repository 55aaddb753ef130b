/*
 * Builds the player's models for tests without a device, a disk or a real clock. A LivesRig joins
 * the real lives model, timer and reliable actions with an in-memory store, a settable clock,
 * hand-driven frames and a notification recorder. The constructor makes the models only; Start
 * adds the storage, the replay and the timer, so a test can prepare stored values in between.
 * Handing the same preferences to a second rig plays a new launch of the game.
 */
using Bubbles.Player;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Tests.Player;

/// <summary>A wall clock the test sets; its local zone can be changed to mimic a daylight-saving switch.</summary>
public sealed class FakeTime : TimeProvider
{
    public DateTimeOffset UtcNow { get; set; } = new(2026, 3, 28, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Local time is an hour ahead of UTC by default, so code that mixes the two is wrong by an
    /// hour and not right by chance.
    /// </summary>
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

    /// <summary>
    /// TimeProvider.GetLocalNow combines this with LocalTimeZone, so overriding these two is enough
    /// to control local time as well.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => Zone;

    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);
}

/// <summary>
/// Keeps each request instead of sending it. Nothing leaves Scheduled on cancelling; its id is
/// added to Cancelled, so tests can see both.
/// </summary>
public sealed class RecordingNotifications : INotificationsController
{
    private int _next = 100;
    public readonly List<(int Id, DateTime FireTime)> Scheduled = new();
    public readonly List<int> Cancelled = new();

    public int? ScheduleNotification(string text, DateTime fireTime, string channelId, NotificationCustomData? customData, string title, bool autoCancel)
    {
        var id = _next++;
        Scheduled.Add((id, fireTime));
        return id;
    }

    public void CancelScheduledNotification(int notificationId) => Cancelled.Add(notificationId);
    public MobileNotificationStatus GetNotificationStatus(int notificationId) => MobileNotificationStatus.Scheduled;
    public void RegisterNotificationChannel(string id, string name, string description) { }
    public NotificationCustomData? GetLastNotificationCustomData() => null;
}

/// <summary>The lives, their timer and the reliable actions over one in-memory store, with a fake wall clock and frames.</summary>
public sealed class LivesRig : IDisposable
{
    public const float Period = 10f;

    public readonly MemoryPreferences Prefs;
    public readonly FakeTime Time = new();
    public readonly SignalBus Bus = new();
    public readonly List<PlayerAnalyticsSignal> Analytics = new();
    public readonly ManualFrameDriver Frames = new();
    public readonly RecordingNotifications Notifications = new();
    public readonly AppLifeCycleNotifier LifeCycle = new();
    public readonly PreferencesFlush Flush;
    public readonly ILivesConfig Config;
    public readonly LivesModel Lives;
    public readonly FeaturesModel Features;
    public ReliableActionsStorage? Storage;
    public LivesTimerController? Timer;

    /// <summary>
    /// Stored values are left as they are when preferences are passed in. The initial and the
    /// maximum lives are both maxLives.
    /// </summary>
    public LivesRig(MemoryPreferences? prefs = null, int maxLives = 5, bool livesOn = true)
    {
        Prefs = prefs ?? new MemoryPreferences();
        Bus.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();
        Bus.Subscribe<PlayerAnalyticsSignal>(Analytics.Add);
        Flush = new PreferencesFlush(Prefs);
        Config = new LivesConfig(new PersistantLivesConfig(maxLives, maxLives, Period));
        Lives = new LivesModel(Config, Prefs, Time, Bus, Flush);
        Features = new FeaturesModel(Prefs, FeaturesModel.ProjectDefaults);
        Features.Initialize();
        // Set after Initialize, so the rig's choice has the last word over the defaults and over
        // what the store held.
        Features.SetFeatureEnabled(FeatureType.Lives, livesOn);
        // The limit on a frame's length must stay above the 1 s steps of Seconds, or game time
        // would fall behind the wall clock.
        Frames.Clock.MaxDeltaSeconds = 2f;
    }

    /// <summary>Start-up in the project's order: storage, replay, then the timer.</summary>
    public LivesRig Start()
    {
        // The factory runs when stored actions are restored in Initialize. By then Storage is
        // assigned, which NewDecrease relies on. Another action type fails loudly.
        Storage = new ReliableActionsStorage(Prefs, type => type == typeof(DecreaseLifeReliableAction)
            ? NewDecrease(fallback: true)
            : throw new InvalidOperationException("unexpected type"));
        Storage.Initialize();
        // Replay comes before the timer, so a life lost in the last session is taken off before
        // the catch-up counts refills.
        new OnAppLaunchReliableActionsInvoker(Storage).Initialize();
        Timer = new LivesTimerController(Config, Lives, Notifications, LifeCycle, Frames.Scheduler, Time, Bus);
        Timer.Initialize();
        return this;
    }

    /// <summary>
    /// Needs Storage, so call it after Start or after setting the field by hand. The action takes
    /// one life.
    /// </summary>
    public DecreaseLifeReliableAction NewDecrease(bool fallback = false) =>
        new(Lives, Features, Storage!, Prefs, Time, 1, fallback);

    /// <summary>Game time and wall time move together, one frame per second.</summary>
    public void Seconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            // The clock moves first, so whatever runs in the frame already sees the new time.
            Time.Advance(1);
            Frames.Step(1f);
        }
    }

    public void Dispose()
    {
        // The timer is null when Start was not called. It goes before the frames because it runs
        // on their scheduler.
        Timer?.Dispose();
        Frames.Dispose();
    }
}

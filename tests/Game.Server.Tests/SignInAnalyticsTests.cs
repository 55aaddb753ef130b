/*
 * Checks which analytics event a sign-in sends, at what moment, and what an opened notification
 * adds to it. UserAuthentificationTask runs over memory stores and two fakes: Api answers by a
 * chosen status, and OpenedFrom returns notification data or throws. The task's
 * SendAnalyticsSignal travels over the bus to a subscriber that collects it, so the signal must be
 * declared and subscribed to before StartLoadingAsync runs.
 */
using Bubbles.Contracts;
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.Session;
using Bubbles.Player;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Server.Tests;

public sealed class SignInAnalyticsTests
{
    private const string Server = "http://127.0.0.1:1";

    /// <summary>
    /// A stored token leads to a login. If that is answered with 401, the task signs up instead, so
    /// the event is Signup although a token existed. Without a token, the login status plays no
    /// part.
    /// </summary>
    [Theory]
    // stored token, login answer (200 or 401), opened from a notification: the event sent
    [InlineData(null, 200, false, AnalyticsEvent.Signup)]
    [InlineData("tok", 200, false, AnalyticsEvent.Login)]
    [InlineData("tok", 401, false, AnalyticsEvent.Signup)]
    [InlineData(null, 200, true, AnalyticsEvent.Signup)]
    [InlineData("tok", 200, true, AnalyticsEvent.Login)]
    public void ASignIn_SendsOneEvent_AfterTheUserIsKnown(string? token, int loginStatus, bool fromNotification, AnalyticsEvent expected)
    {
        var prefs = new MemoryPreferences();
        var credentials = new MemoryCredentialStore();
        if (token != null)
        {
            credentials.Set("AccessToken", token);
            // A token counts only together with a matching address; without this line the tok rows
            // would sign up.
            prefs.SetString("ServerUrl", Server);
        }
        var session = new SessionModel(new AuthenticationConfig("x", Server, Server), prefs, credentials);
        var user = new PrefsUserModel(prefs);
        var bus = new SignalBus();
        bus.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var sent = new List<(AnalyticsEvent Event, string? UserId, Dictionary<string, object?> Parameters)>();
        // Copies the user id at the moment the signal arrives. Reading it after the run would hide
        // an event sent before the id was set.
        bus.Subscribe<SendAnalyticsSignal>(s => sent.Add((s.AnalyticsEvent, user.UserId,
            (s.ParametersBuilder?.Parameters ?? []).ToDictionary(p => p.Key, p => p.Value))));
        var notifications = new OpenedFrom(fromNotification ? new NotificationCustomData("lives", 1, 77) : null);
        var task = new UserAuthentificationTask(new Api(loginStatus), user, session, new InitModel(bus, prefs), bus, notifications);

        Assert.True(Blocking.Run(() => task.StartLoadingAsync(CancellationToken.None)));

        var (analyticsEvent, userId, parameters) = Assert.Single(sent);
        Assert.Equal((expected, "server-id"), (analyticsEvent, userId));
        if (fromNotification)
        {
            Assert.Equal("push", parameters["channel"]);
            Assert.Equal("product_push", parameters["sub_channel"]);
            // The 77 is the third argument of the NotificationCustomData built above.
            Assert.Equal(77, parameters["message_id"]);
        }
        else Assert.Empty(parameters);
    }

    [Fact]
    public void UnreadableNotificationData_StillSignsInAndSendsThePlainEvent()
    {
        var prefs = new MemoryPreferences();
        var session = new SessionModel(new AuthenticationConfig("x", Server, Server), prefs, new MemoryCredentialStore());
        var bus = new SignalBus();
        bus.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var sent = new List<SendAnalyticsSignal>();
        bus.Subscribe<SendAnalyticsSignal>(sent.Add);
        // With broken set, reading the notification throws a FormatException, which must cost
        // neither the sign-in nor the event.
        var task = new UserAuthentificationTask(new Api(200), new PrefsUserModel(prefs), session, new InitModel(bus, prefs), bus, new OpenedFrom(null, broken: true));

        Assert.True(Blocking.Run(() => task.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal(AnalyticsEvent.Signup, Assert.Single(sent).AnalyticsEvent);
    }

    private sealed class Api(int loginStatus) : IRestApiService
    {
        public Task<AuthInitResponse> SignupInitAuth() => Task.FromResult(new AuthInitResponse("t", new UserVo("server-id", "a", 1)));
        /// <summary>
        /// A status other than 200 comes back as a faulted task, so the error appears when the call
        /// is awaited, as with a real request.
        /// </summary>
        public Task<LoginResponse> Login() => loginStatus == 200
            ? Task.FromResult(new LoginResponse(new UserVo("server-id", "a", 1)))
            : Task.FromException<LoginResponse>(new RequestException("refused", Server + "/auth/login", loginStatus));
        public Task TrackEventAsync(IReadOnlyDictionary<string, object?> parameters) => Task.CompletedTask;
    }

    /// <summary>
    /// Only GetLastNotificationCustomData matters to these tests; the other members do nothing or
    /// return a fixed answer. When broken is set it throws, whatever the data.
    /// </summary>
    private sealed class OpenedFrom(NotificationCustomData? data, bool broken = false) : INotificationsController
    {
        public int? ScheduleNotification(string text, DateTime fireTime, string channelId, NotificationCustomData? customData, string title, bool autoCancel) => null;
        public void CancelScheduledNotification(int notificationId) { }
        public MobileNotificationStatus GetNotificationStatus(int notificationId) => MobileNotificationStatus.Unavailable;
        public void RegisterNotificationChannel(string id, string name, string description) { }
        public NotificationCustomData? GetLastNotificationCustomData() => broken ? throw new FormatException("bad intent data") : data;
    }
}

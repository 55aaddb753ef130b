using Bubbles.Analytics;
using Bubbles.App.Loading;
using Bubbles.App.Network;
using Bubbles.Contracts;
using Bubbles.Player;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.App.Session;

public interface IUserAuthentificationTask : ILoadingTask;

/// <summary>
/// Signs the device up, or logs in with the stored token, before the lobby opens. A returning player's level,
/// stars and coins always come from the device. A sign-up never touches progress the device holds (a login the
/// server refused, a lost token, another server): only a first start begins at level 1 with the sign-up coins.
/// </summary>
public sealed class UserAuthentificationTask : IUserAuthentificationTask
{
    public const int SignupCoins = 1000;

    private readonly IRestApiService _api;
    private readonly IUserModel _user;
    private readonly ISessionModel _session;
    private readonly IInitModel _initModel;
    private readonly SignalBus? _signalBus;
    private readonly INotificationsController? _notifications;
    private float _progress01;

    public UserAuthentificationTask(IRestApiService api, IUserModel user, ISessionModel session, IInitModel initModel,
        SignalBus? signalBus = null, INotificationsController? notifications = null)
    {
        _api = api;
        _user = user;
        _session = session;
        _initModel = initModel;
        _signalBus = signalBus;
        _notifications = notifications;
    }

    public bool IsLoading { get; private set; }

    public float Progress01
    {
        get => _progress01;
        private set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (MathF.Abs(v - _progress01) < 1e-6f) return;
            _progress01 = v;
            Progress01Changed?.Invoke(v);
        }
    }

    public event Action<float>? Progress01Changed;

    /// <summary>Ends when the current run has ended, successfully or not (the features step waits for it).</summary>
    public Task Completion => _completion.Task;

    private TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        if (_completion.Task.IsCompleted) _completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        IsLoading = true;
        Progress01 = 0f;
        try
        {
            if (_session.HasSignedUp) await LoginAsync();
            else await SignupInitAuthAsync(reason: string.IsNullOrEmpty(_session.AccessToken) ? "no token" : "token of another server");
        }
        catch (Exception e)
        {
            Log.Warning($"UserAuthentificationTask: sign-in failed error=\"{e.Message}\"");
            _completion.TrySetResult();
            return false;
        }
        Progress01 = 1f;
        IsLoading = false;
        _completion.TrySetResult();
        return true;
    }

    private async Task SignupInitAuthAsync(string reason)
    {
        var reply = await _api.SignupInitAuth();
        if (string.IsNullOrEmpty(reply.AccessToken) || reply.User?.UserId is not { Length: > 0 })
            throw new InvalidDataException("UserAuthentificationTask: sign-up reply lacks the token or the user id");
        _session.AccessToken = reply.AccessToken;
        _user.UserId = reply.User.UserId;
        _user.UserABGroup = reply.User.AbGroup ?? "";
        // The device's progress is the player's: a new account on the server never resets it.
        if (_user.UserLevel > 0)
        {
            Log.Warning($"UserAuthentificationTask: signed up again, keeping the progress reason=\"{reason}\", level=\"{_user.UserLevel}\"");
        }
        else
        {
            _user.UserLevel = 1;
            _user.UserStars = 0;
            _user.SetCoins(SignupCoins, GoodsChangeReason.Bonus, GoodsChangeSubReason.Signup);
        }
        _initModel.IsLoggedIn = true;
        SendAnalyticsEvent(AnalyticsEvent.Signup);
    }

    private async Task LoginAsync()
    {
        LoginResponse reply;
        try
        {
            reply = await _api.Login();
        }
        catch (RequestException e) when (e.StatusCode == 401)
        {
            // The server no longer knows the token: a new account, the player's progress stays.
            await SignupInitAuthAsync(reason: "login refused");
            return;
        }
        if (reply.User?.UserId is not { Length: > 0 }) throw new InvalidDataException("UserAuthentificationTask: login reply lacks the user id");
        _user.UserId = reply.User.UserId;
        _user.UserABGroup = reply.User.AbGroup ?? "";
        _initModel.IsLoggedIn = true;
        SendAnalyticsEvent(AnalyticsEvent.Login);
    }

    private void SendAnalyticsEvent(AnalyticsEvent analyticsEvent)
    {
        if (_signalBus == null || !_signalBus.IsDeclared<SendAnalyticsSignal>()) return;
        var builder = new AnalyticsEventParametersBuilder();
        NotificationCustomData? opened = null;
        try
        {
            opened = _notifications?.GetLastNotificationCustomData();
        }
        catch (Exception e)
        {
            // A malformed notification must not fail the sign-in: report it as an ordinary start.
            Log.Warning($"UserAuthentificationTask: unreadable notification data error=\"{e.Message}\"");
        }
        if (opened != null)
            builder.SetChannel(NotificationsStatics.AnalyticsEventChannel)
                .SetSubChannel(NotificationsStatics.AnalyticsEventSubChannel)
                .SetMessageID(opened.MessageID);
        _signalBus.Fire(new SendAnalyticsSignal(analyticsEvent, builder));
    }
}

using Bubbles.App.Loading;
using Bubbles.App.Network;
using Bubbles.Contracts;
using Bubbles.Player;
using Engine.Logging;

namespace Bubbles.App.Session;

public interface IUserAuthentificationTask : ILoadingTask;

/// <summary>
/// Signs the device up, or logs in with the stored token, before the lobby opens. A returning player's level,
/// stars and coins always come from the device. A login the server refuses (401), or a lost token on a device
/// that holds progress, signs up again and keeps that progress; only a first start or a switch of server
/// environment starts the progress from scratch.
/// </summary>
public sealed class UserAuthentificationTask : IUserAuthentificationTask
{
    public const int SignupCoins = 1000;

    private readonly IRestApiService _api;
    private readonly IUserModel _user;
    private readonly ISessionModel _session;
    private readonly IInitModel _initModel;
    private float _progress01;

    public UserAuthentificationTask(IRestApiService api, IUserModel user, ISessionModel session, IInitModel initModel)
    {
        _api = api;
        _user = user;
        _session = session;
        _initModel = initModel;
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
            else await SignupInitAuthAsync(keepProgress: string.IsNullOrEmpty(_session.AccessToken) && _user.UserLevel > 0, reason: "token lost");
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

    private async Task SignupInitAuthAsync(bool keepProgress, string reason)
    {
        var reply = await _api.SignupInitAuth();
        if (string.IsNullOrEmpty(reply.AccessToken) || reply.User?.UserId is not { Length: > 0 })
            throw new InvalidDataException("UserAuthentificationTask: sign-up reply lacks the token or the user id");
        _session.AccessToken = reply.AccessToken;
        _user.UserId = reply.User.UserId;
        _user.UserABGroup = reply.User.AbGroup ?? "";
        if (keepProgress)
        {
            Log.Warning($"UserAuthentificationTask: signed up again, keeping the progress reason=\"{reason}\", level=\"{_user.UserLevel}\"");
            if (_user.UserLevel < 1) _user.UserLevel = 1;
        }
        else
        {
            _user.UserLevel = 1;
            _user.UserStars = 0;
            _user.SetCoins(SignupCoins, GoodsChangeReason.Bonus, GoodsChangeSubReason.Signup);
        }
        _initModel.IsLoggedIn = true;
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
            await SignupInitAuthAsync(keepProgress: true, reason: "login refused");
            return;
        }
        if (reply.User?.UserId is not { Length: > 0 }) throw new InvalidDataException("UserAuthentificationTask: login reply lacks the user id");
        _user.UserId = reply.User.UserId;
        _user.UserABGroup = reply.User.AbGroup ?? "";
        _initModel.IsLoggedIn = true;
    }
}

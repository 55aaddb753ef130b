/*
 * Puts the loading queue's progress on screen and, separately, reports it to analytics.
 * LoadingPresenter takes a lock from each of the controller's two deferred events, so the queue
 * waits for the view to appear and later to fade; between them Tick eases the slider towards the
 * controller's progress. The current view is the shared state, and it is null between runs or when
 * it could not be made. Initialize must come before a run for the view to take part.
 * LoadingProgressAnalyticEventSender has its own start and stop calls and reads the controller
 * directly, not the smoothed value.
 */
using Bubbles.Analytics;
using Bubbles.App.Startup;
using Bubbles.Player;
using Engine.Container;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.App.Loading;

/// <summary>
/// Shows a loading view for every run of the loading queue: holds the run's start until the view is shown (also
/// when showing fails, so a broken view never keeps the run waiting), moves the slider with critically damped
/// smoothing each frame, and holds the run's end until the view has faded out, then destroys it.
/// </summary>
public sealed class LoadingPresenter : IInitializable, ITickable, IDisposable
{
    public const float FinalPartThreshold = 0.99f;

    private readonly SignalBus _signalBus;
    private readonly LoadingController _loadingController;
    private readonly IUserModel _userModel;
    private readonly IAppVersionModel _appVersionModel;
    private readonly ILoadingViewConfig _loadingViewConfig;
    private readonly ILoadingViewInstantiator _instantiator;
    private readonly IGameClock _clock;
    private ILoadingView? _loadingView;
    private float _currentSmoothedProgress01;
    /// <summary>
    /// Carried from frame to frame by SmoothDamp, which needs the last speed to keep the motion
    /// continuous.
    /// </summary>
    private float _currentSmoothedProgressVelocity;
    private CancellationTokenSource? _lifetimeCts;

    public LoadingPresenter(SignalBus signalBus, LoadingController loadingController, IUserModel userModel, IAppVersionModel appVersionModel,
        ILoadingViewConfig loadingViewConfig, ILoadingViewInstantiator instantiator, IGameClock clock)
    {
        _signalBus = signalBus;
        _loadingController = loadingController;
        _userModel = userModel;
        _appVersionModel = appVersionModel;
        _loadingViewConfig = loadingViewConfig;
        _instantiator = instantiator;
        _clock = clock;
    }

    public bool ShowUserId { get; set; }
    public bool ShowAppVersion { get; set; }
    public bool ShowLoadingProgressLabel { get; set; }
    public Engine.Scenes.Template? LoadingViewPrefab { get; set; }

    /// <summary>The view of the run going on, or null.</summary>
    public ILoadingView? CurrentView => _loadingView;

    /// <summary>Raised once a run's view is shown (the start lock is released then).</summary>
    public event Action? ViewShown;

    public void Initialize()
    {
        _lifetimeCts = new CancellationTokenSource();
        _loadingController.LoadingStarting += OnLoadingStarting;
        _loadingController.LoadingFinishing += OnLoadingFinishing;
        _signalBus.Subscribe<UserAuthorizedSignal>(OnUserAuthorizedSignalled);
    }

    public void Dispose()
    {
        // Unhooks the handlers first, then cancels the token that a show or hide still under way
        // is using.
        _loadingController.LoadingStarting -= OnLoadingStarting;
        _loadingController.LoadingFinishing -= OnLoadingFinishing;
        _signalBus.TryUnsubscribe<UserAuthorizedSignal>(OnUserAuthorizedSignalled);
        _lifetimeCts?.Cancel();
        _lifetimeCts?.Dispose();
        _lifetimeCts = null;
    }

    public void Tick()
    {
        // IsLoading stays true while the controller waits for the fade-out, so the view has to be
        // checked separately.
        if (!_loadingController.IsLoading || _loadingView == null) return;
        _currentSmoothedProgress01 = SmoothDamp(_currentSmoothedProgress01, _loadingController.Progress01, ref _currentSmoothedProgressVelocity,
            _loadingView.ProgressAnimationSmoothTime, _clock.DeltaTime);
        SetLoadingProgress01(_currentSmoothedProgress01);
    }

    private void OnLoadingStarting(Toolkit.IDeferredInvocation run)
    {
        // Taken before the handler returns, because the controller begins waiting as soon as its
        // listeners have been called.
        var startLock = run.Lock();
        _currentSmoothedProgress01 = 0f;
        try
        {
            // A prefab set on the presenter wins over the configured default.
            var template = LoadingViewPrefab ?? _loadingViewConfig.DefaultViewPrefab;
            _loadingView = _instantiator.Instantiate(template);
            _loadingView.SetUserIDLabelActive(ShowUserId);
            _loadingView.SetAppVersionLabelActive(ShowAppVersion);
            _loadingView.SetPercentLabelActive(ShowLoadingProgressLabel);
            FillLabels();
            SetLoadingProgress01(0f);
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"LoadingPresenter: the loading view could not be made error=\"{e.Message}\"", this, e);
            // ShowAsync is not reached on this path, so the lock must be released here or the run
            // would never start.
            startLock.Dispose();
            return;
        }
        ShowAsync(_loadingView, startLock).Forget();
    }

    private async Task ShowAsync(ILoadingView view, IDisposable startLock)
    {
        try
        {
            await view.ShowAsync(_lifetimeCts?.Token ?? CancellationToken.None);
            // Listeners run while the start lock is still held; one that throws is logged below as
            // a failure to show.
            ViewShown?.Invoke();
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"LoadingPresenter: the loading view failed to show error=\"{e.Message}\"", this, e);
        }
        finally
        {
            // A view that cannot show must not keep the run waiting behind it.
            startLock.Dispose();
        }
    }

    /// <summary>
    /// The lock is taken while the event is being raised, so the controller finds it when it starts
    /// to wait.
    /// </summary>
    private void OnLoadingFinishing(Toolkit.IDeferredInvocation run) => FinishAsync(run.Lock()).Forget();

    private async Task FinishAsync(IDisposable endLock)
    {
        try
        {
            SetLoadingProgress01(1f);
            var view = _loadingView;
            // With no view there is nothing to fade, and the finally block still releases the
            // lock.
            if (view == null) return;
            await view.HideAsync(_lifetimeCts?.Token ?? CancellationToken.None);
            SceneObject.Destroy(view.RootObject);
            // Cleared only if the field still holds the view just hidden, so another one set
            // during the wait is kept.
            if (ReferenceEquals(_loadingView, view)) _loadingView = null;
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"LoadingPresenter: the loading view failed to hide error=\"{e.Message}\"", this, e);
        }
        finally
        {
            endLock.Dispose();
        }
    }

    /// <summary>
    /// The view can be up before the user is authorized, so the id label is written again with the
    /// id now known.
    /// </summary>
    private void OnUserAuthorizedSignalled() => FillLabels();

    private void FillLabels()
    {
        // The authorization signal can arrive when no view is showing.
        if (_loadingView == null) return;
        _loadingView.SetUserIDLabelText("User Id: " + _userModel.UserId);
        _loadingView.SetAppVersionLabelText("Version: " + _appVersionModel.AppVersion);
    }

    private void SetLoadingProgress01(float value01)
    {
        if (_loadingView == null) return;
        _loadingView.SetLoadingSliderValue(value01);
        _loadingView.SetLoadingSliderFinalPartActive(value01 >= FinalPartThreshold);
    }

    /// <summary>Critically damped approach of <paramref name="target"/> over about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The floor keeps omega finite when the smooth time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        // No time passed means no movement; it also protects the division by deltaTime below.
        if (deltaTime <= 0f) return current;
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // A polynomial approximation of e^-x, the decay over this step. From 0 towards 1 at rest,
        // with smoothTime 0.2 and deltaTime 0.1, omega is 10, x is 1 and exp is about 0.368; temp
        // is -1, so the output is 1 - 2 * 0.368, about 0.263, and the velocity about 3.68.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0f == output > target)
        {
            // Reached when a rising value has passed the target, when a falling one has met or
            // passed it, or when it was at the target already and did not rise above it.
            output = target;
            // The output now equals the target, so this sets the velocity to zero and the next
            // step starts from rest.
            velocity = (output - target) / deltaTime;
        }
        return output;
    }
}

/// <summary>Reports the start-up's progress to analytics every 5 s of game time while it runs.</summary>
public sealed class LoadingProgressAnalyticEventSender
{
    public const int SendIntervalSeconds = 5;

    private readonly LoadingController _loadingController;
    private readonly SignalBus _signalBus;
    private CancellationTokenSource? _loadingCts;

    public LoadingProgressAnalyticEventSender(LoadingController loadingController, SignalBus signalBus)
    {
        _loadingController = loadingController;
        _signalBus = signalBus;
    }

    /// <summary>
    /// The token source doubles as the running flag: it exists only between start and stop.
    /// </summary>
    public bool IsMonitoring => _loadingCts != null;

    public void StartMonitorLoadingProgress()
    {
        // Ends an earlier loop first, so a second start restarts the count instead of sending from
        // two loops.
        StopMonitorLoadingProgress();
        _loadingCts = new CancellationTokenSource();
        ReportLoop(_loadingCts.Token).Forget();
    }

    public void StopMonitorLoadingProgress()
    {
        if (_loadingCts == null) return;
        _loadingCts.Cancel();
        _loadingCts.Dispose();
        _loadingCts = null;
    }

    private async Task ReportLoop(CancellationToken token)
    {
        long elapsed = 0;
        while (!token.IsCancellationRequested)
        {
            // A true result ends the loop, and the token is checked again afterwards, so a stop
            // during the wait sends no report.
            if (await GameTask.DelayQuiet(SendIntervalSeconds, token)) return;
            if (token.IsCancellationRequested) return;
            // Counts whole intervals rather than measured time: the third report says 15.
            elapsed += SendIntervalSeconds;
            // Sent as a whole percent with halves going to the even number: 0.125 gives 12 and
            // 0.375 gives 38.
            var progress = (int)Math.Round(_loadingController.Progress01 * 100f, MidpointRounding.ToEven);
            _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LoadingProgressChanged, new AnalyticsEventParametersBuilder()
                .AddOrSetParameter("duration", elapsed)
                .AddOrSetParameter("progress", progress)));
        }
    }
}

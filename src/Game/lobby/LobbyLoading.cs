/*
 * Turns the end of lobby start-up into one LobbyInitializedSignal, and the first such signal into
 * an analytics event. In the notifier, Initialize and the VistasInitialized handler each set a
 * flag and call TryFire; whichever call finds both flags set starts the wait for loading, after
 * which the signal fires. LobbyFirstShown listens for that signal and reports it.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Lobby;

/// <summary>The lobby container's execution orders; lower runs earlier, unlisted parts run at 0.</summary>
public static class LobbyContainerInstalledExecutionOrder
{
    public const int LobbyFirstShown = -1;
    public const int VistasModuleService = -1;
    public const int LobbyVistasWindowPresenter = 2;
    /// <summary>
    /// The largest int puts the notifier last, so parts with a lower order have had their turn
    /// before its Initialize can lead to the signal.
    /// </summary>
    public const int LobbyInitializedNotifier = int.MaxValue;
}

/// <summary>
/// Fires <see cref="LobbyInitializedSignal"/> once per lobby visit, when the module has started and loading has
/// finished, whichever comes last.
/// </summary>
public sealed class LobbyInitializedNotifier : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly LoadingController? _loading;
    private CancellationTokenSource? _lifetime;
    private bool _isInitialized;
    private bool _isVistasInitialized;
    private bool _fired;

    public LobbyInitializedNotifier(SignalBus bus, [InjectOptional] LoadingController? loading = null)
    {
        _bus = bus;
        _loading = loading;
        // Subscribed here and not in Initialize: this part initializes last, so a
        // VistasInitialized fired by an earlier part would otherwise be missed.
        _bus.Subscribe<VistasInitialized>(OnVistasInitialized);
    }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        _isInitialized = true;
        TryFire();
    }

    public void Dispose()
    {
        _bus.TryUnsubscribe<VistasInitialized>(OnVistasInitialized);
        // Null if Initialize never ran or Dispose already did, so a repeated call ends here.
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }

    private void OnVistasInitialized()
    {
        _isVistasInitialized = true;
        TryFire();
    }

    private void TryFire()
    {
        // A null lifetime also blocks firing after Dispose. _fired is set before the wait starts,
        // so a repeated VistasInitialized cannot start a second one.
        if (!_isInitialized || !_isVistasInitialized || _fired || _lifetime == null) return;
        _fired = true;
        FireAfterLoadingAsync(_lifetime.Token).Forget();
    }

    private async Task FireAfterLoadingAsync(CancellationToken token)
    {
        try
        {
            // With no loading controller nothing is awaited, and the signal fires inside the call
            // that set the second flag.
            if (_loading != null) await GameTask.WaitWhile(() => _loading.IsLoading, token);
        }
        catch (OperationCanceledException)
        {
            // Dispose cancelled the wait: the lobby is going away, so the signal must not fire.
            return;
        }
        _bus.Fire(new LobbyInitializedSignal());
    }
}

/// <summary>Reports <c>LobbyShown</c> the first time the lobby is ready in a run, and never again.</summary>
public sealed class LobbyFirstShown(SignalBus bus) : SignalListener<LobbyInitializedSignal>(bus)
{
    protected override void OnSignal()
    {
        Dispose();
        Log.Info("LobbyFirstShown: the lobby is shown for the first time in this run");
        Bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LobbyShown, null));
    }
}

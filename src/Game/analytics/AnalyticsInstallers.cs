using Bubbles.App.Session;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Signals;

namespace Bubbles.Analytics;

/// <summary>The analytics service's destination; its client starts from <see cref="AnalyticsPipelineInstaller"/>.</summary>
public sealed class AnalyticsSdkInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesTo<AnalyticsSdkEventTracker>().AsSingle();
}

/// <summary>
/// The attribution destination, the server-log command and the controller that sends every analytics event, with
/// the settings, build facts and session facts they read (each steps aside for one bound before).
/// </summary>
public sealed class AnalyticsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);
        container.DeclareSignal<SendAnalyticsSignal>();
        container.DeclareSignal<SendServerLogSignal>();

        container.Bind<AnalyticsSettings>().FromMethod(_ => AnalyticsSettings.Load(AnalyticsSettings.DefaultPath)).AsSingle().IfNotBound();
        container.Bind<IBuildInfoConfig>().FromMethod(_ => BuildInfoConfig.Load(BuildInfoConfig.DefaultPath)).AsSingle().IfNotBound();
        container.Bind<IAnalyticsSession>().FromMethod(c => new AnalyticsSession(AppPaths.DataDirectory, AppVersionModel.RunningVersionName(),
            (c.TryResolve<IEnv>() ?? Env.Instance).IsDevBuild, c.Resolve<AnalyticsSettings>().ShareDeviceName)).AsSingle().IfNotBound();

        container.BindInterfacesTo<AttributionService>().AsSingle();
        container.Bind<AttributionEventsMappingConfig>().AsSingle();
        container.BindSignal<SendServerLogSignal>().ToCommand<SendServerLogCommand>();
        container.Bind<IAnalyticsInventory>().FromMethod(c => c.TryResolve<IUserInventoryModel>() is { } inventory
            ? new UserInventoryAnalytics(inventory) : new NoAnalyticsInventory()).AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<SendAnalyticsController>().AsSingle().IfNotBound();
        container.BindInterfacesTo<PlayerAnalyticsBridge>().AsSingle();
    }
}

/// <summary>
/// The whole pipeline for the project container, destinations in their calling order: the log endpoint, the
/// analytics service, the attribution service. Frame-time telemetry always; screen taps in release builds only.
/// </summary>
public sealed class AnalyticsPipelineInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IAnalyticsEventTracker>().FromMethod(c => new LogEndpointEventTracker(c.Resolve<IRestApiService>())).AsSingle();
        // Installed before the server session, client errors become full server-log records.
        container.Bind<IClientErrorReporter>().To<ServerLogErrorReporter>().AsSingle().IfNotBound();
        new AnalyticsSdkInstaller().InstallBindings(container);
        new AnalyticsInstaller().InstallBindings(container);
        container.BindInterfacesAndSelfTo<FrameTimeTelemetryService>().AsSingle();
        if (!Env.Instance.IsDevBuild) container.BindInterfacesAndSelfTo<InputTracker>().AsSingle();
        container.BindInterfacesTo<AnalyticsSdkStarter>().AsSingle();
    }
}

/// <summary>Starts the analytics service's client once, in the background, when the project starts.</summary>
public sealed class AnalyticsSdkStarter : IInitializable
{
    public void Initialize() => _ = AnalyticsSdkModule.InitAsync();
}

/// <summary>The player models' own analytics events (goods, the lives-full message) go out as analytics events.</summary>
public sealed class PlayerAnalyticsBridge : IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;

    public PlayerAnalyticsBridge(SignalBus signalBus) => _signalBus = signalBus;

    public void Initialize()
    {
        if (!_signalBus.IsDeclared<PlayerAnalyticsSignal>()) _signalBus.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();
        _signalBus.Subscribe<PlayerAnalyticsSignal>(OnPlayerAnalytics);
    }

    public void Dispose() => _signalBus.TryUnsubscribe<PlayerAnalyticsSignal>(OnPlayerAnalytics);

    private void OnPlayerAnalytics(PlayerAnalyticsSignal signal)
    {
        if (!Enum.TryParse<AnalyticsEvent>(signal.EventName, ignoreCase: false, out var analyticsEvent) || !Enum.IsDefined(analyticsEvent))
        {
            Engine.Logging.Log.Warning($"PlayerAnalyticsBridge: unknown event event=\"{signal.EventName}\"");
            return;
        }
        var builder = new AnalyticsEventParametersBuilder();
        foreach (var (key, value) in signal.Parameters)
            builder.AddOrSetParameter(key, value is string or int or long or bool or Guid ? value : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        _signalBus.Fire(new SendAnalyticsSignal(analyticsEvent, builder));
    }
}

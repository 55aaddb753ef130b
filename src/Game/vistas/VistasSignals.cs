using Engine.Container;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Vistas;

/// <summary>The module's start-up has ended with every group done.</summary>
public sealed class VistasInitialized;

/// <summary>A request to open the task list window.</summary>
public sealed class ShowTaskSelectionWindowSignal;

/// <summary>Declares the module's signals; the project's signals installer runs it, so they exist for the whole run.</summary>
public sealed class VistasSignalsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.DeclareSignal<VistasInitialized>().OptionalSubscriber();
        container.DeclareSignal<ShowTaskSelectionWindowSignal>();
    }
}

/// <summary>For a project that runs the module alone: the signal bus and the module's signals.</summary>
public sealed class VistasProjectInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Install(new SignalBusInstaller());
        container.Install(new VistasSignalsInstaller());
    }
}

public static class SignalBusExtensions
{
    /// <summary>
    /// Waits, checking once per frame, until a <typeparamref name="T"/> is fired or <paramref name="timeoutSeconds"/>
    /// of real time have passed; ends normally either way.
    /// </summary>
    public static async Task WaitForSignal<T>(this SignalBus bus, float timeoutSeconds)
    {
        var fired = false;
        void OnFired() => fired = true;
        bus.Subscribe<T>(OnFired);
        try
        {
            var start = GameTask.Scheduler.Clock.UnscaledTime;
            await GameTask.WaitUntil(() => fired || GameTask.Scheduler.Clock.UnscaledTime - start >= timeoutSeconds);
        }
        finally
        {
            bus.TryUnsubscribe<T>(OnFired);
        }
    }
}

/// <summary>Container identifiers of the two cameras the module's camera installer binds.</summary>
public static class CameraConfig
{
    public const string MainCameraId = "Main";
    public const string UICameraId = "UI";
}

/// <summary>Container execution orders of the module's initialize steps.</summary>
public static class VistasBindingsExecutionOrder
{
    public const int DevelopmentStoryScriptsController = -1;
    public const int UIFrameVistasScreensRegistrar = -1;
    public const int VistasController = 1;
    public const int SkipDialogButtonPresenter = 2;
}

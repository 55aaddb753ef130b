using Engine.Container;
using Engine.Signals;

namespace Bubbles.Vistas;

/// <summary>
/// A start-up step whose real work comes with a later part of the module (content downloads, tutorials): it holds
/// the step's place in its group and ends at once. Each goes when its real step is bound.
/// </summary>
public abstract class VistasStandInStep : IVistasInitializable
{
    protected VistasStandInStep(int order) => InitializationOrder = order;

    public int InitializationOrder { get; }

    public Task InitializeAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public sealed class LobbyTutorialsStandIn() : VistasStandInStep(101);

/// <summary>Binds the stand-ins of the start-up steps that are not built yet, in their groups' table order.</summary>
public sealed class VistasPendingStepsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<LobbyTutorialsStandIn>().AsSingle();
    }
}

/// <summary>
/// Until story scripts can play, the intro takes its no-movie path: once the module has started, a new player's
/// intro counts as played, so the first task is activated once and not offered again at every start.
/// </summary>
public sealed class IntroStandIn(SignalBus bus, IVistasModel model) : SignalListener<VistasInitialized>(bus)
{
    private readonly IVistasModel _model = model;

    protected override void OnSignal()
    {
        if (!_model.IsIntroPlayed) _model.IsIntroPlayed = true;
    }
}

public sealed class IntroInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<IntroStandIn>().AsSingle().NonLazy();
}

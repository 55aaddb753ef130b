using Engine.Container;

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

/// <summary>The first season ships with the app, so there is nothing to download for it yet.</summary>
public sealed class CurrentSeasonContentStandIn() : VistasStandInStep(-1);
public sealed class NextSeasonContentStandIn() : VistasStandInStep(100);

/// <summary>Binds the stand-ins of the start-up steps that are not built yet, in their groups' table order.</summary>
public sealed class VistasPendingStepsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<CurrentSeasonContentStandIn>().AsSingle();
        container.BindInterfacesTo<NextSeasonContentStandIn>().AsSingle();
    }
}

/// <summary>The intro and the first task's script for a new player, once the module has started.</summary>
public sealed class IntroInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<Story.IntroScriptPlayerPresenter>().AsSingle().NonLazy();
}

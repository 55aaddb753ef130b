using Engine.Container;

namespace Bubbles.Vistas;

/// <summary>The intro and the first task's script for a new player, once the module has started.</summary>
public sealed class IntroInstaller : Installer
{
    public override void InstallBindings(DiContainer container) =>
        container.BindInterfacesAndSelfTo<Story.IntroScriptPlayerPresenter>().AsSingle().NonLazy();
}

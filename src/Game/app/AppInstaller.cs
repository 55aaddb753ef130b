using Bubbles.Player;
using Bubbles.UI;
using Engine.Container;

namespace Bubbles.App;

/// <summary>The app-wide services every scene shares.</summary>
public sealed class AppInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelsModel>().AsSingle();
        new PlayerInstaller().InstallBindings(container);
        new UIFrameInstaller().InstallBindings(container);
        new Lobby.LobbyProjectInstaller().InstallBindings(container);
    }
}

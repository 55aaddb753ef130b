using Bubbles.LevelScene;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.UI;
using Engine.Container;
using Engine.Signals;

namespace Bubbles.App;

/// <summary>The app-wide services every scene shares.</summary>
public sealed class AppInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelsModel>().AsSingle();
        new PlayerInstaller().InstallBindings(container);
        new UIFrameInstaller().InstallBindings(container);
        new Bubbles.Sound.SoundInstaller().InstallBindings(container);
        new LobbySignalsInstaller().InstallBindings(container);
        container.DeclareSignal<LevelSuccessSignal>().OptionalSubscriber();
    }
}

/*
 * Binds the level model and the shipped bubble settings, then runs the player, UI frame, sound,
 * project and lobby installers on the same container.
 */
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.UI;
using Engine.Container;

namespace Bubbles.App;

/// <summary>The app-wide services every scene shares.</summary>
public sealed class AppInstaller : Installer
{
    /// <summary>
    /// Null makes ProjectInstaller fall back to its offline settings.
    /// </summary>
    private readonly ServerSessionSettings? _server;
    /// <summary>
    /// Null lets ProjectInstaller decide: analytics on with a server, off without; true or false
    /// overrides that.
    /// </summary>
    private readonly bool? _analytics;

    public AppInstaller(ServerSessionSettings? server = null, bool? analytics = null)
    {
        _server = server;
        _analytics = analytics;
    }

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelsModel>().AsSingle();
        container.Bind<LevelScene.ShippedBubbleSettings>().AsSingle();
        new PlayerInstaller().InstallBindings(container);
        new UIFrameInstaller().InstallBindings(container);
        new Bubbles.Sound.SoundInstaller().InstallBindings(container);
        new ProjectInstaller(_server, _analytics).InstallBindings(container);
        new LobbyProjectInstaller().InstallBindings(container);
    }
}

namespace Bubbles.App.Loading;

/// <summary>The loading step that enters the lobby: its scene, then the meta-game module's start.</summary>
public interface ILobbyEntryTask
{
    ILoadingTask GetLoadLobbySceneTask(CancellationToken cancellationToken);
}

using Bubbles.App;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Vistas.Story;

/// <summary>Development: a story script to play whenever the lobby is up.</summary>
public sealed record DevStoryRequest(string ScriptName);

/// <summary>Development builds: binds the script named on the command line for the lobby to play.</summary>
public sealed class DevStoryInstaller(string scriptName) : Installer
{
    public override void InstallBindings(DiContainer container) => container.BindInstance(new DevStoryRequest(scriptName));
}

/// <summary>Plays the requested development script when the lobby has finished loading.</summary>
public sealed class DevStoryAutoPlay(SignalBus bus, IStoryScriptPlayer player, DevStoryRequest request) : SignalListener<LobbyInitializedSignal>(bus)
{
    protected override void OnSignal()
    {
        _ = PlayAsync();
    }

    private async Task PlayAsync()
    {
        Log.Info($"DevStoryAutoPlay: playing script=\"{request.ScriptName}\"");
        try
        {
            await player.PlayAsync(request.ScriptName);
            Log.Info($"DevStoryAutoPlay: finished script=\"{request.ScriptName}\"");
        }
        catch (OperationCanceledException)
        {
            Log.Info($"DevStoryAutoPlay: cancelled script=\"{request.ScriptName}\"");
        }
        catch (Exception e)
        {
            Log.Error($"DevStoryAutoPlay: the script failed, script=\"{request.ScriptName}\", error=\"{e.Message}\"");
        }
    }
}

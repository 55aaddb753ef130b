using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Rendering;

namespace Bubbles.App;

/// <summary>Builds the engine host with the game's project installers and scenes.</summary>
public static class GameComposition
{
    public static readonly string[] SortingLayerNames = ["Background", "Default", "Grid", "Items", "Shooter", "Effects", "UI"];

    public static EngineHost CreateHost(EnginePlatform platform, bool isDevBuild)
    {
        SortingLayers.Default.Configure(SortingLayerNames);
        var host = new EngineHost(platform, Array.Empty<Installer>(), isDevBuild);
        Env.Instance = new Env(host.IsDevBuild);
        GameInput.Instance = new GameInput(host.Input);
        ZolvoLogger.Preferences = platform.Preferences;
        host.Scenes.RegisterScene(nameof(SceneNames.Init), (int)SceneNames.Init, (scene, _) => ShowcaseScene.Build(scene));
        return host;
    }

    /// <summary>Creates the host and loads the first scene.</summary>
    public static EngineHost Start(EnginePlatform platform, bool isDevBuild)
    {
        var host = CreateHost(platform, isDevBuild);
        host.Start(nameof(SceneNames.Init));
        return host;
    }
}

using Bubbles.DevTools;
using Bubbles.Grid.Snapping;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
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
        BubblePhysicsLayers.ApplyCollisionMatrix(host.Physics.PhysicsWorld);
        host.Scenes.RegisterScene(nameof(SceneNames.Init), (int)SceneNames.Init, (scene, _) => ShowcaseScene.Build(scene));
        GridShowcaseScene.Register(host);
        EffectsShowcaseScene.Register(host);
        SpecialItemsShowcaseScene.Register(host);
        return host;
    }

    /// <summary>Creates the host and loads the first scene: <paramref name="firstScene"/> when it names one, else Init.</summary>
    public static EngineHost Start(EnginePlatform platform, bool isDevBuild, string? firstScene = null)
    {
        var host = CreateHost(platform, isDevBuild);
        var scene = nameof(SceneNames.Init);
        if (firstScene != null)
        {
            if (host.Scenes.HasScene(firstScene)) scene = firstScene;
            else Log.Error($"GameComposition: no such scene, starting Init instead scene=\"{firstScene}\"");
        }
        host.Start(scene);
        return host;
    }
}

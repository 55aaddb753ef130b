using Bubbles.DevTools;
using Bubbles.Grid;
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

    public static EngineHost CreateHost(EnginePlatform platform, bool isDevBuild, ServerSessionSettings? server = null)
    {
        SortingLayers.Default.Configure(SortingLayerNames);
        var installers = new List<Installer> { new AppInstaller() };
        if (server != null) installers.Add(new ServerSessionInstaller(server));
        var host = new EngineHost(platform, installers, isDevBuild);
        Env.Instance = new Env(host.IsDevBuild);
        GameInput.Instance = new GameInput(host.Input);
        ZolvoLogger.Preferences = platform.Preferences;
        BubblePhysicsLayers.ApplyCollisionMatrix(host.Physics.PhysicsWorld);
        // The title screen stands in for the lobby: its play request goes through the level entry.
        host.Project.Scenes.Register(nameof(SceneNames.Init), () => new Installer[] { new LevelScene.LevelEntryInstaller() });
        host.Scenes.RegisterScene(nameof(SceneNames.Init), (int)SceneNames.Init, (scene, container) => ShowcaseScene.Build(scene, container));
        GridShowcaseScene.Register(host);
        EffectsShowcaseScene.Register(host);
        LevelScene.LevelScene.Register(host, BubbleGameSettingsLoader.LoadDefault());
        SpecialItemsShowcaseScene.Register(host);
        WindowsShowcaseScene.Register(host);
        return host;
    }

    /// <summary>
    /// Creates the host and loads the first scene: the Level scene playing <paramref name="levelPath"/> in a
    /// development build, else <paramref name="firstScene"/> when it names one, else Init.
    /// </summary>
    public static EngineHost Start(EnginePlatform platform, bool isDevBuild, string? firstScene = null, string? levelPath = null, int autoShots = 0,
        string? scriptedShots = null, ServerSessionSettings? server = null)
    {
        var host = CreateHost(platform, isDevBuild, server);
        var scene = nameof(SceneNames.Init);
        if (firstScene != null)
        {
            if (host.Scenes.HasScene(firstScene)) scene = firstScene;
            else Log.Error($"GameComposition: no such scene, starting Init instead scene=\"{firstScene}\"");
        }
        if (levelPath == null && host.IsDevBuild && (autoShots > 0 || scriptedShots != null)) DevLevel.UseFeeder(autoShots, scriptedShots);
        if (levelPath != null)
        {
            if (!host.IsDevBuild) Log.Error($"GameComposition: a level file plays in development builds only, path=\"{levelPath}\"");
            else if (DevLevel.TryPrepare(host, levelPath, autoShots, scriptedShots)) scene = nameof(SceneNames.Level);
        }
        host.Start(scene);
        return host;
    }
}

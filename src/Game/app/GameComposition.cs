using Bubbles.App.Init;
using Bubbles.DevTools;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>Builds the engine host with the game's project installers and scenes.</summary>
public static class GameComposition
{
    public static readonly string[] SortingLayerNames = ["Background", "Default", "Grid", "Items", "Shooter", "Effects", "UI"];

    /// <param name="server">The game server to sign in with; none signs in nowhere (the network-issues window shows).</param>
    /// <param name="overrides">Installed first, so their bindings win over the app's (tests, tools).</param>
    /// <param name="analytics">The analytics pipeline; by default composed when there is a server to send to.</param>
    public static EngineHost CreateHost(EnginePlatform platform, bool isDevBuild, ServerSessionSettings? server = null,
        IEnumerable<Installer>? overrides = null, bool? analytics = null) =>
        CreateHostAwaitingServer(platform, isDevBuild, () => server, overrides, analytics);

    /// <summary>
    /// Like <see cref="CreateHost"/>, with the server asked for only when the app's installer runs, after the
    /// engine's own parts are made: a caller still learning the server's address waits for it as late as it can.
    /// </summary>
    public static EngineHost CreateHostAwaitingServer(EnginePlatform platform, bool isDevBuild, Func<ServerSessionSettings?> server,
        IEnumerable<Installer>? overrides = null, bool? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        SortingLayers.Default.Configure(SortingLayerNames);
        var host = new EngineHost(platform, (overrides ?? []).Concat(AppInstallerOnceAsked(server, analytics)).Concat(DevTools.Debug.DebugTools.ProjectInstallers(isDevBuild)), isDevBuild);
        Env.Instance = new Env(host.IsDevBuild);
        GameInput.Instance = new GameInput(host.Input);
        ZolvoLogger.Preferences = platform.Preferences;
        BubblePhysicsLayers.ApplyCollisionMatrix(host.Physics.PhysicsWorld);
        foreach (var entry in Scenes(host))
        {
            if (entry.DevelopmentOnly && !host.IsDevBuild) continue;
            host.Project.Scenes.Register(entry.Name, entry.Installers);
            host.Scenes.RegisterScene(entry.Name, entry.BuildIndex, entry.Build, entry.Canvas);
        }
        return host;
    }

    /// <summary>
    /// Every scene of the game: its name, build index, installers in binding order (each scene's stand-ins last) and
    /// the method that builds its objects. The installers are made afresh each time the scene loads.
    /// </summary>
    public static IReadOnlyList<SceneEntry> Scenes(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = BubbleGameSettingsLoader.LoadDefault();
        var project = host.Project.Container;
        return
        [
            new(nameof(SceneNames.Init), (int)SceneNames.Init, () => [new InitInstaller(), new InitStandInsInstaller()], (scene, container) => ShowcaseScene.Build(scene, container)),
            new(nameof(SceneNames.Lobby), (int)SceneNames.Lobby,
                () => Lobby.LobbyScene.Installers(project.Resolve<IFeaturesModel>(), DevTools.Debug.DebugTools.LobbyInstallers(host.IsDevBuild)),
                Lobby.LobbyScene.Build),
            new(nameof(SceneNames.Level), (int)SceneNames.Level, () => LevelScene.LevelScene.Installers(project.Resolve<LevelsModel>(), settings),
                LevelScene.LevelScene.Build),
            // A wide canvas: the grid in the middle with the tools on both sides.
            new(nameof(SceneNames.BubbleEditor), (int)SceneNames.BubbleEditor, () => BubbleEditorScene.Installers(settings), BubbleEditorScene.Build,
                BubbleEditorScene.CanvasSize, DevelopmentOnly: true),
            // The showcases are development tools too.
            new(GridShowcaseScene.SceneName, GridShowcaseScene.BuildIndex, GridShowcaseScene.Installers, GridShowcaseScene.Build, DevelopmentOnly: true),
            new(EffectsShowcaseScene.SceneName, EffectsShowcaseScene.BuildIndex, () => [], (scene, _) => EffectsShowcaseScene.Build(scene),
                DevelopmentOnly: true),
            new(SpecialItemsShowcaseScene.SceneName, SpecialItemsShowcaseScene.BuildIndex, SpecialItemsShowcaseScene.Installers, SpecialItemsShowcaseScene.Build,
                DevelopmentOnly: true),
            new(WindowsShowcaseScene.SceneName, WindowsShowcaseScene.BuildIndex, WindowsShowcaseScene.Installers, WindowsShowcaseScene.Build,
                DevelopmentOnly: true),
        ];
    }

    private static IEnumerable<Installer> AppInstallerOnceAsked(Func<ServerSessionSettings?> server, bool? analytics)
    {
        yield return new AppInstaller(server(), analytics);
    }

    /// <summary>
    /// Creates the host and loads the first scene: the Level scene playing <paramref name="levelPath"/> in a
    /// development build, else <paramref name="firstScene"/> when it names one, else Init.
    /// </summary>
    public static EngineHost Start(EnginePlatform platform, bool isDevBuild, string? firstScene = null, string? levelPath = null, int autoShots = 0,
        string? scriptedShots = null, ServerSessionSettings? server = null, IEnumerable<Installer>? overrides = null,
        Action<EngineHost>? configure = null)
    {
        var host = CreateHost(platform, isDevBuild, server, overrides);
        configure?.Invoke(host);
        return Start(host, firstScene, levelPath, autoShots, scriptedShots);
    }

    /// <summary>Loads the first scene of a host made by <see cref="CreateHost"/> (see the other overload).</summary>
    public static EngineHost Start(EngineHost host, string? firstScene = null, string? levelPath = null, int autoShots = 0, string? scriptedShots = null)
    {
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

/// <summary>One scene of <see cref="GameComposition.Scenes"/>; a development-only one is left out of a release host.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Func<IEnumerable<Installer>> Installers, Action<Scene, ISceneContainer> Build,
    System.Numerics.Vector2? Canvas = null, bool DevelopmentOnly = false);

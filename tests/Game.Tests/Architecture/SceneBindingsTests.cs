using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Tests.App;
using Bubbles.Tests.LevelRun;
using Bubbles.Tests.Shooter;
using Engine.Container;
using Engine.Hosting;
using Engine.Rendering;
using Xunit.Abstractions;

namespace Bubbles.Tests.Architecture;

/// <summary>
/// Every scene of <see cref="GameComposition.Scenes"/> is composed here, and every binding in effect in its container
/// (and the project's) resolves; a failure names the contract and the installer that bound it. A stand-in
/// (<c>IfNotBound</c>) that an earlier binding shadowed fails too, unless it sits in the scene's stand-ins installer
/// (named "…StandInsInstaller", installed last): anywhere else it is a second binding that silently loses. The test
/// output lists each binding with its installer.
/// </summary>
public sealed class SceneBindingsTests(ITestOutputHelper output)
{
    private static readonly HashSet<Type> Lifecycle =
        [typeof(IInitializable), typeof(ITickable), typeof(ILateTickable), typeof(IDisposable), typeof(IAsyncInitializable)];

    // The scenes a development build opens by name alone (--scene); the others are reached through the app.
    private static readonly string[] ByName =
    [
        nameof(SceneNames.BubbleEditor), GridShowcaseScene.SceneName, EffectsShowcaseScene.SceneName,
        SpecialItemsShowcaseScene.SceneName, WindowsShowcaseScene.SceneName,
    ];

    public static TheoryData<string> OpenedByName => new(ByName);

    [Fact]
    public void Every_scene_of_the_table_is_composed_by_a_test_here()
    {
        using var host = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: true);
        var covered = new HashSet<string>(ByName) { nameof(SceneNames.Init), nameof(SceneNames.Lobby), nameof(SceneNames.Level) };

        var table = GameComposition.Scenes(host).Select(s => s.Name).ToList();

        Assert.Equal(table.Count, table.Distinct().Count());
        Assert.Empty(table.Except(covered));
    }

    [Fact]
    public void A_release_host_leaves_the_development_scenes_out()
    {
        using var release = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: false);
        using var dev = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: true);

        Assert.All(GameComposition.Scenes(dev), s => Assert.True(dev.Scenes.HasScene(s.Name), s.Name));
        Assert.All(GameComposition.Scenes(release), s => Assert.True(release.Scenes.HasScene(s.Name) != s.DevelopmentOnly, s.Name));
        Assert.Contains(GameComposition.Scenes(release), s => s.DevelopmentOnly);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_project_the_title_and_the_lobby_resolve_every_binding(bool isDevBuild)
    {
        using var app = new StartedApps.StartedApp(termsAgreed: true, isDevBuild: isDevBuild);
        var failures = Resolve("project", app.Host.Project.Container, strict: false);
        Assert.True(app.RunUntil(() => app.Host.Project.Registry.Last != null, 60));
        failures.AddRange(Resolve(app.Scene, SceneContainer(app.Host)));
        Assert.True(app.RunUntil(() => app.Scene == nameof(SceneNames.Lobby), 600, seconds: 10));
        app.Step(5);
        failures.AddRange(Resolve(app.Scene, SceneContainer(app.Host)));

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_scene_resolves_every_binding_with_either_shooter(bool developmentShooter)
    {
        using HeadlessLevel level = developmentShooter ? new LevelSceneHarness(SmallLevels.ClearAll(5)) : new PlayedLevel(SmallLevels.ClearAll(5));
        level.Step(5);

        var failures = Resolve("Level", SceneContainer(level.Host));
        // The shooter, its aiming character and its beam come from the shooter's installers; only the feeder needs stand-ins.
        // The levels catalogue's stand-in serves only a level composed without the start-up's downloader.
        var standIns = SceneContainer(level.Host).Bindings.Where(b => b.Installer == nameof(Bubbles.LevelScene.LevelStandInsInstaller)).ToList();
        var shooterStandIns = standIns.Where(b => b.Contracts[0] != typeof(Bubbles.App.Levels.ILevelsRepository)).ToList();

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(3, shooterStandIns.Count);
        Assert.All(shooterStandIns, b => Assert.True(b.InEffect == developmentShooter, $"{b.Contracts[0].Name} in effect={b.InEffect}"));
        Assert.Single(standIns, b => b.Contracts[0] == typeof(Bubbles.App.Levels.ILevelsRepository) && !b.InEffect);
    }

    // Each level binds the rules, controllers and executors of the items it holds, so a stand-in two items share shows
    // only where both are: every shipped level is composed.
    [Fact]
    public void Every_shipped_level_resolves_every_binding()
    {
        var failures = new List<string>();
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "level_*.json").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var level = new LevelSceneHarness(File.ReadAllText(file));
            level.Step(2);
            failures.AddRange(Resolve(Path.GetFileNameWithoutExtension(file), SceneContainer(level.Host), quiet: true));
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Once bound each: the level's authored bursts (with the finale's), the plain one where the grid has no level.
    [Fact]
    public void The_level_and_a_grid_scene_each_get_their_own_pop_effects()
    {
        using var level = new LevelSceneHarness(SmallLevels.ClearAll(5));
        using var grid = new Fixtures.GridScene();

        var inLevel = SceneContainer(level.Host).Resolve<Bubbles.LevelScene.PopEffectConfig>();
        var inGrid = grid.Container.Resolve<Bubbles.LevelScene.PopEffectConfig>();

        Assert.NotNull(inLevel.SuccessFinalePopEffect);
        Assert.Null(inGrid.SuccessFinalePopEffect);
        Assert.Single(SceneContainer(level.Host).Bindings, b => b.Contracts.Contains(typeof(Bubbles.LevelScene.PopEffectConfig)));
    }

    [Theory]
    [MemberData(nameof(OpenedByName))]
    public void A_development_scene_resolves_every_binding(string scene)
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, scene);
        var frame = new DrawList();
        for (var i = 0; i < 5; i++) host.Frame(1f / 60f, frame);
        Assert.Equal(scene, host.World.ActiveScene.Name);

        var failures = Resolve(scene, SceneContainer(host));

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static DiContainer SceneContainer(EngineHost host) =>
        host.Project.Registry.Last?.Container ?? throw new InvalidOperationException("SceneBindingsTests: no scene container");

    private static bool IsStandIns(string? installer) => installer != null && installer.EndsWith("StandInsInstaller", StringComparison.Ordinal);

    /// <param name="strict">
    /// False for the project container: the app's installers bind only what a test's overrides (installed first) did
    /// not, so a shadowed one there is listed, not failed.
    /// </param>
    /// <param name="quiet">Lists nothing but the failures.</param>
    private List<string> Resolve(string scene, DiContainer container, bool strict = true, bool quiet = false)
    {
        var failures = new List<string>();
        foreach (var binding in container.Bindings)
        {
            var names = string.Join(", ", binding.Contracts.Where(c => !Lifecycle.Contains(c)).Select(c => c.Name));
            var installer = binding.Installer ?? "(outside an installer)";
            if (!binding.InEffect)
            {
                var winner = Winner(container, binding);
                if (!quiet) output.WriteLine($"{scene}: {names} <- {installer} (stand-in, shadowed by {winner})");
                if (strict && !IsStandIns(binding.Installer))
                    failures.Add($"{scene}: {names} from {installer} is shadowed by {winner}: bind it once, or move the stand-in to the scene's stand-ins installer");
                continue;
            }
            if (!quiet) output.WriteLine($"{scene}: {names} <- {installer}{(binding.Id != null ? $" (id {binding.Id})" : "")}");
            // A keyed binding answers only to its id; its unkeyed contracts are someone else's.
            if (binding.Id != null) continue;
            foreach (var contract in binding.Contracts)
            {
                if (Lifecycle.Contains(contract) || contract.ContainsGenericParameters) continue;
                try
                {
                    if (container.TryResolve(contract) == null) failures.Add($"{scene}: {contract.Name} from {installer} resolves to nothing");
                }
                catch (Exception e)
                {
                    failures.Add($"{scene}: {contract.Name} from {installer} does not resolve: {e.GetBaseException().Message}");
                }
            }
        }
        return failures;
    }

    /// <summary>The installer of the binding in effect that shadows <paramref name="loser"/>: this container's first, then its parents'.</summary>
    private static string Winner(DiContainer container, BindingReport loser)
    {
        var contracts = loser.Contracts.Where(c => !Lifecycle.Contains(c)).ToHashSet();
        for (var c = container; c != null; c = c.Parent)
        {
            var found = c.Bindings.FirstOrDefault(b => b.InEffect && Equals(b.Id, loser.Id) && b.Contracts.Any(contracts.Contains));
            if (found != null) return $"{found.Installer ?? "(outside an installer)"}{(c == container ? "" : $" in {c.Name}")}";
        }
        return "(not found)";
    }
}

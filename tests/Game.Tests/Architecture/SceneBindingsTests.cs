using Bubbles.App;
using Bubbles.Tests.App;
using Bubbles.Tests.LevelRun;
using Bubbles.Tests.Shooter;
using Engine.Container;
using Xunit.Abstractions;

namespace Bubbles.Tests.Architecture;

/// <summary>
/// Every binding in effect in each scene's container (and the project's) resolves; a failure names the contract and
/// the installer that bound it. The test output lists each binding with its installer, and the stand-ins an earlier
/// binding shadowed.
/// </summary>
public sealed class SceneBindingsTests(ITestOutputHelper output)
{
    private static readonly HashSet<Type> Lifecycle =
        [typeof(IInitializable), typeof(ITickable), typeof(ILateTickable), typeof(IDisposable), typeof(IAsyncInitializable)];

    [Fact]
    public void The_project_the_title_and_the_lobby_resolve_every_binding()
    {
        using var app = new StartedApps.StartedApp(termsAgreed: true);
        var failures = Resolve("project", app.Host.Project.Container);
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
        var standIns = SceneContainer(level.Host).Bindings.Where(b => b.Installer == nameof(Bubbles.LevelScene.LevelStandInsInstaller)).ToList();

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(3, standIns.Count);
        Assert.All(standIns, b => Assert.True(b.InEffect == developmentShooter, $"{b.Contracts[0].Name} in effect={b.InEffect}"));
    }

    private static DiContainer SceneContainer(Engine.Hosting.EngineHost host) =>
        host.Project.Registry.Last?.Container ?? throw new InvalidOperationException("SceneBindingsTests: no scene container");

    private List<string> Resolve(string scene, DiContainer container)
    {
        var failures = new List<string>();
        foreach (var binding in container.Bindings)
        {
            var names = string.Join(", ", binding.Contracts.Where(c => !Lifecycle.Contains(c)).Select(c => c.Name));
            var installer = binding.Installer ?? "(outside an installer)";
            if (!binding.InEffect)
            {
                output.WriteLine($"{scene}: {names} <- {installer} (stand-in, shadowed)");
                continue;
            }
            output.WriteLine($"{scene}: {names} <- {installer}{(binding.Id != null ? $" (id {binding.Id})" : "")}");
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
}

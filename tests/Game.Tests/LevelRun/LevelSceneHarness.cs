using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.LevelRun;

/// <summary>
/// The real Level scene, headless: the game's host with the level file in the app's level data, driven frame by frame.
/// Records the level messages in order and the log.
/// </summary>
public sealed class LevelSceneHarness : IDisposable
{
    public const float Delta = 1f / 60f;

    private static readonly string[] Watched =
    {
        LevelMessages.IntroFinished, LevelMessages.ReactionsFinished, LevelMessages.LevelFinished, LevelMessages.LevelSuccess,
        LevelMessages.LevelFailed, LevelMessages.InteractionLocked, LevelMessages.InteractionUnlocked,
    };

    private readonly DrawList _output = new();
    private readonly MemoryLogSink _log = new();

    public LevelSceneHarness(string levelJson, params Installer[] extraInstallers) : this(null, levelJson, extraInstallers)
    {
    }

    /// <param name="beforeStart">Runs on the host before its project starts, for example to set preferences.</param>
    public LevelSceneHarness(Action<EngineHost>? beforeStart, string levelJson, params Installer[] extraInstallers)
    {
        Log.AddSink(_log);
        DevShotFeeder.AutoShots = 0;
        DevShotFeeder.Script = Array.Empty<(Vector2Int, GridItemType)>();
        // These tests feed shots at chosen cells: the level run, not the aim, is under test.
        Bubbles.LevelScene.LevelScene.DevelopmentShooter = true;
        Host = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: true);
        Host.Project.Scenes.Register(nameof(SceneNames.Level), new Installer[] { new RecorderInstaller(this) }.Concat(extraInstallers).ToArray());
        beforeStart?.Invoke(Host);
        Host.Project.Initialize();
        DevLevel.Prepare(Host.Project.Container.Resolve<LevelsModel>(), levelJson, "test level");
        Host.Scenes.SceneLoaded += scene => { if (scene.Name == nameof(SceneNames.Level)) Container = ((SceneContainer)scene.Container!).Container; };
        Host.Scenes.LoadSceneAsync(nameof(SceneNames.Level));
        Step(2);
    }

    public EngineHost Host { get; }
    public DiContainer? Container { get; private set; }
    public List<string> Messages { get; } = new();
    public IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    public T Resolve<T>() => (Container ?? throw new InvalidOperationException("LevelSceneHarness: the level scene is not loaded")).Resolve<T>();

    public DevShotFeeder Feeder => Host.World.ActiveScene.FindObjectOfType<DevShotFeeder>()!;
    public BubbleLevelModel LevelModel => Resolve<BubbleLevelModel>();
    public IBubbleViewsRepository Views => Resolve<IBubbleViewsRepository>();
    public BubbleLevelInteractionModel Interaction => Resolve<BubbleLevelInteractionModel>();
    public IBubbleLevelController Controller => Resolve<IBubbleLevelController>();
    public string ActiveSceneName => Host.World.ActiveScene.Name;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Delta, _output);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (done()) return frames;
            Step();
        }
        throw new TimeoutException($"LevelSceneHarness: still waiting after frames=\"{maxFrames}\", messages=\"{string.Join(",", Messages)}\"");
    }

    public void RunUntilPlaying() => RunUntil(() => Messages.Contains(LevelMessages.IntroFinished) && !Interaction.IsInteractionLocked);

    /// <summary>
    /// Snaps a shot of the type into the cell and steps until its turn's result is in: input given back or the level
    /// finished (or, unless <paramref name="toResult"/>, just the end of its reactions).
    /// </summary>
    public void Shoot(int x, int y, GridItemType type, bool toResult = true)
    {
        var turns = Count(LevelMessages.ReactionsFinished);
        var finished = Messages.Count(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal));
        Assert.True(Feeder.Shoot(new Vector2Int(x, y), type), $"the shot at ({x}, {y}) was refused");
        RunUntil(() => Count(LevelMessages.ReactionsFinished) > turns);
        if (toResult)
            RunUntil(() => !Interaction.IsInteractionLocked || Messages.Count(m => m.StartsWith(LevelMessages.LevelFinished, StringComparison.Ordinal)) > finished);
    }

    public int Count(string message) => Messages.Count(m => m == message);

    public int GridItemCount()
    {
        var count = 0;
        foreach (var cell in Views.GlobalStorage.Values)
            foreach (var view in cell)
                if (view.Type != GridItemType.Ceiling) count++;
        return count;
    }

    /// <summary>Listens from the level parts' set-up on, so the record keeps the order in which messages were sent.</summary>
    private sealed class Recorder(MessageDispatcher dispatcher, List<string> messages) : ILevelInitializable
    {
        public void Initialize()
        {
            foreach (var type in Watched)
                dispatcher.AddListener(type, m => messages.Add(m.Data is LevelFinishedMessagePayload p ? $"{m.Type}:{(p.IsSuccess ? "won" : "lost")}" : m.Type),
                    immediate: true);
        }
    }

    private sealed class RecorderInstaller(LevelSceneHarness harness) : Installer
    {
        public override void InstallBindings(DiContainer container) =>
            container.Bind<ILevelInitializable>().FromMethod(c => new Recorder(c.Resolve<MessageDispatcher>(), harness.Messages)).AsSingle();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(_log);
        DevShotFeeder.AutoShots = 0;
        Bubbles.LevelScene.LevelScene.DevelopmentShooter = false;
    }
}

using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;

namespace Bubbles.Tests.LevelRun;

/// <summary>
/// The game's real Level scene, headless: the game's host with the level file in the app's level data, driven frame
/// by frame. Records the watched messages in the order they were sent, and the log.
/// </summary>
public abstract class HeadlessLevel : IDisposable
{
    public const float Delta = 1f / 60f;

    private readonly DrawList _output = new();
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _logCapture;
    private readonly string[] _watched;

    protected HeadlessLevel(string[] watched)
    {
        _watched = watched;
        _logCapture = Log.CaptureHost(_log);
    }

    public EngineHost Host { get; private set; } = null!;

    /// <summary>The last frame's draw list.</summary>
    public DrawList Output => _output;
    public DiContainer? Container { get; private set; }
    public IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    public T Resolve<T>() => (Container ?? throw new InvalidOperationException($"{GetType().Name}: the level scene is not loaded")).Resolve<T>();

    public BubbleLevelModel LevelModel => Resolve<BubbleLevelModel>();
    public BubbleLevelInteractionModel Interaction => Resolve<BubbleLevelInteractionModel>();
    public IBubbleViewsRepository Views => Resolve<IBubbleViewsRepository>();

    /// <summary>
    /// Starts the host's project with the level file as the app's level, then loads the Level scene with the
    /// recorder and <paramref name="extraInstallers"/>. <paramref name="beforeStart"/> runs just before the project
    /// starts, <paramref name="beforeLoad"/> once it has started and before the scene loads.
    /// </summary>
    protected void Load(EngineHost host, string levelJson, string levelName, Installer[] extraInstallers,
        Action<EngineHost>? beforeStart = null, Action<EngineHost>? beforeLoad = null)
    {
        Host = host;
        Host.Project.Scenes.Register(nameof(SceneNames.Level), new Installer[] { new RecorderInstaller(this) }.Concat(extraInstallers).ToArray());
        beforeStart?.Invoke(Host);
        Host.Project.Initialize();
        DevLevel.Prepare(Host.Project.Container.Resolve<LevelsModel>(), levelJson, levelName);
        beforeLoad?.Invoke(Host);
        Host.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == nameof(SceneNames.Level)) Container = ((SceneContainer)scene.Container!).Container;
        };
        Host.Scenes.LoadSceneAsync(nameof(SceneNames.Level));
        Step(2);
    }

    /// <summary>Keeps one watched message, as it was sent.</summary>
    protected abstract void Record(IMessage message);

    /// <summary>The record so far, for a failure's message.</summary>
    protected abstract string RecordSummary { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Delta, _output);
    }

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="maxFrames"/>, or once both that many frames and
    /// <paramref name="seconds"/> of real time passed (a wait on a file read, which frames alone do not bound).
    /// </summary>
    public int RunUntil(Func<bool> done, int maxFrames = 1200, double seconds = 0)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; frames <= maxFrames || clock.Elapsed.TotalSeconds < seconds; frames++)
        {
            if (done()) return frames;
            Step();
        }
        throw new TimeoutException($"{GetType().Name}: still waiting after frames=\"{maxFrames}\", messages=\"{RecordSummary}\"");
    }

    public int GridItemCount()
    {
        var count = 0;
        foreach (var cell in Views.GlobalStorage.Values)
            foreach (var view in cell)
                if (view.Type != GridItemType.Ceiling) count++;
        return count;
    }

    public void Dispose()
    {
        Host?.Dispose();
        _logCapture.Dispose();
        OnDisposed();
    }

    /// <summary>Puts back what the harness changed for its run.</summary>
    protected virtual void OnDisposed()
    {
    }

    /// <summary>Listens from the level parts' set-up on, so the record keeps the order in which messages were sent.</summary>
    private sealed class Recorder(MessageDispatcher dispatcher, HeadlessLevel level) : ILevelInitializable
    {
        public void Initialize()
        {
            foreach (var type in level._watched) dispatcher.AddListener(type, level.Record, immediate: true);
        }
    }

    private sealed class RecorderInstaller(HeadlessLevel level) : Installer
    {
        public override void InstallBindings(DiContainer container) =>
            container.Bind<ILevelInitializable>().FromMethod(c => new Recorder(c.Resolve<MessageDispatcher>(), level)).AsSingle();
    }
}

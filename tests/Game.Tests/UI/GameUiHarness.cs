using System.Numerics;
using Bubbles.Analytics;
using Bubbles.App;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Tests.UI;

/// <summary>
/// The game's host, headless, with its app-wide UI frame; records the analytics signals and the log. Scenes can be
/// added with their own installers. Pointer positions are canvas pixels from the top-left.
/// </summary>
public sealed class GameUiHarness : IDisposable
{
    private readonly DrawList _output = new();
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _logCapture;

    public GameUiHarness()
    {
        _logCapture = Log.CaptureHost(_log);
        // Without the analytics pipeline, which adds its common parameters to every report: these tests read the
        // popups' own reports as they were sent.
        Host = GameComposition.CreateHost(EnginePlatform.Headless(Device), isDevBuild: true, analytics: false);
    }

    public ScriptedInputDevice Device { get; } = new();
    public EngineHost Host { get; }
    public UIFrame Frame => Host.Project.Container.Resolve<UIFrame>();
    public SignalBus Signals => Host.Project.Container.Resolve<SignalBus>();
    public List<SendAnalyticsSignal> Analytics { get; } = new();
    public IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    public IEnumerable<string> Lines(LogLevel level) => _log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Starts the project (and the first scene, when given) and listens to the analytics.</summary>
    public GameUiHarness Start(string? scene = null)
    {
        if (scene != null) Host.Start(scene);
        else Host.Project.Initialize();
        Signals.Subscribe<SendAnalyticsSignal>(Analytics.Add);
        Step();
        return this;
    }

    public void AddScene(string name, int buildIndex, params Installer[] installers)
    {
        Host.Project.Scenes.Register(name, installers);
        Host.Scenes.RegisterScene(name, buildIndex, (_, _) => { });
    }

    public void Load(string scene)
    {
        Host.Scenes.LoadSceneAsync(scene);
        Step(3);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Device.BeginFrame();
            Host.Frame(1f / 60f, _output);
        }
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 0.001f));

    public void Tap(Vector2 canvasPoint)
    {
        Device.MoveTo(canvasPoint);
        Device.Press();
        Step();
        Device.Release();
        Step();
    }

    public void Key(KeyCode key)
    {
        Device.PressKey(key);
        Step();
        Device.ReleaseKey(key);
        Step();
    }

    public static string Describe(SendAnalyticsSignal s) =>
        $"{s.AnalyticsEvent}: " + string.Join(", ", s.ParametersBuilder?.Parameters.Select(p => $"{p.Key}={p.Value}") ?? []);

    public void Dispose()
    {
        Host.Dispose();
        _logCapture.Dispose();
        Engine.Tweening.TweenRunner.Default.Clear();
    }
}

using System.Diagnostics;
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.App.Scenes;

/// <summary>One finished scene change, as analytics report it.</summary>
public readonly record struct SceneLoadedReport(string PrevSceneName, string SceneName, long DurationMs);

/// <summary>
/// Every scene change of the app: announces it before it begins (<see cref="Executing"/>: app-wide parts stop
/// tweens and close windows), exposes the load's progress to loading steps, announces its end and reports it with
/// its duration ("SceneLoaded"). A load the engine refuses ends with that error, without <see cref="Executed"/>.
/// </summary>
public sealed class SceneLoader
{
    private readonly SceneManager _scenes;
    private readonly SignalBus? _signalBus;
    private readonly ZolvoLogger _logger = new ZolvoLogger<SceneLoader>();
    private SceneLoadOperation? _loadingOperation;

    public SceneLoader(SceneManager scenes, [InjectOptional] SignalBus? signalBus = null)
    {
        _scenes = scenes;
        _signalBus = signalBus;
    }

    public event Action? Executing;
    public event Action? Executed;
    /// <summary>After every completed change, after the "SceneLoaded" analytics event.</summary>
    public event Action<SceneLoadedReport>? SceneLoaded;

    /// <summary>None when no load runs; else the engine's progress read so that its 0.9 already counts as 1.</summary>
    public float? LoadingProgress01 => _loadingOperation == null ? null : Math.Clamp(_loadingOperation.Progress / 0.9f, 0f, 1f);

    public bool IsLoading => _loadingOperation != null;

    public string ActiveSceneName => _scenes.ActiveScene.Name;

    public async Task ExecuteAsync(SceneNames sceneName)
    {
        _logger.Trace($"load started: sceneName=\"{sceneName}\"");
        Raise(Executing, nameof(Executing));
        var started = Stopwatch.GetTimestamp();
        var previous = _scenes.ActiveScene.Name;
        var operation = _scenes.LoadSceneAsync(sceneName.ToString());
        _loadingOperation = operation;
        try { await operation; }
        catch
        {
            // A failed load is over too: nothing may wait on it for ever.
            EndOf(operation);
            throw;
        }
        Raise(Executed, nameof(Executed));
        EndOf(operation);
        var report = new SceneLoadedReport(previous, _scenes.ActiveScene.Name, (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Log.Info($"SceneLoader: SceneLoaded prev_scene_name=\"{report.PrevSceneName}\", scene_name=\"{report.SceneName}\", duration=\"{report.DurationMs}\"");
        if (_signalBus != null && _signalBus.IsDeclared<SendAnalyticsSignal>())
            _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.SceneLoaded, new AnalyticsEventParametersBuilder()
                .AddOrSetParameter("prev_scene_name", report.PrevSceneName)
                .AddOrSetParameter("scene_name", report.SceneName)
                .AddOrSetParameter("duration", report.DurationMs)));
        try { SceneLoaded?.Invoke(report); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"SceneLoader: a SceneLoaded listener failed error=\"{e.Message}\"", this, e); }
        _logger.Trace($"load completed: sceneName=\"{sceneName}\"");
    }

    // A load asked for while this one ran is still under way: it stays the one in progress.
    private void EndOf(SceneLoadOperation operation)
    {
        if (ReferenceEquals(_loadingOperation, operation)) _loadingOperation = null;
    }

    private void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"SceneLoader: a listener failed event=\"{name}\", error=\"{e.Message}\"", this, e); }
        }
    }
}

/// <summary>Loads the active scene again; a scene the app does not know by name gives way to Init.</summary>
public sealed class SceneReloader
{
    private readonly SceneLoader _loader;

    public SceneReloader(SceneLoader loader) => _loader = loader;

    public Task ExecuteAsync()
    {
        var name = _loader.ActiveSceneName;
        var scene = Enum.TryParse<SceneNames>(name, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed) && name == parsed.ToString()
            ? parsed
            : SceneNames.Init;
        return _loader.ExecuteAsync(scene);
    }
}

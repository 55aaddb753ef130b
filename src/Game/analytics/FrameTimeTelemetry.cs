using Bubbles.App;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.Analytics;

public enum TelemetryLoadingState
{
    Invalid = 0,
    NotLoading = 1,
    Loading = 2,
}

public enum TelemetryABGroup
{
    Invalid = 0,
    A = 1,
    B = 2,
}

/// <summary>What frame-time reports are split by: loading, scene (build index + 1), player level and A/B group.</summary>
public readonly record struct TelemetryAnnotation(TelemetryLoadingState LoadingState, int Scene, int Level, TelemetryABGroup AbGroup);

/// <summary>The operations the game uses of a frame-time telemetry client.</summary>
public interface IFrameTimeTelemetryClient
{
    void SetCurrentAnnotation(TelemetryAnnotation annotation);
    void EnableLocalEndpoint();
    /// <summary>0 when started.</summary>
    int Launch();
    event Action<string>? UploadSent;
}

/// <summary>The desktop has no telemetry client: this one keeps the annotation and uploads nothing.</summary>
public sealed class LoggingFrameTimeTelemetryClient : IFrameTimeTelemetryClient
{
    public TelemetryAnnotation Annotation { get; private set; }
    public bool LocalEndpoint { get; private set; }
    public void SetCurrentAnnotation(TelemetryAnnotation annotation) => Annotation = annotation;
    public void EnableLocalEndpoint() => LocalEndpoint = true;
    public int Launch() => 0;
    public event Action<string>? UploadSent { add { } remove { } }
}

/// <summary>Keeps the telemetry annotation current: at start and after every scene load.</summary>
public sealed class FrameTimeTelemetryService : IInitializable, IDisposable
{
    private readonly IUserModel _userModel;
    private readonly SceneManager? _scenes;
    private readonly IFrameTimeTelemetryClient _client;
    private readonly IEnv _env;

    public FrameTimeTelemetryService(IUserModel userModel, [InjectOptional] SceneManager? scenes = null, [InjectOptional] IFrameTimeTelemetryClient? client = null,
        [InjectOptional] IEnv? env = null)
    {
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _scenes = scenes;
        _client = client ?? new LoggingFrameTimeTelemetryClient();
        _env = env ?? Env.Instance;
    }

    public void Initialize()
    {
        UpdateAnnotation();
        if (_env.IsDevBuild) _client.EnableLocalEndpoint();
        var code = _client.Launch();
        if (code != 0) Log.Error($"FrameTimeTelemetryService: telemetry did not start code=\"{code}\"");
        _client.UploadSent += OnUploadSent;
        if (_scenes != null) _scenes.SceneLoaded += OnSceneLoaded;
    }

    public void Dispose()
    {
        _client.UploadSent -= OnUploadSent;
        if (_scenes != null) _scenes.SceneLoaded -= OnSceneLoaded;
    }

    public void UpdateAnnotation()
    {
        var scene = _scenes?.ActiveScene;
        _client.SetCurrentAnnotation(Annotate(scene?.Name ?? "", scene?.BuildIndex ?? -1, _userModel.UserLevel, _userModel.UserABGroup));
    }

    /// <summary>The Init scene counts as loading; the scene is its build index plus 1; any group but "a" is B.</summary>
    public static TelemetryAnnotation Annotate(string sceneName, int buildIndex, int userLevel, string? abGroup) => new(
        sceneName == nameof(SceneNames.Init) ? TelemetryLoadingState.Loading : TelemetryLoadingState.NotLoading,
        buildIndex + 1,
        userLevel,
        abGroup == "a" ? TelemetryABGroup.A : TelemetryABGroup.B);

    private void OnSceneLoaded(Scene scene) => UpdateAnnotation();

    private static void OnUploadSent(string requestName) => Log.Info("Telemetry uploaded with request name: " + requestName);
}

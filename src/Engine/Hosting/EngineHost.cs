using System.Numerics;
using Engine.Audio;
using Engine.Container;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>What the platform hands the engine when it starts.</summary>
public sealed record EnginePlatform(IInputDevice Input, IAudioDevice Audio, ITextMeasurer TextMeasurer, IPreferences Preferences)
{
    public static EnginePlatform Headless(IInputDevice? input = null) =>
        new(input ?? new ScriptedInputDevice(), new SilentAudioDevice(), new ApproximateTextMeasurer(), new MemoryPreferences());
}

/// <summary>The application's own controls, bound in the project container.</summary>
public interface IApplication
{
    bool IsDevBuild { get; }
    void Quit();
}

/// <summary>
/// Puts the engine together: clock, frame loop, frame scheduler, input, scene graph and scene manager, 2D physics,
/// project container, tweens and rendering. A backend calls <see cref="Frame"/> once per displayed frame; tests call it directly.
/// </summary>
public sealed class EngineHost : IGameHost, IApplication, IDisposable
{
    private IDisposable _schedulerScope;
    private readonly List<IDisposable> _registrations = new();
    private DrawList? _output;
    private bool _disposed;

    public EngineHost(EnginePlatform platform, IEnumerable<Installer> projectInstallers, bool isDevBuild = false, Screen? screen = null)
    {
        // The static access points (world, tweens, audio, the game's settings) read this host's values.
        Scope = HostScope.Current;
        Platform = platform;
        IsDevBuild = isDevBuild;
        Screen = screen ?? Screen.Default;
        Clock = new GameClock();
        Loop = new FrameLoop(Clock);
        Scheduler = new FrameScheduler(Loop);
        _schedulerScope = Scheduler.Install();

        Input = new InputState(platform.Input, Screen);
        _registrations.Add(Input.AttachTo(Loop));

        World = new World(Loop);
        World.Current = World;
        Physics = new PhysicsSystem2D(World);

        Tweens = TweenRunner.Default;
        Tweens.Clear();
        Tweens.SetCapacity(200, 125);
        _registrations.Add(Tweens.Attach(Loop));

        AudioOutput.Device = platform.Audio;
        AudioOutput.Mixer = AudioMixer.CreateGameMixer();
        _registrations.Add(AudioOutput.Attach(Loop));

        Renderer = new RenderCollector(SortingLayers.Default, platform.TextMeasurer);
        _registrations.Add(Loop.Register(FramePhase.Render, _ => Render(), 0));

        var engine = new EngineInstaller(this);
        Project = new ProjectContainer(new Installer[] { engine }.Concat(projectInstallers));
        Scenes = new SceneManager(World, Project.Scenes);
        Scenes.SceneUnloaded += _ => Tweens.KillAll();
        // A scene may draw on a canvas of its own (a landscape editor); the others keep the one the host began with.
        var appCanvas = (Screen.Width, Screen.Height);
        _appCanvas = appCanvas;
        Scenes.CanvasChosen += canvas =>
        {
            var (w, h) = canvas is { } c ? ((int)c.X, (int)c.Y) : appCanvas;
            if (w == Screen.Width && h == Screen.Height) return;
            Screen.Resize(w, h);
            _resizedScreen = true;
        };
    }

    private readonly (int Width, int Height) _appCanvas;
    private bool _resizedScreen;

    public HostScope Scope { get; }
    public EnginePlatform Platform { get; }
    public bool IsDevBuild { get; }
    public Screen Screen { get; }
    public GameClock Clock { get; }
    public FrameLoop Loop { get; }
    public FrameScheduler Scheduler { get; }
    public InputState Input { get; }
    public World World { get; }
    public PhysicsSystem2D Physics { get; }
    public TweenRunner Tweens { get; }
    public RenderCollector Renderer { get; }
    public ProjectContainer Project { get; }
    public SceneManager Scenes { get; }

    public Vector2 CanvasSize => new(Screen.Width, Screen.Height);
    public bool QuitRequested { get; private set; }

    /// <summary>Starts the project's services; call once the scenes are registered.</summary>
    public void Start(string firstScene)
    {
        Project.Initialize();
        Scenes.LoadSceneAsync(firstScene);
    }

    /// <summary>
    /// For a host built on another thread (while the window opens): the calling thread becomes its main thread. The
    /// frame scheduler's context and the host's <see cref="HostScope"/> are made current here; call it before
    /// <see cref="Start"/> and before any frame. The building thread should end soon after, as its context stays.
    /// </summary>
    public void MoveToCurrentThread()
    {
        Scheduler.AdoptCurrentThread();
        _schedulerScope = Scheduler.Install();
        Scope.MakeCurrent();
        World.Current = World;
    }

    public void Quit() => QuitRequested = true;

    public void Frame(float rawDeltaSeconds, DrawList output)
    {
        _output = output;
        output.Clear();
        Loop.RunFrame(rawDeltaSeconds);
        _output = null;
    }

    private void Render()
    {
        if (_output == null) return;
        Renderer.Collect(World.LoadedScenes, _output, CanvasSize);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Project.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
        Scenes.Dispose();
        foreach (var r in _registrations) r.Dispose();
        Physics.Dispose();
        World.Dispose();
        if (World.Current == World) World.Current = null;
        Scheduler.Dispose();
        _schedulerScope.Dispose();
        // The default screen outlives the host: a wide scene's canvas must not stay for the next host. A screen this
        // host never resized is left as it is (another host may be using it).
        if (_resizedScreen) Screen.Resize(_appCanvas.Width, _appCanvas.Height);
    }

    private sealed class EngineInstaller(EngineHost host) : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            container.BindInstance<IApplication>(host);
            container.BindInstance(host);
            container.BindInstance<IGameClock>(host.Clock);
            container.BindInstance<IFrameLoop>(host.Loop);
            container.BindInstance(host.Scheduler);
            container.BindInstance(host.Input);
            container.BindInstance(host.World);
            container.BindInstance(host.Physics);
            container.BindInstance(AudioOutput.Mixer);
            container.BindInstance(host.Tweens);
            container.BindInstance<IScreen>(host.Screen);
            container.BindInstance(host.Platform.Preferences);
            container.BindInstance(host.Platform.Audio);
            container.BindInstance(host.Platform.TextMeasurer);
            // The input device's clipboard (a memory one where the device has none).
            container.BindInstance(host.Input.Clipboard);
            container.Bind<SceneManager>().FromMethod(_ => host.Scenes).AsSingle();
        }
    }
}

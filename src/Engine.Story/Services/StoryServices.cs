using System.Numerics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Story;

/// <summary>The story's interface layer (printers and panels) as one unit that scripts hide and show.</summary>
public sealed class StoryInterface
{
    /// <summary>The fade used when a script gives no duration.</summary>
    public const float DefaultDuration = 0.35f;

    private readonly StoryActor _layer;

    public StoryInterface(StoryTime time)
    {
        _layer = new StoryActor("Interface", time, visible: true);
        _layer.Changed += _ => Changed?.Invoke();
    }

    public bool IsVisible => _layer.IsVisible;
    public float Opacity => _layer.Opacity;
    /// <summary>After the visibility or the opacity changed.</summary>
    public event Action? Changed;

    public Task ChangeVisibilityAsync(bool visible, float duration, CancellationToken cancellationToken = default) =>
        _layer.ChangeVisibilityAsync(visible, duration, cancellationToken);
}

/// <summary>An object a script spawns; it may make the spawn and the destruction awaitable.</summary>
public interface ISpawnedObject
{
    void Destroy();
}

/// <summary>A spawned object whose appearance the spawn command awaits (for instance an effect that plays in).</summary>
public interface IAwaitSpawn
{
    Task AwaitSpawnAsync(StoryCancellation cancellation);
}

/// <summary>A spawned object whose going away the destroy command awaits before destroying it.</summary>
public interface IAwaitDestroy
{
    Task AwaitDestroyAsync(StoryCancellation cancellation);
}

/// <summary>Makes and keeps the objects scripts spawn, by path.</summary>
public sealed class StorySpawner
{
    private readonly Dictionary<string, Func<ISpawnedObject>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISpawnedObject> _spawned = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ISpawnedObject> Spawned => _spawned;

    public void Register(string path, Func<ISpawnedObject> factory) => _factories[path] = factory;

    public bool IsRegistered(string path) => _factories.ContainsKey(path);

    internal ISpawnedObject? Spawn(string path)
    {
        if (_spawned.TryGetValue(path, out var existing)) return existing;
        if (!_factories.TryGetValue(path, out var factory))
        {
            Log.Warning($"StorySpawner: nothing to spawn under path=\"{path}\"");
            return null;
        }
        var spawned = factory();
        _spawned.Add(path, spawned);
        return spawned;
    }

    internal ISpawnedObject? Take(string path) => _spawned.Remove(path, out var spawned) ? spawned : null;

    public void DestroyAll()
    {
        foreach (var s in _spawned.Values) s.Destroy();
        _spawned.Clear();
    }
}

/// <summary>Asks the player for a variable's value (the presentation shows an input field, code or tests submit).</summary>
public sealed class VariableInput
{
    private TaskCompletionSource<string>? _pending;

    /// <summary>The variable being asked for; null when nothing is asked.</summary>
    public string? PendingVariable { get; private set; }

    /// <summary>(variable name) when a script asks for a value.</summary>
    public event Action<string>? Requested;

    /// <summary>Gives the asked value; false when nothing is asked.</summary>
    public bool Submit(string value)
    {
        var pending = _pending;
        if (pending == null) return false;
        _pending = null;
        PendingVariable = null;
        pending.TrySetResult(value ?? "");
        return true;
    }

    internal async Task<string?> AskAsync(string variable, StoryTime time, StoryCancellation cancellation)
    {
        var pending = new TaskCompletionSource<string>();
        _pending = pending;
        PendingVariable = variable;
        Requested?.Invoke(variable);
        // Polled, so a cancellation is noticed at the next frame like every other story wait.
        await time.WaitUntilAsync(() => pending.Task.IsCompleted || cancellation.IsCancellationRequested);
        if (pending.Task.IsCompleted) return pending.Task.Result;
        if (_pending == pending)
        {
            _pending = null;
            PendingVariable = null;
        }
        return null;
    }
}

/// <summary>
/// A custom screen a script shows with the screen command. The story pauses while it is up; the screen resumes the
/// story with <see cref="Resume"/>, which plays on from the command after the one that showed it.
/// </summary>
public abstract class StoryScreen
{
    public abstract string Name { get; }
    public bool IsShown { get; private set; }
    internal StoryPlayer? Player { get; set; }

    public event Action<StoryScreen>? Shown;
    public event Action<StoryScreen>? Hidden;

    public virtual void Show()
    {
        IsShown = true;
        Shown?.Invoke(this);
    }

    public virtual void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        Hidden?.Invoke(this);
    }

    /// <summary>Hides the screen and plays the paused playlist on from the command after the played one.</summary>
    public void Resume()
    {
        Hide();
        Player?.ResumeAfterPlayed();
    }
}

public sealed class StoryScreens
{
    private readonly Dictionary<string, StoryScreen> _screens = new(StringComparer.Ordinal);

    public IEnumerable<StoryScreen> All => _screens.Values;

    public void Register(StoryScreen screen)
    {
        if (!_screens.TryAdd(screen.Name, screen))
            throw new InvalidOperationException($"StoryScreens: screen registered twice, name=\"{screen.Name}\"");
    }

    public bool TryGet(string name, out StoryScreen screen) => _screens.TryGetValue(name, out screen!);

    /// <summary>Removes the screen registered under the name if it is <paramref name="screen"/>; a shown one hides first.</summary>
    public bool Unregister(StoryScreen screen)
    {
        if (!_screens.TryGetValue(screen.Name, out var known) || known != screen) return false;
        screen.Hide();
        return _screens.Remove(screen.Name);
    }
}

/// <summary>
/// The point the story camera hangs from: its initial position plus an offset others may write (the map's swipe). The
/// engine moves no camera by it: while a script plays, the game's map camera adds <see cref="Offset"/> (x, y, world
/// units) to its own position on top of whatever it does itself, and drops it when the play ends.
/// </summary>
public sealed class CameraHolder
{
    public Vector3 InitialPosition { get; set; }
    public Vector3 Offset { get; set; }
    public Vector3 Position => InitialPosition + Offset;
}

/// <summary>The story's cameras: the engine makes none of its own headless; the game hands it its main and UI cameras.</summary>
public class StoryCameraService
{
    public CameraHolder Holder { get; } = new();
    public Camera? MainCamera { get; private set; }
    public Camera? UICamera { get; private set; }

    public virtual void SetMainCamera(Camera? camera) => MainCamera = camera;
    public virtual void SetUICamera(Camera? camera) => UICamera = camera;
}

/// <summary>The engine's object that lives across scenes: while it is inactive the story stands still.</summary>
public sealed class StoryHost
{
    public bool IsActive { get; private set; }
    public event Action<bool>? ActiveChanged;

    public void Activate() => SetActive(true);
    public void Deactivate() => SetActive(false);

    private void SetActive(bool active)
    {
        if (IsActive == active) return;
        IsActive = active;
        ActiveChanged?.Invoke(active);
    }
}

/// <summary>Everything a command may use of the engine.</summary>
public sealed class StoryServices
{
    internal StoryServices(StoryTime time, StoryHost host)
    {
        Time = time;
        Host = host;
        Variables = new CustomVariables();
        Actors = new StoryActors(time);
        Interface = new StoryInterface(time);
        Spawner = new StorySpawner();
        Input = new VariableInput();
        Screens = new StoryScreens();
    }

    public StoryTime Time { get; }
    public StoryHost Host { get; }
    public CustomVariables Variables { get; }
    public StoryActors Actors { get; }
    public StoryInterface Interface { get; }
    public StorySpawner Spawner { get; }
    public VariableInput Input { get; }
    public StoryScreens Screens { get; }
    public StoryCameraService Camera { get; internal set; } = new();
    public ScriptManager Scripts { get; internal set; } = null!;
    public StoryPlayer Player { get; internal set; } = null!;
}

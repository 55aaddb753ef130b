using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.App;
using Engine.Prefs;
using Engine.Tasks;
using Microsoft.Extensions.Time.Testing;

namespace Bubbles.Server.Tests;

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("bubbles-net-").FullName;
    public string Path { get; }
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class TestServer
{
    public static string ContentDirectory => GameServerHost.DefaultContentDirectory();

    public static Task<GameServerHost> StartAsync(string dataDir, string url = "http://127.0.0.1:0") =>
        GameServerHost.StartAsync(new GameServerOptions { DataDirectory = dataDir, Url = url, EnableFaultInjection = true, ContentDirectory = ContentDirectory });
}

/// <summary>
/// Runs frames (and, when given, the fake clock in 100 ms steps) until a task ends: real replies arrive on other
/// threads and come back through the frame context. A wall-clock bound keeps a broken test from hanging.
/// </summary>
public static class Pump
{
    /// <summary>The fake clock moves only while <see cref="ClockMayMove"/> says so (a server that is not busy answering).</summary>
    [ThreadStatic] public static Func<bool>? ClockMayMove;

    public static void Until(ManualFrameDriver frames, Func<bool> done, FakeTimeProvider? time = null, int maxMilliseconds = 30_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var lastAdvance = 0L;
        while (!done())
        {
            if (watch.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("Pump: condition still false");
            frames.Step();
            // 50 ms of fake time per 10 ms of real time: a 15 s client time-out is 3 s of real time, so a loaded
            // machine's real round trip does not look like a time-out.
            if (time != null && watch.ElapsedMilliseconds - lastAdvance >= 10 && (ClockMayMove?.Invoke() ?? true))
            {
                time.Advance(TimeSpan.FromMilliseconds(50));
                lastAdvance = watch.ElapsedMilliseconds;
            }
            Thread.Sleep(1);
        }
        frames.Step();
    }

    public static T Result<T>(ManualFrameDriver frames, Task<T> task, FakeTimeProvider? time = null)
    {
        Until(frames, () => task.IsCompleted, time);
        return task.GetAwaiter().GetResult();
    }

    public static void Wait(ManualFrameDriver frames, Task task, FakeTimeProvider? time = null)
    {
        Until(frames, () => task.IsCompleted, time);
        task.GetAwaiter().GetResult();
    }
}

/// <summary>A user model over the preferences with the real keys, enough for the sign-in tests.</summary>
public sealed class PrefsUserModel(IPreferences preferences) : IUserModel
{
    public string UserId { get => preferences.GetString("UserId"); set { preferences.SetString("UserId", value); preferences.Save(); } }
    public string UserName { get => preferences.GetString("UserName"); set => preferences.SetString("UserName", value); }
    public string UserABGroup { get; set; } = "";
    public int UserLevel { get => preferences.GetInt("UserLevel"); set { preferences.SetInt("UserLevel", value); preferences.Save(); } }
    public int UserStars { get => preferences.GetInt("UserStars"); set { preferences.SetInt("UserStars", value); preferences.Save(); } }
    public int UserCoins => preferences.GetInt("UserCoins");
    public List<(int Amount, GoodsChangeReason Reason, GoodsChangeSubReason SubReason)> CoinChanges { get; } = new();

    public void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason)
    {
        CoinChanges.Add((amount, reason, subReason));
        preferences.SetInt("UserCoins", amount);
        preferences.Save();
    }

#pragma warning disable CS0067
    public event IUserModel.UserValueChangingDelegate? UserStarsChanging;
    public event IUserModel.UserValueChangingDelegate? UserCoinsChanging;
    public event IUserModel.UserValueChangedDelegate? UserStarsChanged;
    public event IUserModel.UserValueChangedDelegate? UserLevelChanged;
    public event IUserModel.UserValueChangedDelegate? UserCoinsChanged;
    public event Action<string>? UserIdChanged;
#pragma warning restore CS0067
}

public sealed class MemoryFeaturesModel : IFeaturesModel
{
    public readonly Dictionary<FeatureType, bool> States = new();
    public readonly List<(FeatureType, bool)> Calls = new();
    public bool IsFeatureEnabled(FeatureType featureType) => States.TryGetValue(featureType, out var on) && on;
    public void SetFeatureEnabled(FeatureType featureType, bool enabled)
    {
        Calls.Add((featureType, enabled));
        if (IsFeatureEnabled(featureType) == enabled) return;
        States[featureType] = enabled;
        FeatureStateChanged?.Invoke(featureType, enabled);
    }
    public event Action<FeatureType, bool>? FeatureStateChanged;
}

/// <summary>Records the windows opened and lets a test click their buttons.</summary>
public sealed class RecordingWindowOpener : Bubbles.App.IWindowOpener
{
    public sealed class Window(string id) : IOpenedWindow
    {
        public string WindowId { get; } = id;
        public event Action<string>? Clicked;
        public void Click(string buttonId) => Clicked?.Invoke(buttonId);
        /// <summary>The title the presenter gave the window; null when it kept its own.</summary>
        public string? Title { get; private set; }
        public string? Body { get; private set; }
        public void SetText(string title, string body) => (Title, Body) = (title, body);
    }

    public List<string> Opened { get; } = new();
    public List<string> Closed { get; } = new();
    public Dictionary<string, Window> Open_ { get; } = new();

    public IOpenedWindow? Open(string windowId, object? properties = null)
    {
        if (Open_.ContainsKey(windowId)) return null;
        Opened.Add(windowId);
        var w = new Window(windowId);
        Open_[windowId] = w;
        return w;
    }

    public void Close(string windowId, bool animate = true)
    {
        Closed.Add(windowId);
        Open_.Remove(windowId);
    }

    public void Click(string windowId, string buttonId) => Open_[windowId].Click(buttonId);
}

public sealed class CountingReloader : IInitSceneReloader
{
    public int Count { get; private set; }
    public Action? OnReload { get; set; }
    public void ReloadInit()
    {
        Count++;
        OnReload?.Invoke();
    }
}

public sealed class RecordingUrlOpener : Bubbles.App.Startup.IUrlOpener
{
    public List<string> Urls { get; } = new();
    public bool Open(string url) { Urls.Add(url); return true; }
}

public sealed class RecordingInvocation : IDeferredInvocation
{
    public bool Cancelled { get; private set; }
    public IDisposable Lock() => new DisposableAction(null);
    public void Cancel() => Cancelled = true;
}

/// <summary>Blocking calls for tests that pump frames on their own thread (an await there would wait for a frame).</summary>
public static class Blocking
{
    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
}

/*
 * Checks how the watcher reacts to failed saves, using a fake disk, clock and window opener that
 * the tests control. The watcher learns of trouble from LastSaveFailed during LateTick, opens a
 * window, and saves again on a button press or once the retry time has passed. When a save goes
 * through, it closes the window. Nothing runs by itself here: a test changes the fakes, calls
 * LateTick or clicks, then reads the window log and what reached the disk.
 */
using Bubbles.App;
using Bubbles.Toolkit;
using Engine.Core;
using Engine.Prefs;

namespace Bubbles.Tests.App;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ProgressSaveWatcherTests
{
    /// <summary>Preferences on a disk that can fill up: a save fails while <see cref="Full"/> and keeps the changes.</summary>
    private sealed class Disk : IPreferences
    {
        /// <summary>
        /// Writes land here at once and outlive a failed save, which is how a later save can still
        /// deliver them to OnDisk.
        /// </summary>
        private readonly MemoryPreferences _memory = new();
        public bool Full;
        public Dictionary<string, int> OnDisk { get; } = new();
        public bool LastSaveFailed { get; private set; }

        public void Save()
        {
            // Set on each save, so one that succeeds also clears the earlier failure.
            LastSaveFailed = Full;
            if (Full) return;
            foreach (var key in new[] { "UserLevel", "UserStars" }) OnDisk[key] = _memory.GetInt(key);
        }

        public bool HasKey(string key) => _memory.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _memory.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => _memory.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _memory.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _memory.SetInt(key, value);
        public void SetFloat(string key, float value) => _memory.SetFloat(key, value);
        public void SetString(string key, string value) => _memory.SetString(key, value);
        public void DeleteKey(string key) => _memory.DeleteKey(key);
        public void DeleteAll() => _memory.DeleteAll();
    }

    /// <summary>
    /// Time stands still until a test moves UnscaledTime, so a timed retry falls due exactly when
    /// the test wants it.
    /// </summary>
    private sealed class Clock : IGameClock
    {
        public float DeltaTime => 0.1f;
        public float UnscaledDeltaTime => 0.1f;
        public double Time => UnscaledTime;
        public double UnscaledTime { get; set; }
        public float TimeScale { get; set; } = 1f;
        public long FrameCount => 0;
    }

    private sealed class Windows : IWindowOpener
    {
        private sealed class Handle(string id) : IOpenedWindow
        {
            public string WindowId { get; } = id;
            public event Action<string>? Clicked;
            public void Click(string button) => Clicked?.Invoke(button);
        }

        private Handle? _open;
        public List<string> Log { get; } = new();
        /// <summary>Another window was opened over it.</summary>
        public bool Covered { get; set; }

        public IOpenedWindow? Open(string windowId, object? properties = null)
        {
            Log.Add("open " + windowId);
            Covered = false;
            return _open = new Handle(windowId);
        }

        /// <summary>
        /// The id is not compared, as the fake holds a single window; it is in front while open and
        /// until a test marks it covered.
        /// </summary>
        public bool IsFrontmost(string windowId) => _open != null && !Covered;

        public void Close(string windowId, bool animate = true)
        {
            Log.Add("close " + windowId);
            _open = null;
        }

        /// <summary>
        /// Needs an open window; with none, the call throws.
        /// </summary>
        public void Click(string button) => _open!.Click(button);
    }

    [Fact]
    public void AFailedSave_IsTold_TriedAgain_AndTheWindowGoesOnceItWentThrough()
    {
        var disk = new Disk();
        var windows = new Windows();
        var clock = new Clock();
        var watcher = new ProgressSaveWatcher(disk, windows, clock);
        disk.SetInt("UserLevel", 7);
        disk.Full = true;
        disk.Save();

        // The second tick finds the window open and in front, so it must not open another: the log
        // holds one entry after two ticks.
        watcher.LateTick();
        watcher.LateTick();
        Assert.Equal(["open " + ScreenIds.ProgressNotSavedWindow], windows.Log);
        // The next scene's window opens over it: the trouble comes back to the front.
        windows.Covered = true;
        watcher.LateTick();
        Assert.Equal(["open " + ScreenIds.ProgressNotSavedWindow, "close " + ScreenIds.ProgressNotSavedWindow, "open " + ScreenIds.ProgressNotSavedWindow], windows.Log);
        windows.Log.Clear();
        // Retry on a disk still full: the window stays, nothing is claimed saved.
        windows.Click(ProgressSaveWatcher.RetryButtonId);
        // Makes the timed retry due as well, so both ways of retrying have met the full disk
        // before the checks.
        clock.UnscaledTime += ProgressSaveWatcher.RetrySeconds;
        watcher.LateTick();
        Assert.True(watcher.IsShowing);
        Assert.Empty(disk.OnDisk);

        // Space again: the next timed retry writes what was kept in memory, and the window goes.
        disk.SetInt("UserStars", 3);
        disk.Full = false;
        // The disk has room again, but no time has passed since the last retry, so this tick does
        // not save and the window stays.
        watcher.LateTick();
        Assert.True(watcher.IsShowing);
        clock.UnscaledTime += ProgressSaveWatcher.RetrySeconds;
        watcher.LateTick();
        Assert.False(watcher.IsShowing);
        // Level 7 was set before the first failed save and the 3 stars during the trouble; one
        // successful save writes both.
        Assert.Equal(new Dictionary<string, int> { ["UserLevel"] = 7, ["UserStars"] = 3 }, disk.OnDisk);
        // The log was cleared after the reopening, so a lone close proves the failed retries did
        // not open the window again.
        Assert.Equal(["close " + ScreenIds.ProgressNotSavedWindow], windows.Log);
    }

    [Fact]
    public void ARetryButtonPress_SavesAtOnce()
    {
        var disk = new Disk { Full = true };
        var windows = new Windows();
        var watcher = new ProgressSaveWatcher(disk, windows, new Clock());
        disk.SetInt("UserLevel", 2);
        disk.Save();
        watcher.LateTick();
        disk.Full = false;
        // The clock never moves and no tick follows, so the save and the closing must both happen
        // within the click.
        windows.Click(ProgressSaveWatcher.RetryButtonId);
        Assert.False(watcher.IsShowing);
        Assert.Equal(2, disk.OnDisk["UserLevel"]);
    }
}

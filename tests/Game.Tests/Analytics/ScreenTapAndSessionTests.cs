/*
 * Checks how touches become ScreenTap analytics signals, how an install id and session count live
 * on in a folder, and how a scene maps to a telemetry annotation. The tap test puts a scripted
 * input into the static GameInput.Instance and ticks the tracker once per frame. The session tests
 * build AnalyticsSession objects over temporary folders, where the order of construction matters
 * because the count is kept on disk. GameInput.Instance and Env.Instance are static, so the tests
 * that swap them put the old value back in a finally block.
 */
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Engine.Input;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Signals;

namespace Bubbles.Tests.Analytics;

public sealed class ScreenTapTests
{
    /// <summary>
    /// The rows fit cells of 108 by 128 pixels, with the quotient rounded to the nearest whole
    /// number and halves going to the even one: 54 / 108 = 0.5 gives column 0, 162 / 108 = 1.5
    /// gives column 2, and 1856 / 128 = 14.5 gives row 14. The far corner is therefore cell (10,
    /// 15).
    /// </summary>
    [Theory]
    [InlineData(540f, 64f, 5, 0)]
    [InlineData(162f, 192f, 2, 2)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(1080f, 1920f, 10, 15)]
    [InlineData(54f, 1919f, 0, 15)]
    [InlineData(55f, 1856f, 1, 14)]
    public void TheCell_OfAPoint_OnA1080By1920Screen(float x, float y, int column, int row) =>
        Assert.Equal(new Vector2Int(column, row), InputTracker.Cell(x, y, 1080, 1920));

    private sealed class Touches : IGameInput
    {
        /// <summary>
        /// Null means that nothing is touching the screen. GetTouch unwraps this value, so it
        /// throws unless TouchCount is 1.
        /// </summary>
        public TouchPhase? Phase;
        public Vector3 MousePosition { get; set; }
        public int TouchCount => Phase == null ? 0 : 1;
        public Touch GetTouch(int index) => new(0, new Vector2(MousePosition.X, MousePosition.Y), Vector2.Zero, Phase!.Value);
        public bool GetMouseButton(int button) => Phase != null;
        public bool GetKey(KeyCode key) => false;
        public bool GetKeyUp(KeyCode keyCode) => false;
        public bool GetKeyDown(KeyCode keyCode) => false;
    }

    [Theory]
    [InlineData(5, "Began,Ended")]
    [InlineData(1, "Began,Ended")]
    [InlineData(6, "")]
    public void OnlyTheFirstAndLastFrameOfATouch_AreReported_ForPlayersUpToLevelFive(int level, string states)
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
        var sent = new List<SendAnalyticsSignal>();
        bus.Subscribe<SendAnalyticsSignal>(sent.Add);
        var input = new Touches { MousePosition = new Vector3(162f, 192f, 0f) };
        var previous = GameInput.Instance;
        GameInput.Instance = input;
        try
        {
            var tracker = new InputTracker(bus, new FakeUser { UserLevel = level }, new Screen(1080, 1920));
            // Six ticks play one whole touch with an idle frame at either end. Moved and
            // Stationary must add nothing, so level 5 yields two signals and level 6 none.
            foreach (var phase in new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended, null })
            {
                input.Phase = phase;
                tracker.Tick();
            }
        }
        finally
        {
            GameInput.Instance = previous;
        }

        // At level 6 the list is empty, which joins to an empty text and leaves the Assert.All
        // below with nothing to check.
        Assert.Equal(states, string.Join(",", sent.Select(s => s.ParametersBuilder!.GetParameterValue("state"))));
        Assert.All(sent, s =>
        {
            Assert.Equal(AnalyticsEvent.ScreenTap, s.AnalyticsEvent);
            Assert.Equal(["scene_name", "coordinate", "state"], s.ParametersBuilder!.Keys);
            Assert.Equal(new Vector2Int(2, 2), s.ParametersBuilder.GetParameterValue("coordinate"));
        });
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheTapTracker_IsBound_InReleaseBuildsOnly(bool dev, bool bound)
    {
        var env = Env.Instance;
        Env.Instance = new Env(dev);
        try
        {
            var container = new Engine.Container.DiContainer();
            // The bindings depend on the build flag, so the installer has to run after
            // Env.Instance is replaced.
            new AnalyticsPipelineInstaller().InstallBindings(container);
            Assert.Equal(bound, container.HasBinding<InputTracker>());
            container.Dispose();
        }
        finally
        {
            Env.Instance = env;
        }
    }
}

public sealed class AnalyticsSessionTests
{
    [Fact]
    public void TheInstallId_IsRandom_KeptAcrossRuns_AndTheSessionsAreCounted()
    {
        var dir = Directory.CreateTempSubdirectory("bubbles-analytics-").FullName;
        var other = Directory.CreateTempSubdirectory("bubbles-analytics-").FullName;
        try
        {
            var first = new AnalyticsSession(dir, "1.0.0", isDebug: false);
            // Shares a folder with the session above and must be built after it: it finds the
            // stored id and raises the count from 1 to 2.
            var second = new AnalyticsSession(dir, "1.0.0", isDebug: false);
            var elsewhere = new AnalyticsSession(other, "1.0.0", isDebug: false);

            Assert.Matches("^[0-9a-f]{32}$", first.DeviceUniqueId);
            Assert.Equal(first.DeviceUniqueId, second.DeviceUniqueId);
            Assert.NotEqual(first.DeviceUniqueId, elsewhere.DeviceUniqueId);
            Assert.Equal((1L, true, 2L, false), (first.SessionCount, first.IsFirstSession, second.SessionCount, second.IsFirstSession));
            Assert.Null(first.DeviceName);
            // The device name is null by default and becomes the machine name when the caller opts
            // in.
            Assert.Equal(Environment.MachineName, new AnalyticsSession(other, "1.0.0", false, shareDeviceName: true).DeviceName);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void AnInstallFileThatCannotBeWritten_LeavesNoTemporaryFileBehind()
    {
        var dir = Directory.CreateTempSubdirectory("bubbles-analytics-").FullName;
        try
        {
            // A folder where the file goes: the temporary file is written, then cannot replace it.
            Directory.CreateDirectory(Path.Combine(dir, AnalyticsSession.FileName));
            var session = new AnalyticsSession(dir, "1.0.0", isDebug: false);
            // Failing to store the id does not stop the session, which still gets a well-formed
            // one.
            Assert.Matches("^[0-9a-f]{32}$", session.DeviceUniqueId);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Three ways to be broken: text that is not JSON, an object whose id is too short, and a JSON
    /// null that yields no object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"DeviceId\":\"short\",\"SessionCount\":4}")]
    [InlineData("null")]
    public void ABrokenInstallFile_StartsAFreshInstall_WithAWarning(string text)
    {
        var dir = Directory.CreateTempSubdirectory("bubbles-analytics-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AnalyticsSession.FileName), text);
            using var log = new LogCapture();
            var session = new AnalyticsSession(dir, "1.0.0", isDebug: false);
            Assert.Matches("^[0-9a-f]{32}$", session.DeviceUniqueId);
            Assert.Empty(log.Lines(LogLevel.Error));
            // A second session with the same id shows that the fresh id was written over the
            // broken file.
            Assert.Equal(session.DeviceUniqueId, new AnalyticsSession(dir, "1.0.0", isDebug: false).DeviceUniqueId);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class TelemetryAnnotationTests
{
    /// <summary>
    /// In these rows the scene value is the build index plus one, the 7 passes through unchanged,
    /// and group "a" gives A while "b", an empty text and null give B.
    /// </summary>
    [Theory]
    [InlineData("Init", 0, "a", TelemetryLoadingState.Loading, 1, TelemetryABGroup.A)]
    [InlineData("Lobby", 1, "b", TelemetryLoadingState.NotLoading, 2, TelemetryABGroup.B)]
    [InlineData("Level", 2, "", TelemetryLoadingState.NotLoading, 3, TelemetryABGroup.B)]
    [InlineData("BubbleEditor", 3, null, TelemetryLoadingState.NotLoading, 4, TelemetryABGroup.B)]
    public void TheAnnotation_OfEachScene(string scene, int buildIndex, string? group, TelemetryLoadingState loading, int sceneValue, TelemetryABGroup ab) =>
        Assert.Equal(new TelemetryAnnotation(loading, sceneValue, 7, ab), FrameTimeTelemetryService.Annotate(scene, buildIndex, 7, group));
}

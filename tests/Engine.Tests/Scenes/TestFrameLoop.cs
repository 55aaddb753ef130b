/*
 * Drives scene code in tests without real time. Step advances the manual clock and then calls the
 * registered callbacks in order, while TestWorld ties such a loop to a World and makes it current
 * until disposed. Probe records the lifecycle hooks it receives, so tests can compare their order.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>A frame loop stepped by hand with a manual clock.</summary>
internal sealed class TestFrameLoop : IFrameLoop
{
    private readonly List<(FramePhase Phase, int Order, int Sequence, Action<IGameClock> Callback)> _entries = new();
    private int _sequence;

    public TestClock TestClock { get; } = new();
    public IGameClock Clock => TestClock;

    public IDisposable Register(FramePhase phase, Action<IGameClock> callback, int order = 0)
    {
        var entry = (phase, order, _sequence++, callback);
        _entries.Add(entry);
        // Removal compares tuples by value. The unique sequence number keeps two otherwise equal
        // registrations apart, and a second Dispose finds nothing to remove.
        return new Registration(() => _entries.Remove(entry));
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds = 1f / 60f)
    {
        // The clock moves first, so callbacks see the new frame's count and times.
        TestClock.Advance(realSeconds);
        // Phase decides first, then order, then registration. The list is a copy: a callback added
        // during the frame waits for the next step, and one removed during it still runs this
        // time.
        var ordered = _entries.OrderBy(e => e.Phase).ThenBy(e => e.Order).ThenBy(e => e.Sequence).ToList();
        foreach (var e in ordered) e.Callback(Clock);
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

internal sealed class TestClock : IGameClock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    public void Advance(float realSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        // With TimeScale 0.5, a step of 0.02 s adds 0.01 to Time and 0.02 to UnscaledTime.
        DeltaTime = realSeconds * TimeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
    }
}

/// <summary>A world made current for one test.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Loop = new TestFrameLoop();
        World = new World(Loop);
        Engine.Scenes.World.Current = World;
    }

    public TestFrameLoop Loop { get; }
    public World World { get; }

    public void Dispose()
    {
        // The world is disposed while still current, so teardown code can reach it through
        // Current.
        World.Dispose();
        Engine.Scenes.World.Current = null;
    }
}

/// <summary>Writes every hook it gets into a shared journal as "Name.Hook".</summary>
internal class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Name { get; set; } = "";
    public int Updates { get; private set; }

    /// <summary>
    /// An empty Name falls back to the scene object's name.
    /// </summary>
    private void Note(string hook) => Journal.Add($"{(Name.Length > 0 ? Name : SceneObject.Name)}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Updates++; Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

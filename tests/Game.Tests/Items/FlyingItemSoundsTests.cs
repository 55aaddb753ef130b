/*
 * Checks which sounds flying items request, in what order and on which channel. A proxy listens to
 * the events of butterflies or collectables, looks up the sound record for the item type and fires
 * a signal on the bus; the tests collect those signals as text. Butterfly events come from a fake
 * that raises them at once, while the collectable events come from a real flight stepped frame by
 * frame. Each proxy is started with Initialize before any event is raised.
 */
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Sound;
using Engine.Logging;
using Engine.Signals;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Items;

/// <summary>The flying items' sound requests on the signal bus.</summary>
public sealed class FlyingItemSoundsTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly SignalBus _bus = new();
    private readonly List<string> _played = new();

    /// <summary>
    /// The test framework creates a new instance for each case, so the bus and the list of played
    /// sounds start empty every time.
    /// </summary>
    public FlyingItemSoundsTests()
    {
        _bus.DeclareSignal<SoundTriggeredSignal>();
        // Gives entries such as "PlaySound:three_fly@Bubble", so one comparison covers event,
        // sound and channel.
        _bus.Subscribe<SoundTriggeredSignal>(s => _played.Add($"{s.Event}:{s.SoundPayload.SoundName}@{s.SoundPayload.ChannelName}"));
    }

    public void Dispose() => _log.Dispose();

    private sealed class Butterflies : IButterflyGridItemPopExecutor
    {
        public event Action<GridItemType>? Released;
        public event Action<GridItemType>? StartFly;
        public event Action<GridItemType>? Collected;

        /// <summary>
        /// Raises the three events in flight order on the calling thread, so the sounds are already
        /// in the list when Fly returns.
        /// </summary>
        public void Fly(GridItemType type)
        {
            Released?.Invoke(type);
            StartFly?.Invoke(type);
            Collected?.Invoke(type);
        }
    }

    /// <summary>
    /// A base for the with expressions below, which replace all three names.
    /// </summary>
    private static readonly CollectableSounds Distinct = new("release", "fly", "collect");

    [Theory]
    [InlineData(RedButterfly, "butterfly")]
    [InlineData(ThreeButterfly, "three")]
    [InlineData(EnergyBubbleGreen, "energy")]
    public void AFlyingItem_PlaysItsRecordsThreeSounds_OnTheBubbleChannel(GridItemType type, string record)
    {
        var butterflies = new Butterflies();
        // Each record has its own prefix, so a type sent to the wrong record shows up in the
        // played names.
        var config = new ShootingBubbleSoundConfig
        {
            Butterfly = Distinct with { Release = "butterfly_release", Fly = "butterfly_fly", Collect = "butterfly_collect" },
            ThreeButterfly = Distinct with { Release = "three_release", Fly = "three_fly", Collect = "three_collect" },
            EnergyBubble = Distinct with { Release = "energy_release", Fly = "energy_fly", Collect = "energy_collect" },
        };
        var proxy = new ShootingBubbleSoundEventsProxy(butterflies, config, _bus);
        proxy.Initialize();
        butterflies.Fly(type);
        Assert.Equal(new[] { $"PlaySound:{record}_release@Bubble", $"PlaySound:{record}_fly@Bubble", $"PlaySound:{record}_collect@Bubble" }, _played);
        proxy.Dispose();
        // After Dispose the same events must add nothing, so the count stays at the 3 from the
        // first flight.
        butterflies.Fly(type);
        Assert.Equal(3, _played.Count);
    }

    [Fact]
    public void AnItemWithoutARecord_WarnsOncePerEvent_AndPlaysNothing()
    {
        var butterflies = new Butterflies();
        var proxy = new ShootingBubbleSoundEventsProxy(butterflies, new ShootingBubbleSoundConfig(), _bus);
        proxy.Initialize();
        // The default configuration gives no sound for Rock. Each of the three events logs its own
        // warning, hence 3.
        butterflies.Fly(Rock);
        Assert.Empty(_played);
        Assert.Equal(3, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "Can't find sound, gridItemType=\"Rock\""));
    }

    /// <summary>
    /// The names run against the events here: the "collect" sound plays when the item is released
    /// and the "release" sound when it arrives. Setting them straight would change what the player
    /// hears.
    /// </summary>
    [Theory]
    [InlineData(Hat, "hat")]
    [InlineData(GreenFruit, "fruit")]
    [InlineData(BlueCreature, "creature")]
    public void ACollectable_PlaysItsSoundsCrosswise_CollectOnRelease_ReleaseOnArrival(GridItemType type, string record)
    {
        using var scene = new Bubbles.Tests.Fixtures.GridScene();
        var cameras = new LevelCameras();
        var settings = CollectableSettings.CreateDefault(scene.Settings);
        var controller = new CollectableController(new CollectableFactory(settings, cameras), new CollectableBlowEffectFactory(settings), cameras);
        var sounds = new CollectableSounds($"{record}_release", $"{record}_fly", $"{record}_collect");
        // All three records hold the same names, so this checks the order of the sounds and not
        // which record is chosen.
        var proxy = new CollectableSoundEventsProxy(controller, new CollectableBubblesSoundConfig { Fruit = sounds, Unicorn = sounds, Hat = sounds }, _bus);
        proxy.Initialize();
        var flight = controller.ShowCollectableAsync(type, new Settings(new(100f, 100f, 0f), new(300f, 900f, 0f), 1f), CancellationToken.None);
        // The arrival sound comes last, so the list is compared only after the flight has
        // completed.
        Assert.True(scene.FramesUntil(() => flight.IsCompleted, 200));
        Assert.Equal(new[] { $"PlaySound:{record}_collect@Bubble", $"PlaySound:{record}_fly@Bubble", $"PlaySound:{record}_release@Bubble" }, _played);
        proxy.Dispose();
    }
}

using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Items;

/// <summary>The mixer groups sounds play on.</summary>
public enum MixerGroups
{
    Master = 0,
    Music = 1,
    Effects = 2,
    UI = 3,
    Ambient = 4,
    Bubble = 5,
}

/// <summary>What a sound request names: the sound and the mixer group's channel.</summary>
public sealed record SoundPayload(string SoundName, string ChannelName);

/// <summary>Asks the sound manager to play; the manager declares the signal where it runs.</summary>
public sealed record SoundTriggeredSignal(string Event, SoundPayload Payload)
{
    public const string PlaySound = "PlaySound";
}

/// <summary>The three sounds of a flying item: let out, off on its way, arrived.</summary>
public sealed record CollectableSounds(string Release, string Fly, string Collect);

public sealed class CollectableBubblesSoundConfig
{
    public CollectableSounds Fruit { get; init; } = new("fruit_release", "fruit_fly", "fruit_collect");
    public CollectableSounds Unicorn { get; init; } = new("creature_release", "creature_fly", "creature_collect");
    public CollectableSounds Hat { get; init; } = new("hat_release", "hat_fly", "hat_collect");
}

public sealed class ShootingBubbleSoundConfig
{
    public CollectableSounds Butterfly { get; init; } = new("butterfly_release", "butterfly_fly", "butterfly_collect");
    public CollectableSounds ThreeButterfly { get; init; } = new("three_butterfly_release", "three_butterfly_fly", "three_butterfly_collect");
    public CollectableSounds EnergyBubble { get; init; } = new("energy_release", "energy_fly", "energy_collect");
}

/// <summary>Plays nothing itself: fires the sound signal on the bus, when a sound manager has declared it.</summary>
internal static class SoundRequests
{
    public static void Play(SignalBus? bus, string soundName)
    {
        if (bus == null || !bus.IsDeclared<SoundTriggeredSignal>()) return;
        bus.Fire(new SoundTriggeredSignal(SoundTriggeredSignal.PlaySound, new SoundPayload(soundName, MixerGroups.Bubble.ToString())));
    }
}

/// <summary>
/// The collectables' sounds. The fields are taken crosswise from the events, as the sound set was authored: a
/// release plays the "collect" sound and an arrival the "release" one.
/// </summary>
public sealed class CollectableSoundEventsProxy : IInitializable, IDisposable
{
    private readonly CollectableController _controller;
    private readonly CollectableBubblesSoundConfig _config;
    private readonly SignalBus? _bus;

    public CollectableSoundEventsProxy(CollectableController controller, CollectableBubblesSoundConfig config, [InjectOptional] SignalBus? bus = null)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _bus = bus;
    }

    public void Initialize()
    {
        _controller.CollectableReleased += OnReleased;
        _controller.CollectableScaled += OnScaled;
        _controller.CollectableReachedGoal += OnReachedGoal;
    }

    public void Dispose()
    {
        _controller.CollectableReleased -= OnReleased;
        _controller.CollectableScaled -= OnScaled;
        _controller.CollectableReachedGoal -= OnReachedGoal;
    }

    private void OnReleased(GridItemType type) { if (Sounds(type) is { } s) SoundRequests.Play(_bus, s.Collect); }
    private void OnScaled(GridItemType type) { if (Sounds(type) is { } s) SoundRequests.Play(_bus, s.Fly); }
    private void OnReachedGoal(GridItemType type) { if (Sounds(type) is { } s) SoundRequests.Play(_bus, s.Release); }

    private CollectableSounds? Sounds(GridItemType type) =>
        GridItemTypes.Fruits.Contains(type) ? _config.Fruit
        : GridItemTypes.Creatures.Contains(type) ? _config.Unicorn
        : GridItemTypes.Hats.Contains(type) ? _config.Hat
        : null;
}

/// <summary>The sounds of butterflies (and energy bubbles) let out of their item, off to their target, and arrived.</summary>
public sealed class ShootingBubbleSoundEventsProxy : IInitializable, IDisposable
{
    private readonly IButterflyGridItemPopExecutor _butterflies;
    private readonly ShootingBubbleSoundConfig _config;
    private readonly SignalBus? _bus;

    public ShootingBubbleSoundEventsProxy(IButterflyGridItemPopExecutor butterflies, ShootingBubbleSoundConfig config, [InjectOptional] SignalBus? bus = null)
    {
        _butterflies = butterflies ?? throw new ArgumentNullException(nameof(butterflies));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _bus = bus;
    }

    public void Initialize()
    {
        _butterflies.Released += OnReleased;
        _butterflies.StartFly += OnStartFly;
        _butterflies.Collected += OnCollected;
    }

    public void Dispose()
    {
        _butterflies.Released -= OnReleased;
        _butterflies.StartFly -= OnStartFly;
        _butterflies.Collected -= OnCollected;
    }

    private void OnReleased(GridItemType type) { if (GetStorage(type) is { } s) SoundRequests.Play(_bus, s.Release); }
    private void OnStartFly(GridItemType type) { if (GetStorage(type) is { } s) SoundRequests.Play(_bus, s.Fly); }
    private void OnCollected(GridItemType type) { if (GetStorage(type) is { } s) SoundRequests.Play(_bus, s.Collect); }

    public CollectableSounds? GetStorage(GridItemType type)
    {
        if (GridItemTypes.ColorButterflies.Contains(type)) return _config.Butterfly;
        if (GridItemTypes.EnergyBubbles.Contains(type)) return _config.EnergyBubble;
        if (type == GridItemType.ThreeButterfly) return _config.ThreeButterfly;
        Log.Warning($"Can't find sound, gridItemType=\"{type.ToText()}\"");
        return null;
    }
}

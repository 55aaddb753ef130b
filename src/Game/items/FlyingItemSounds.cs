using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Sound;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Items;

/// <summary>The three sounds of a flying item: let out, off on its way, arrived.</summary>
public sealed record CollectableSounds(string Release, string Fly, string Collect);

/// <summary>
/// The collectables' sounds, from the game's own set. The fields are heard crosswise (see the proxy), so "Collect"
/// holds what a release should sound like and "Release" what an arrival should.
/// </summary>
public sealed class CollectableBubblesSoundConfig
{
    public CollectableSounds Fruit { get; init; } = new(GameSounds.Bounce, GameSounds.Shoot, GameSounds.Pop);
    public CollectableSounds Unicorn { get; init; } = new(GameSounds.Bounce, GameSounds.Shoot, GameSounds.Pop);
    public CollectableSounds Hat { get; init; } = new(GameSounds.Bounce, GameSounds.Shoot, GameSounds.Pop);
}

public sealed class ShootingBubbleSoundConfig
{
    public CollectableSounds Butterfly { get; init; } = new(GameSounds.Pop, GameSounds.Shoot, GameSounds.Bounce);
    public CollectableSounds ThreeButterfly { get; init; } = new(GameSounds.Pop, GameSounds.Shoot, GameSounds.Bounce);
    public CollectableSounds EnergyBubble { get; init; } = new(GameSounds.Pop, GameSounds.Shoot, GameSounds.Bounce);
}

/// <summary>Plays nothing itself: asks the sound manager on the bus, where one has declared its signal.</summary>
internal static class SoundRequests
{
    public static void Play(SignalBus? bus, string soundName) => bus.TryFire(SoundTriggeredSignal.Play(soundName, MixerGroups.Bubble));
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

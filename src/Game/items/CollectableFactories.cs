/*
 * Instantiates collectables and their blow effect from the templates in CollectableSettings, with
 * no parent and with the injector if there is one. CollectableController asks for one of each per
 * completed flight.
 */
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Makes the collectable of a type from its template, through the scene's injector, with no parent.</summary>
public sealed class CollectableFactory
{
    private readonly CollectableSettings _settings;
    private readonly IScreenSpace _screen;
    private readonly IObjectInjector? _injector;

    public CollectableFactory(CollectableSettings settings, IScreenSpace screen, [InjectOptional] IObjectInjector? injector = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _injector = injector;
    }

    public ICollectable Create(GridItemType type)
    {
        // A type with no template of its own gets the settings' default one, with a warning
        // logged.
        var collectable = _settings.GetCollectable(type).Instantiate<ICollectable>(parent: null, _injector);
        // Screen is handed over by hand, as it belongs to CollectableBase and not to ICollectable;
        // other implementations do without it.
        if (collectable is CollectableBase flying) flying.Screen = _screen;
        return collectable;
    }
}

public sealed class CollectableBlowEffectFactory
{
    private readonly CollectableSettings _settings;
    private readonly IObjectInjector? _injector;

    public CollectableBlowEffectFactory(CollectableSettings settings, [InjectOptional] IObjectInjector? injector = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _injector = injector;
    }

    /// <summary>
    /// Each call instantiates the template anew; the caller owns the effect and destroys it.
    /// </summary>
    public IEffect Create() => _settings.BlowEffect.Instantiate<IEffect>(parent: null, _injector);
}

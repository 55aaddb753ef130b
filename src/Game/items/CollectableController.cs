/*
 * Creates a collectable, plays its flight, then replaces it with a blow effect at the end point.
 * Events mark the release, the end of the scaling and the arrival, in the order
 * ShowCollectableAsync reaches them. The two factories supply the objects, and this class destroys
 * them unless the token is cancelled.
 */
using System.Numerics;
using Bubbles.Grid;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Items;

/// <summary>Runs one collectable's flight from its release to its blow at the goal.</summary>
public sealed class CollectableController
{
    private readonly CollectableFactory _factory;
    private readonly CollectableBlowEffectFactory _blowFactory;
    private readonly IScreenSpace _screen;

    public CollectableController(CollectableFactory factory, CollectableBlowEffectFactory blowFactory, IScreenSpace screen)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _blowFactory = blowFactory ?? throw new ArgumentNullException(nameof(blowFactory));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public event Action<GridItemType>? CollectableReleased;
    public event Action<GridItemType>? CollectableScaled;
    public event Action<GridItemType>? CollectableReachedGoal;

    /// <summary>Completes when the collectable has arrived and its blow has played.</summary>
    public async Task ShowCollectableAsync(GridItemType type, Settings settings, CancellationToken cancellationToken)
    {
        var collectable = _factory.Create(type);
        CollectableReleased?.Invoke(type);
        void OnScaled()
        {
            // Unsubscribes itself first, so CollectableScaled is raised at most once per flight.
            collectable.ScaleComplete -= OnScaled;
            CollectableScaled?.Invoke(type);
        }
        collectable.ScaleComplete += OnScaled;
        await collectable.PlayAsync(settings, cancellationToken);
        CollectableReachedGoal?.Invoke(type);
        // If the flight returns after a cancel, the arrival has still been announced, but the
        // object is left in place and no blow is shown.
        if (cancellationToken.IsCancellationRequested) return;
        if (SceneObject.Exists(collectable.SceneObject)) SceneObject.Destroy(collectable.SceneObject);
        // The flight's end is a screen point, so it goes back to world space, with Z flattened to
        // 0.
        await ShowBlowEffect(_screen.ScreenToWorld(settings.EndPosition) with { Z = 0f }, cancellationToken);
    }

    public async Task ShowBlowEffect(Vector3 position, CancellationToken cancellationToken)
    {
        var effect = _blowFactory.Create();
        effect.EffectTransform.Position = position;
        // A cancelled effect ends the wait without an exception; the check below then leaves its
        // object alone.
        await effect.PlayAsync(cancellationToken).SuppressCancellation();
        if (!cancellationToken.IsCancellationRequested && SceneObject.Exists(effect.SceneObject)) SceneObject.Destroy(effect.SceneObject);
    }
}

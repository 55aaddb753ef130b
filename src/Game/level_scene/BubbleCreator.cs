/*
 * Builds a bubble's view through the view factory and, except for the ceiling, prepares its pop
 * effect up front, parked in the pool under the view's id.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;

namespace Bubbles.LevelScene;

public sealed class BubbleCreator : IBubbleCreator
{
    private readonly BubbleView.Factory _bubbleFactory;
    private readonly PopEffectPool _popEffectPool;
    private readonly PopEffectFactory _popEffectFactory;

    public BubbleCreator(BubbleView.Factory bubbleFactory, PopEffectPool popEffectPool, PopEffectFactory popEffectFactory)
    {
        _bubbleFactory = bubbleFactory;
        _popEffectPool = popEffectPool;
        _popEffectFactory = popEffectFactory;
    }

    /// <summary><paramref name="replace"/> has no effect.</summary>
    public IBubbleView Create(GridItemType type, GridItemId? gridItemId = null, bool replace = false)
    {
        var view = _bubbleFactory.Create(type, gridItemId);
        // The ceiling never pops.
        if (type == GridItemType.Ceiling) return view;
        var effect = _popEffectFactory.Create(type);
        // Switched off before pooling, so creating a bubble does not show its pop effect.
        effect.SceneObject.SetActive(false);
        // The pool entry is keyed by the view's id, hence the view is created first.
        _popEffectPool.AddToPool(view.Id, effect);
        return view;
    }
}

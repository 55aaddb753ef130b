using Bubbles.Level;
using Bubbles.LevelScene;

namespace Bubbles.Grid.Views;

public interface IBubbleCreator
{
    /// <summary>A new view of the type with its pop effect prepared; placing it is the caller's business.</summary>
    IBubbleView Create(GridItemType type, GridItemId? gridItemId = null, bool replace = false);
}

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
        effect.SceneObject.SetActive(false);
        _popEffectPool.AddToPool(view.Id, effect);
        return view;
    }
}

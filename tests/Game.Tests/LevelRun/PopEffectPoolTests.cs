/*
 * Checks that a pop-effect pool holds one effect per grid item id and lets go of it once it is
 * taken. Each test builds its own pool and effects, and effects are told apart by reference, so
 * the names given to them only help a reader.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.LevelScene;
using Engine.Rendering;

namespace Bubbles.Tests.LevelRun;

public sealed class PopEffectPoolTests
{
    private static PopEffect Effect(string name) => PopEffectArt.Burst(name, Color.White, 1f);

    [Fact]
    public void TakingTwice_FailsWithTheIdInTheMessage_AndAddingTwiceIsRefused()
    {
        var pool = new PopEffectPool();
        var id = new GridItemId(12);
        var effect = Effect("a");
        pool.AddToPool(id, effect);
        Assert.Throws<ArgumentException>(() => pool.AddToPool(id, Effect("b")));

        Assert.Same(effect, pool.PopFromPool(id));
        var error = Assert.Throws<NullReferenceException>(() => pool.PopFromPool(id));
        Assert.Equal("There no pop effect for GridItemId:12", error.Message);
    }

    [Fact]
    public void Replace_DestroysTheOldEffect_AndMovesTheNewOneOrLeavesNone()
    {
        var pool = new PopEffectPool();
        var (existing, replacement, bare) = (new GridItemId(1), new GridItemId(2), new GridItemId(3));
        var old = Effect("old");
        var fresh = Effect("fresh");
        pool.AddToPool(existing, old);
        pool.AddToPool(replacement, fresh);

        // The effect under id 1 is destroyed and the one under id 2 moves to id 1. One pop then
        // empties the pool, which proves that nothing stayed behind under id 2.
        pool.ReplaceWithNew(existing, replacement);
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.Same(fresh, pool.PopFromPool(existing));
        Assert.Equal(0, pool.Count);

        pool.AddToPool(existing, Effect("again"));
        // Id 3 has no effect to move, so the call only removes the one under id 1.
        pool.ReplaceWithNew(existing, bare);
        Assert.Throws<NullReferenceException>(() => pool.PopFromPool(existing));
    }
}

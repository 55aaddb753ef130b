using System.Numerics;
using Bubbles.Grid.Snapping;
using Engine.Container;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>A tap edge: a pooled marker with a circle trigger, a sprite and the point a tap on it aims at.</summary>
public interface IEdgeView
{
    void Init(Vector3 position, Vector2 aimPoint, bool hideTapEdges);
    void SetParent(Transform parent);
    void Clear();
}

public sealed class EdgeView : Component, IEdgeView, IPoolable<IMemoryPool>
{
    public const string GroupName = "Edges";

    private IMemoryPool? _pool;

    public Vector2 AimPoint { get; set; }

    /// <summary>The pool it was spawned from; none while pooled.</summary>
    public IMemoryPool? Pool => _pool;

    public void OnDespawned() => _pool = null;

    public void OnSpawned(IMemoryPool pool)
    {
        _pool = pool;
        Enabled = true;
        var collider = GetComponentInChildren<CircleCollider2D>(includeInactive: true);
        if (collider != null) collider.IsTrigger = true;
    }

    public void Init(Vector3 position, Vector2 aimPoint, bool hideTapEdges)
    {
        Transform.Position = position;
        AimPoint = aimPoint;
        var sprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite == null) return;
        sprite.MaskInteraction = MaskInteraction.VisibleInsideMask;
        // Hidden, not gone: the marker keeps its place and its trigger.
        if (hideTapEdges) sprite.Color = Color.Clear;
    }

    public void SetParent(Transform parent) => Transform.SetParent(parent, worldPositionStays: true);

    public void Clear()
    {
        _pool?.Despawn(this);
        Enabled = false;
        var collider = GetComponentInChildren<CircleCollider2D>(includeInactive: true);
        if (collider != null) collider.IsTrigger = false;
    }

    /// <summary>A marker served from the level's pool.</summary>
    public sealed class Factory : PlaceholderFactory<EdgeView>
    {
    }

    /// <summary>The built-in marker: a soft ring the size of a cell with a trigger of the bubble's radius.</summary>
    public static Template CreateTemplate(float bubbleSize) => new("EdgeView", () =>
    {
        // Off the aim's layers: its casts must not stop at a marker.
        var root = new SceneObject("EdgeView") { Layer = BubblePhysicsLayers.Shot };
        root.AddComponent<CircleCollider2D>().Radius = bubbleSize * 0.5f;
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Sprite = RingSprite;
        sprite.Size = new Vector2(bubbleSize, bubbleSize);
        sprite.SortingLayerName = BubbleViewTemplates.SortingLayer;
        sprite.SortingOrder = 20000;
        sprite.Color = new Color(1f, 1f, 1f, 0.35f);
        root.AddComponent<EdgeView>();
        return root;
    });

    private static Sprite? _ringSprite;

    private static Sprite RingSprite => _ringSprite ??= SpritePainter.Ring("edge_ring", 64, 5f, Color.White);
}

/// <summary>The level's pool of edge markers; the spawn argument is the pool itself.</summary>
public sealed class EdgesPool : MemoryPool<IMemoryPool, EdgeView>
{
    public EdgeView Spawn() => Spawn(this);

    protected override void OnCreated(EdgeView item) => item.SceneObject.SetActive(false);

    protected override void OnSpawned(IMemoryPool param, EdgeView item)
    {
        item.SceneObject.SetActive(true);
        base.OnSpawned(param, item);
    }

    protected override void OnDespawned(EdgeView item)
    {
        item.SceneObject.SetActive(false);
        base.OnDespawned(item);
    }
}

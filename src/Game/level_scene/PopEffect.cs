using System.Numerics;
using Bubbles.Grid;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.LevelScene;

/// <summary>
/// The pop view of one grid item: a short burst that grows and fades, particles of its tree included. Its important
/// part is the moment from which the popped item may count as gone while the burst still plays.
/// </summary>
public sealed class PopEffect : Component
{
    /// <summary>0 or less: no important part, the whole burst is waited for.</summary>
    public int ImportantPartIntervalMs { get; set; }

    /// <summary>Seconds the burst plays.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>Scale at the start and at the end of the burst.</summary>
    public float StartScale { get; set; } = 0.7f;
    public float EndScale { get; set; } = 1.5f;

    public bool DestroyOnFinish { get; set; } = true;

    public bool HasImportantPart => ImportantPartIntervalMs > 0;

    public event Action? ImportantFinished;

    /// <summary>Ends when both the important part and the burst are over; then removes the effect unless told not to.</summary>
    public async Task PlayAsync(GridItemId gridItemId, CancellationToken cancellationToken = default)
    {
        var token = LinkedToken(cancellationToken, out var linked);
        try
        {
            var burst = BurstAsync(token);
            var important = ImportantPartAsync(token);
            await Task.WhenAll(burst, important);
        }
        finally
        {
            linked?.Dispose();
            if (DestroyOnFinish && SceneObject.Exists(this)) SceneObject.Destroy(SceneObject);
        }
    }

    private async Task ImportantPartAsync(CancellationToken token)
    {
        if (!HasImportantPart) return;
        await GameTask.DelayMs(ImportantPartIntervalMs, token);
        ImportantFinished?.Invoke();
    }

    private async Task BurstAsync(CancellationToken token)
    {
        var transform = Transform;
        var baseScale = transform.LocalScale;
        transform.LocalScale = baseScale * StartScale;
        var renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var r in renderers)
            if (r is ParticleSystem particles) particles.Play();
        var grow = transform.DoScale(baseScale * EndScale, Duration).SetEase(Ease.OutQuad).SetLifetime(this);
        foreach (var r in renderers)
            if (r is not ParticleSystem) r.DoFade(0f, Duration).SetEase(Ease.InQuad).SetLifetime(this);
        await grow.ToTask(token);
        token.ThrowIfCancellationRequested();
    }

    private CancellationToken LinkedToken(CancellationToken external, out CancellationTokenSource? linked)
    {
        linked = null;
        if (!external.CanBeCanceled) return DestroyCancellationToken;
        linked = CancellationTokenSource.CreateLinkedTokenSource(external, DestroyCancellationToken);
        return linked.Token;
    }

    /// <summary>A plain burst: a ring and a soft disc of the given colour.</summary>
    public static PopEffect CreateDefault(string name, Color color, float size, Transform? parent = null)
    {
        var root = new SceneObject(name, parent);
        var disc = root.AddComponent<ShapeRenderer>();
        disc.Shape = ShapeKind.Circle;
        disc.Size = new Vector2(size, size);
        disc.Color = color.WithAlpha(0.55f);
        disc.SortingLayerName = "Effects";
        var ringObject = new SceneObject("Ring", root.Transform);
        var ring = ringObject.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Filled = false;
        ring.OutlineWidth = size * 0.08f;
        ring.Size = new Vector2(size * 1.1f, size * 1.1f);
        ring.Color = Color.White.WithAlpha(0.9f);
        ring.SortingLayerName = "Effects";
        ring.SortingOrder = 1;
        return root.AddComponent<PopEffect>();
    }
}

using System.Numerics;
using Bubbles.Toolkit.Effects;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Vistas.Map;

/// <summary>The effects an item can be given in the map file.</summary>
public static class MapEffectKinds
{
    /// <summary>Dust rises, the item springs up into place, sparkles follow.</summary>
    public const string Restore = "restore";
    /// <summary>The item grows up out of the ground (plants), with sparkles.</summary>
    public const string Grow = "grow";
    /// <summary>The item fades in or out.</summary>
    public const string Fade = "fade";
    /// <summary>The item shrinks away in a puff of dust.</summary>
    public const string Dust = "dust";
    /// <summary>A burst of sparkles over the item; it stays as it is.</summary>
    public const string Sparkle = "sparkle";

    private static readonly HashSet<string> Known = [Restore, Grow, Fade, Dust, Sparkle];

    public static bool IsKnown(string kind) => Known.Contains(kind);
}

/// <summary>
/// One of an item's effects. Showing kinds make the item visible, hiding kinds hide it at their end; a stopped play
/// leaves the item at rest in the state the play was heading for.
/// </summary>
public sealed class MapItemEffect : Effect
{
    private bool _playing;

    public string Kind { get; set; } = MapEffectKinds.Restore;
    /// <summary>The item the effect moves; its rest scale is the one it had when the effect was made.</summary>
    public SceneObject? Item { get; set; }
    public Vector3 RestScale { get; set; } = Vector3.One;
    /// <summary>Where dust and sparkles play; outside the item, so they outlive its hiding.</summary>
    public MapItemFx? Fx { get; set; }

    public override float DurationSeconds => Kind switch
    {
        MapEffectKinds.Dust => 0.4f,
        MapEffectKinds.Fade => 0.45f,
        MapEffectKinds.Sparkle => 0.9f,
        _ => 0.75f,
    };

    public override bool IsPlaying { get => _playing; protected set => _playing = value; }

    private bool Shows => Kind is MapEffectKinds.Restore or MapEffectKinds.Grow or MapEffectKinds.Fade;

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        var item = Item ?? SceneObject;
        // An item that is already away has nothing to hide: no dust where nothing stood.
        if (!Shows && Kind != MapEffectKinds.Sparkle && !item.ActiveSelf) return;
        IsPlaying = true;
        try
        {
            switch (Kind)
            {
                case MapEffectKinds.Restore: await RestoreAsync(item, cancellationToken); break;
                case MapEffectKinds.Grow: await GrowAsync(item, cancellationToken); break;
                case MapEffectKinds.Fade: await FadeAsync(item, cancellationToken); break;
                case MapEffectKinds.Dust: await DustAsync(item, cancellationToken); break;
                default:
                    Fx?.Sparkle();
                    await WaitSeconds(DurationSeconds, cancellationToken);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            Complete();
            throw;
        }
        finally
        {
            IsPlaying = false;
        }
    }

    public override void Complete()
    {
        var item = Item ?? SceneObject;
        Tweens.KillTarget(item.Transform);
        Tweens.KillTarget(this);
        item.Transform.LocalScale = RestScale;
        SetAlpha(item, 1f);
        if (Kind == MapEffectKinds.Sparkle) return;
        item.SetActive(Shows);
    }

    public override void Cancel() => Complete();

    private async Task RestoreAsync(SceneObject item, CancellationToken token)
    {
        item.Transform.LocalScale = RestScale * 0.02f;
        item.SetActive(true);
        await SpriteLazyLoader.WaitLoadedAsync(item, token);
        Fx?.Dust();
        var scale = Tweens.To(() => item.Transform.LocalScale, s => item.Transform.LocalScale = s, RestScale, 0.6f)
            .SetEase(Ease.OutBack).SetDelay(0.12f).SetTarget(item.Transform);
        await WaitSeconds(0.3f, token);
        Fx?.Sparkle();
        await Tweens.AwaitCompletion(scale, token);
    }

    private async Task GrowAsync(SceneObject item, CancellationToken token)
    {
        item.Transform.LocalScale = new Vector3(RestScale.X * 0.7f, RestScale.Y * 0.02f, RestScale.Z);
        item.SetActive(true);
        await SpriteLazyLoader.WaitLoadedAsync(item, token);
        Fx?.Sparkle();
        var scale = Tweens.To(() => item.Transform.LocalScale, s => item.Transform.LocalScale = s, RestScale, 0.7f)
            .SetEase(Ease.OutBack).SetTarget(item.Transform);
        await Tweens.AwaitCompletion(scale, token);
    }

    private async Task FadeAsync(SceneObject item, CancellationToken token)
    {
        SetAlpha(item, 0f);
        item.SetActive(true);
        await SpriteLazyLoader.WaitLoadedAsync(item, token);
        var alpha = 0f;
        var fade = Tweens.To(() => alpha, a => SetAlpha(item, alpha = a), 1f, DurationSeconds).SetEase(Ease.OutQuad).SetTarget(this);
        await Tweens.AwaitCompletion(fade, token);
    }

    private async Task DustAsync(SceneObject item, CancellationToken token)
    {
        Fx?.Dust();
        var scale = Tweens.To(() => item.Transform.LocalScale, s => item.Transform.LocalScale = s, new Vector3(RestScale.X * 1.1f, RestScale.Y * 0.02f, RestScale.Z), DurationSeconds)
            .SetEase(Ease.InBack).SetTarget(item.Transform);
        await Tweens.AwaitCompletion(scale, token);
        item.SetActive(false);
        item.Transform.LocalScale = RestScale;
    }

    private static void SetAlpha(SceneObject item, float alpha)
    {
        foreach (var r in item.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            r.Color = r.Color.WithAlpha(alpha);
    }
}

/// <summary>Dust and sparkle bursts at one place of the map, made on first use.</summary>
public sealed class MapItemFx : Component
{
    private ParticleSystem? _dust;
    private ParticleSystem? _sparkles;

    /// <summary>Roughly the size of the item, in world units; the bursts spread over it.</summary>
    public Vector2 Extent { get; set; } = new(1.2f, 0.8f);

    public void Dust()
    {
        _dust ??= Make("Dust", p =>
        {
            p.StartColor = new ColorRange(new Color(0.84f, 0.75f, 0.58f, 0.9f), new Color(1f, 0.96f, 0.88f, 0.85f));
            p.StartSize = new FloatRange(0.2f, 0.46f);
            p.StartSpeed = new FloatRange(0.5f, 1.4f);
            p.StartLifetime = new FloatRange(0.5f, 0.9f);
            p.GravityModifier = -0.02f;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = Extent.X * 0.45f;
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.5f);
            p.Bursts.Add(new ParticleBurst(0f, 28));
        });
        Replay(_dust);
    }

    public void Sparkle()
    {
        _sparkles ??= Make("Sparkles", p =>
        {
            p.Sprite = MapArt.SparkleSprite;
            p.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 1f, 1f, 1f));
            p.StartSize = new FloatRange(0.14f, 0.3f);
            p.StartSpeed = new FloatRange(0.4f, 1.3f);
            p.StartLifetime = new FloatRange(0.6f, 1.1f);
            p.GravityModifier = -0.03f;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = Extent.X * 0.5f;
            p.SizeOverLifetime = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.2f);
            p.Bursts.Add(new ParticleBurst(0f, 16));
            p.Bursts.Add(new ParticleBurst(0.25f, 8));
        });
        Replay(_sparkles);
    }

    private static void Replay(ParticleSystem system)
    {
        system.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        system.Play(withChildren: false);
    }

    private ParticleSystem Make(string name, Action<ParticleSystem> setup)
    {
        var obj = new SceneObject(name, Transform);
        obj.Transform.LocalPosition = new Vector3(0f, Extent.Y * 0.4f, 0f);
        var p = obj.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.4f;
        p.RateOverTime = 0f;
        p.FadeOut = true;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SortingLayerName = "Effects";
        p.Seed = name.Length * 31 + (int)(Transform.Position.X * 100f);
        setup(p);
        return p;
    }
}

/// <summary>
/// Paints its sprite renderer's look when it is first shown (on a worker) and lets it go when hidden; the size set on
/// the renderer is kept, so the picture fills the authored place.
/// </summary>
public sealed class SpriteLazyLoader : Component
{
    private SpriteRenderer? _renderer;
    private bool _isStartedLoading;

    public string Look { get; set; } = "";
    public bool IsLoaded => _renderer?.Sprite != null;

    /// <summary>Until every look under the item is painted (at most a second and a half), so an effect shows pictures.</summary>
    public static async Task WaitLoadedAsync(SceneObject item, CancellationToken token)
    {
        var loaders = item.GetComponentsInChildren<SpriteLazyLoader>(includeInactive: false);
        var waited = 0;
        while (loaders.Any(l => !l.IsLoaded) && waited++ < 90) await GameTask.NextFrame(token);
    }

    protected override void OnEnable()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer == null || _isStartedLoading) return;
        SetSpriteAsync(DestroyCancellationToken).Forget();
    }

    protected override void OnDisable()
    {
        if (!_isStartedLoading || _renderer == null) return;
        _isStartedLoading = false;
        _renderer.Sprite = null;
    }

    private async Task SetSpriteAsync(CancellationToken token)
    {
        if (token.IsCancellationRequested) return;
        _isStartedLoading = true;
        var renderer = _renderer!;
        var size = renderer.Size;
        var sprite = await MapArt.LookAsync(Look);
        if (token.IsCancellationRequested || !_isStartedLoading) return;
        renderer.Sprite = sprite;
        renderer.Size = size;
    }
}

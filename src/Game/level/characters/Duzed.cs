/*
 * Gives Duzed her animations and supplies the effects around them: a charge spark, a power ray and
 * pulsing glows. DuzedCharacterView plays the animations and exposes the effect templates and
 * positions for its callers, but does not spawn the effects itself. The projectile views move or
 * fade their own objects through CharacterFx, while GlowFx and RayFx draw the result each time
 * they are rendered. A ray needs its end points set before its effect is played, because it starts
 * with no strength and no length.
 */
using System.Numerics;
using Bubbles.Grid.Views;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Level.Characters;

/// <summary>Duzed in the top panel: takes the energy bubbles' charge, powers up and strikes with rays.</summary>
public sealed class DuzedCharacterView : Component, ICharacterView, ICharacterViewSetup
{
    /// <summary>
    /// May be null before Setup. Animation calls then complete at once, and PowerOriginPosition
    /// falls back to the view's own position.
    /// </summary>
    public SkeletonAnimatedCharacter? Character { get; set; }
    public string ActivateAnimationName { get; set; } = CharacterAnimations.Activate;
    /// <summary>
    /// Upper limit on the wait in PlayActivatedAnimationAsync, not the animation's length. The
    /// Activate animation lasts 0.7 s, so at normal speed the limit of 0.5 ends the wait first.
    /// </summary>
    public float ActivateAnimationDuration { get; set; } = 0.5f;
    public float ActivateAnimationTimeScale { get; set; } = 1f;
    public string PowerAnimationName { get; set; } = CharacterAnimations.Power;
    public float PowerAnimationTimeScale { get; set; } = 1f;
    public string PowerAnimationCommitEventName { get; set; } = CharacterAnimations.CommitEvent;

    public Template ChargeParticlePrefab { get; set; } = CharacterChargeProjectileView.Template;
    /// <summary>
    /// The last number is the pulse period, not a lifetime: without selfDestroy the glow keeps
    /// pulsing until something else destroys it.
    /// </summary>
    public Template CharacterActivatedParticlePrefab { get; set; } = CharacterEffects.Glow("DuzedCharged", Color.FromHex("#FFD84D"), 1.2f, 0.6f);
    public Template PowerSourceEffectPrefab { get; set; } = CharacterEffects.Glow("DuzedPowerSource", Color.FromHex("#FFF1A8"), 0.7f, 2f);
    public Template PowerProjectileEffectPrefab { get; set; } = CharacterPowerProjectileView.Template;
    public Template PowerHitTargetEffectPrefab { get; set; } = CharacterEffects.Glow("DuzedHit", Color.FromHex("#FFE066"), 0.9f, 0.35f, selfDestroy: true);

    public event Action<string>? AnimationPlayStarting;

    public ISkeletonAnimatedCharacter? AnimatedCharacter => Character;
    public Transform ChargeParticleTargetTransform => Transform;
    public Vector3 PowerOriginPosition => Character?.HandThrowPosition ?? Transform.Position;

    public void Setup(SkeletonAnimatedCharacter character, CharacterLook look) => Character = character;

    /// <summary>
    /// Listeners hear the name before the check for a character, so they are told even when nothing
    /// can play. A null or empty event name selects the overload without an event.
    /// </summary>
    public Task PlayAnimationAsync(string animationName, string? eventName)
    {
        AnimationPlayStarting?.Invoke(animationName);
        if (Character == null) return Task.CompletedTask;
        return string.IsNullOrEmpty(eventName)
            ? Character.PlayAnimationAsync(animationName, loop: false)
            : Character.PlayAnimationAsync(animationName, eventName, -1f);
    }

    /// <summary>
    /// Returns when the animation or the time limit ends, whichever is first. At a time scale of 2
    /// the 0.7 s animation takes about 0.35 s and beats the limit of 0.5.
    /// </summary>
    public async Task PlayActivatedAnimationAsync()
    {
        if (Character == null) return;
        var remembered = Character.TimeScale;
        Character.TimeScale = ActivateAnimationTimeScale;
        try
        {
            var play = PlayAnimationAsync(ActivateAnimationName, null);
            var limit = GameTask.DelayQuiet(ActivateAnimationDuration);
            await Task.WhenAny(play, limit);
        }
        finally
        {
            // Restored even on failure. If the limit won, the animation is not stopped here, and
            // what remains of it runs at the restored speed.
            Character.TimeScale = remembered;
        }
    }

    /// <summary>
    /// Has no time limit, unlike the activation: it waits on the call that names the commit event,
    /// set 0.4 s into the 0.9 s Power animation. The changed time scale stays in force for that
    /// whole wait.
    /// </summary>
    public async Task PlayPowerAnimationAsync()
    {
        if (Character == null) return;
        var remembered = Character.TimeScale;
        Character.TimeScale = PowerAnimationTimeScale;
        try
        {
            await PlayAnimationAsync(PowerAnimationName, PowerAnimationCommitEventName);
        }
        finally
        {
            Character.TimeScale = remembered;
        }
    }
}

/// <summary>The spark of an energy bubble's charge, flying to Duzed.</summary>
public sealed class CharacterChargeProjectileView : Component
{
    public const float FlightSeconds = 0.5f;

    public static Template Template { get; } = new("CharacterChargeProjectile", () =>
    {
        var root = new SceneObject("CharacterChargeProjectile");
        var fx = root.AddComponent<GlowFx>();
        fx.Color = Color.FromHex("#FFE066");
        fx.Radius = 0.35f;
        fx.SortingLayerName = "Effects";
        fx.SortingOrder = 70;
        root.AddComponent<CharacterChargeProjectileView>();
        return root;
    });

    /// <summary>
    /// Both positions are read once at the start, so a target that moves later is not followed. The
    /// spark is not destroyed on arrival; that is left to the caller.
    /// </summary>
    public Task MoveAsync(Transform from, Transform to) =>
        CharacterFx.FlyAsync(Transform, from.Position, to.Position, FlightSeconds, 0.8f, CancellationToken.None);

    /// <summary>
    /// Starts from wherever the spark is now, so it must be placed first.
    /// </summary>
    public Task MoveAsync(Transform to) => MoveAsync(Transform, to);
}

/// <summary>Duzed's power ray from her hand to a target.</summary>
public sealed class CharacterPowerProjectileView : Component
{
    public const int LineBeginIndex = 0;
    public const int LineEndIndex = 1;
    public const float RaySeconds = 0.3f;

    public static Template Template { get; } = new("CharacterPowerProjectile", () =>
    {
        var root = new SceneObject("CharacterPowerProjectile");
        var ray = root.AddComponent<RayFx>();
        ray.SortingLayerName = "Effects";
        ray.SortingOrder = 70;
        var view = root.AddComponent<CharacterPowerProjectileView>();
        // The view drives only the rays listed here; one added to the object but not to Lines
        // would keep zero strength and stay invisible.
        view.Lines = new[] { ray };
        return root;
    });

    public RayFx[] Lines { get; set; } = Array.Empty<RayFx>();

    /// <summary>
    /// Stores fixed points, so the ray does not follow a moving hand or target. Call it before
    /// PlayPowerEffectAsync.
    /// </summary>
    public void SetPowerRayPositions(Vector3 from, Vector3 to)
    {
        foreach (var line in Lines)
        {
            line.From = from;
            line.To = to;
        }
    }

    public async Task PlayPowerEffectAsync()
    {
        // Full strength is set at once, so the ray is already bright before the tween's first
        // update.
        foreach (var line in Lines) line.Strength = 1f;
        // Fades the strength from 1 to 0 over RaySeconds. The tween's lifetime is tied to this
        // component, so it does not go on writing to the rays after the view is gone.
        await CharacterFx.PlayAsync(Engine.Tweening.TransformTweens.DoFloat(1f, 0f, RaySeconds, v =>
        {
            foreach (var line in Lines) line.Strength = v;
        }).SetLifetime(this), CancellationToken.None);
    }
}

/// <summary>A soft glow that fades in and out by itself.</summary>
public sealed class GlowFx : Renderer
{
    public float Radius { get; set; } = 0.5f;
    public float PulseSeconds { get; set; } = 0.6f;
    private float _age;

    /// <summary>
    /// Encloses the largest pulse: the factor in Draw peaks at 0.85 + 0.15 = 1, so the drawn radius
    /// never exceeds Radius.
    /// </summary>
    public override Bounds Bounds => new(Transform.Position, new Vector3(2f * Radius, 2f * Radius, 0f));

    protected override void Update() => _age += Clock.DeltaTime;

    protected override void Draw(in RenderView view, DrawList output)
    {
        var pen = new FxPen(view, output);
        // The size swings between 0.7 and 1 of Radius while the colour's alpha stays constant.
        // With a period of 0.6 s it is 1 at age 0.15 s and 0.7 at 0.45 s. The floor of 0.05
        // prevents a division by zero.
        var k = 0.85f + 0.15f * MathF.Sin(_age * MathF.PI * 2f / Math.Max(PulseSeconds, 0.05f));
        pen.Glow(Transform.Position, Radius * k, Color);
        pen.Dot(Transform.Position, Radius * 0.25f * k, Color.White.WithAlpha(Color.A));
    }
}

/// <summary>A bright ray between two world points.</summary>
public sealed class RayFx : Renderer
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float Strength { get; set; }

    /// <summary>
    /// The absolute difference keeps the size positive whichever way the ray points, and the added
    /// 0.5 gives a level or upright ray a box with some thickness.
    /// </summary>
    public override Bounds Bounds => new((From + To) * 0.5f, Vector3.Abs(To - From) + new Vector3(0.5f));

    protected override void Draw(in RenderView view, DrawList output)
    {
        // Strength scales widths and opacity together: at 0.5 the outer line is 0.11 wide with
        // alpha 0.3. At zero there is nothing to draw, which hides a ray before and after its
        // effect.
        if (Strength <= 0f) return;
        var pen = new FxPen(view, output);
        pen.Line(From, To, 0.22f * Strength, Color.FromHex("#FFD84D").WithAlpha(0.6f * Strength));
        pen.Line(From, To, 0.08f * Strength, Color.White.WithAlpha(Strength));
        pen.Glow(To, 0.5f * Strength, Color.FromHex("#FFE066").WithAlpha(Strength));
    }
}

/// <summary>Effect templates made of a glow.</summary>
public static class CharacterEffects
{
    public static Template Glow(string name, Color color, float radius, float seconds, bool selfDestroy = false) => new(name, () =>
    {
        var root = new SceneObject(name);
        var fx = root.AddComponent<GlowFx>();
        fx.Color = color;
        fx.Radius = radius;
        fx.PulseSeconds = seconds;
        fx.SortingLayerName = "Effects";
        fx.SortingOrder = 60;
        // The delay equals the pulse period, so a self-destroying glow lives for about one pulse:
        // 0.35 s for DuzedHit.
        if (selfDestroy) SceneObject.Destroy(root, seconds);
        return root;
    });
}

/*
 * Runs a frost potion's throw as one chain of effects, or its plain pop. ThrowAsync detaches the
 * flying object, aims the move effect, then starts the bottle's turn and the item's disappearance
 * alongside the throw sequence. Once that sequence ends, ExplodeAsync plays the burst and destroys
 * the detached object, while ThrowAsync waits only a set delay. PopAsync uses the disappear effect
 * alone.
 */
using System.Numerics;
using Bubbles.Toolkit.Effects;
using Bubbles.Toolkit.Effects.Tweening;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Grid.Views;

/// <summary>A frost potion: its bottle is thrown at a character, turning towards it on the way, and bursts there.</summary>
public sealed class FrostPotionView : Component
{
    private const float RadiansToDegrees = 57.29578f;

    private readonly List<Renderer> _renderers = new();

    public Effect? DisappearEffect { get; set; }
    public Effect? ThrowSequenceEffect { get; set; }
    public Effect? ExplosionEffect { get; set; }
    public MoveEffectTransform? MoveEffectTransform { get; set; }
    /// <summary>What flies: it leaves the item for the world when thrown.</summary>
    public SceneObject? ThrowObject { get; set; }
    public Transform? BottleTransform { get; set; }
    public float BottleRotationDuration { get; set; }
    public AnimationCurve? RotationAnimationCurve { get; set; }
    public float WaitAfterThrowDelaySec { get; set; }

    public async Task ThrowAsync(Transform moveTo, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(moveTo);
        var throwObject = ThrowObject ?? throw new InvalidOperationException($"FrostPotionView: nothing to throw object=\"{SceneObject.Name}\"");
        throwObject.Transform.SetParent(null, worldPositionStays: true);
        // Out of the grid's container the grid's mask no longer clips what flies.
        _renderers.Clear();
        throwObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers) r.MaskInteraction = MaskInteraction.None;
        if (MoveEffectTransform != null)
        {
            MoveEffectTransform.FromTransform = Transform;
            MoveEffectTransform.ToTransform = moveTo;
        }
        // Not awaited, so the turn overlaps the flight; a missing bottle still throws right here,
        // because RotateAsync is not an async method.
        RotateAsync(moveTo, cancellationToken).Forget();
        DisappearEffect?.PlayAsync(cancellationToken).Forget();
        if (ThrowSequenceEffect != null) await ThrowSequenceEffect.PlayAsync(cancellationToken);
        // The delay below runs beside the explosion, so the caller may continue before the burst
        // has finished.
        ExplodeAsync(cancellationToken).Forget();
        await GameTask.Delay(WaitAfterThrowDelaySec, cancellationToken);
    }

    /// <summary>Turns the bottle's top towards <paramref name="moveTo"/>.</summary>
    public Task RotateAsync(Transform moveTo, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(moveTo);
        var bottle = BottleTransform ?? throw new InvalidOperationException($"FrostPotionView: no bottle object=\"{SceneObject.Name}\"");
        var own = Transform.Position;
        var target = moveTo.Position;
        // Atan2 measures from the X axis, while an unrotated bottle points up, hence the minus 90:
        // a target straight above gives 90 - 90 = 0, one directly to the right 0 - 90 = -90. Both
        // positions are read once, so later movement does not change the angle.
        var angle = MathF.Atan2(target.Y - own.Y, target.X - own.X) * RadiansToDegrees - 90f;
        var tween = bottle.DoRotate(new Vector3(0f, 0f, angle), BottleRotationDuration);
        if (RotationAnimationCurve != null) tween.SetEase(RotationAnimationCurve);
        return ViewWaits.KilledOnCancel(tween, cancellationToken);
    }

    public async Task ExplodeAsync(CancellationToken cancellationToken)
    {
        if (ExplosionEffect != null) await ExplosionEffect.PlayAsync(cancellationToken);
        // Checked after the await, since the object may have been destroyed while the effect
        // played.
        if (ThrowObject != null && SceneObject.Exists(ThrowObject)) SceneObject.Destroy(ThrowObject);
    }

    public Task PopAsync(CancellationToken cancellationToken) => DisappearEffect?.PlayAsync(cancellationToken) ?? Task.CompletedTask;
}

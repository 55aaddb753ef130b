/*
 * Builds the moving parts of seven special items out of scene objects, components, clips and tween
 * effects. All pairs a look's name with a builder, and Build wraps those that need the authored
 * settings so that they do nothing without them. A builder rearranges the existing glyph or adds
 * nodes, creates the item's view and hands the view and the effect painter the same players and
 * clips, so that what is played is also what is drawn. Movements that must combine are put on
 * nested nodes, because two writers on one transform would overwrite each other.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.Toolkit.Effects;
using Bubbles.Toolkit.Effects.Animations;
using Bubbles.Toolkit.Effects.Tweening;
using Bubbles.Toolkit.Effects.Tweening.Fade;
using Bubbles.Toolkit.Effects.Tweening.Shake;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Grid.Views;

/// <summary>
/// The view parts of the special items, named by their looks in the settings file: each adds the item's component,
/// its clips and effects and the pieces that move, from the authored special item settings. Without those settings
/// (the loader logged why) a part adds nothing and the item keeps its plain look.
/// </summary>
public static class SpecialItemParts
{
    public const string Rocket = "Rocket";
    public const string Poison = "Poison";
    public const string FrostPotion = "FrostPotion";
    public const string Cannon = "Cannon";
    public const string Egg = "Egg";
    public const string Golem = "Golem";
    public const string Clone = "Clone";

    /// <summary>Effects draw over their item's sprites, inside the item's sorting group.</summary>
    public const string FxSortingLayer = "Effects";

    /// <summary>
    /// Golem is listed without the Build wrapper: its builder takes no settings, so it works even
    /// when they are missing.
    /// </summary>
    internal static IEnumerable<(string Name, BubbleViewPartBuilder Builder)> All()
    {
        yield return (Rocket, Build(BuildRocket));
        yield return (Poison, Build(BuildPoison));
        yield return (FrostPotion, Build(BuildFrostPotion));
        yield return (Cannon, Build(BuildCannon));
        yield return (Egg, Build(BuildEgg));
        yield return (Golem, BuildGolem);
        yield return (Clone, Build(BuildClone));
    }

    /// <summary>
    /// Adapts a builder that needs settings to the common signature. The settings are read when a
    /// part is built, not when the list is made, so their state at that moment decides.
    /// </summary>
    private static BubbleViewPartBuilder Build(Action<SceneObject, BubbleViewPartContext, SpecialItemViewSettings> build) =>
        (root, context) =>
        {
            var settings = SpecialItemViewSettings.Shipped;
            if (settings != null) build(root, context, settings);
        };

    // ---- rocket ----

    private static void BuildRocket(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var glyph = context.Glyph;
        // Checked before anything is added, so an item without a glyph is left untouched, not half
        // built.
        if (glyph == null) return;
        var s = settings.Rocket;
        // Aim points the rocket's flight (its local y); the rocket moves inside it and carries the drawing, nose up.
        var aim = new SceneObject("Aim", root.Transform);
        // The glyph is redrawn nose up, at 90 degrees, so the aim node supplies the rest of the
        // look's angle: a look of 90 gives 0 and a look of 0 gives -90.
        aim.Transform.LocalEulerAngles = new Vector3(0f, 0f, context.Look.GlyphAngle - 90f);
        var rocket = new SceneObject("Rocket", aim.Transform);
        var shaken = new SceneObject("Shaken", rocket.Transform);
        // Shaking gets its own node inside the moving one, so RocketFx can write a local position
        // without disturbing the flight.
        glyph.Transform.SetParent(shaken.Transform, worldPositionStays: false);
        glyph.Sprite = BubbleSprites.For(context.Type, context.BaseColor, context.Look with { GlyphAngle = 90f }).Glyph;

        var fire = new SceneObject("Fire", rocket.Transform);
        // Below the centre is behind the nose-up rocket, so this is the tail. RocketFx uses this
        // node's position as the point where the flame leaves.
        fire.Transform.LocalPosition = new Vector3(0f, -0.42f * context.BubbleSize, 0f);
        var fireGroup = fire.AddComponent<SortingGroup>();
        fireGroup.SortingLayerName = BubbleViewTemplates.SortingLayer;
        // Starts unlit. The view gets this same group, and RocketFx draws the flame while it is
        // enabled.
        fireGroup.Enabled = false;

        var animation = root.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        var relay = root.AddComponent<AnimationEventsDelegate>();
        var view = root.AddComponent<RocketView>();
        view.TranslateTransform = rocket.Transform;
        view.AnimationEventsDelegate = relay;
        // Has to match the event name in the launch clip, since the relay passes events on to the
        // view by name.
        view.ExplodedEvenState = s.ExplodedEvent;
        view.FlyDuration = s.FlyDuration;
        view.LaunchSortingLayer = s.LaunchSortingLayer;
        view.Renderer = glyph;
        view.FireSortingGroup = fireGroup;
        view.Animation = animation;
        view.Launch = settings.Clip(s.LaunchClip);

        var turn = settings.RocketTurn;
        var changer = root.AddComponent<GridItemTypeAnimationStateChanger>();
        changer.GridItemStates = turn.Angles.Select(a => new GridItemTypeView(a.Type, a.Angle)).ToArray();
        changer.Animation = animation;
        changer.Spin = settings.Clip(turn.SpinClip);
        // The outer node is turned, so rocket, fire and flight direction change together.
        changer.RotateTransform = aim.Transform;

        // Placed on the fire node on purpose: RocketFx finds the rocket one parent up and the aim
        // node two up, so moving it elsewhere would shift its centres.
        var fx = fire.AddComponent<RocketFx>();
        fx.SortingLayerName = BubbleViewTemplates.SortingLayer;
        fx.MaskInteraction = MaskInteraction.VisibleInsideMask;
        fx.Rocket = view;
        fx.Animation = animation;
        // The painter takes the clips from the view and the changer instead of looking them up
        // again, so they cannot differ from the ones played.
        fx.Launch = view.Launch;
        fx.Spin = changer.Spin;
        fx.Fire = fireGroup;
        fx.Body = context.Body;
        fx.Shaken = shaken.Transform;
    }

    // ---- poison ----

    private static void BuildPoison(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var s = settings.Poison;
        var animation = root.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        var appear = settings.Clip(s.AppearClip);
        var disappear = settings.Clip(s.DisappearClip);
        // Both clips are registered with the player here and also given to the view and the
        // painter below.
        animation.AddClip(appear);
        animation.AddClip(disappear);

        var spit = new SceneObject("Spit", root.Transform);
        // The spit is off until it is switched on, so its animator and painter do not run while
        // the poison just sits there.
        spit.SetActive(false);
        var spitAnimator = spit.AddComponent<Animator>();
        spitAnimator.Controller = settings.Controller(s.SpitController);
        var spitView = spit.AddComponent<PoisonSpitAnimatorView>();
        spitView.Animator = spitAnimator;
        spitView.AppearTrigger = s.SpitAppearTrigger;
        var spitFx = spit.AddComponent<SpitFx>();
        spitFx.SortingLayerName = FxSortingLayer;
        spitFx.Animator = spitAnimator;

        var view = root.AddComponent<PoisonView>();
        view.PoisonSpitAnimatorView = spitView;
        // The view gets the glyph's scene object and PoisonFx its renderer. Both may be null for a
        // look without a glyph, in which case PoisonFx poses nothing.
        view.PoisonBase = context.Glyph?.SceneObject;
        view.Animation = animation;
        view.AppearClip = appear;
        view.DisappearClip = disappear;

        var fx = AddFx<PoisonFx>(root);
        fx.Animation = animation;
        fx.Appear = appear;
        fx.Disappear = disappear;
        fx.PoisonBase = context.Glyph;
    }

    // ---- frost potion ----

    private static void BuildFrostPotion(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var glyph = context.Glyph;
        if (glyph == null) return;
        var s = settings.FrostPotion;
        // Two nested nodes divide the throw: the outer one flies straight to the target and the
        // inner one carries the arc and the glyph.
        var throwObject = new SceneObject("Throw", root.Transform);
        var bottle = new SceneObject("Bottle", throwObject.Transform);
        glyph.Transform.SetParent(bottle.Transform, worldPositionStays: false);
        // Once thrown it leaves its item's sorting group: it flies over everything.
        glyph.SortingLayerName = FxSortingLayer;
        // Player and painter sit on the thrown node, not on the root, so the burst plays where the
        // bottle lands.
        var burstPlayer = throwObject.AddComponent<ClipAnimation>();
        burstPlayer.PlayAutomatically = false;
        var burst = settings.Clip(s.ExplosionClip);
        var fx = throwObject.AddComponent<FrostFx>();
        fx.SortingLayerName = FxSortingLayer;
        fx.Animation = burstPlayer;
        fx.Burst = burst;
        fx.Bottle = bottle.Transform;

        // The effects live under the root, apart from the thrown node that they move.
        var effects = new SceneObject("Effects", root.Transform);
        var disappear = effects.AddComponent<SpriteFadeEffect>();
        disappear.Target = context.Body;
        disappear.AlphaFrom = 1f;
        disappear.AlphaTo = 0f;
        // Without a rewind the body stays transparent after the fade instead of coming back.
        disappear.RewindOnComplete = false;
        disappear.SetDurationInSeconds(s.DisappearDuration);

        var throwParts = new SceneObject("Throw", effects.Transform);
        var move = throwParts.AddComponent<MoveEffectTransform>();
        move.SetTarget(throwObject.Transform);
        // The move works in world space, since the target is not relative to this item. The view
        // receives this effect below and no end point is set here.
        move.IsLocal = false;
        move.RewindOnComplete = false;
        move.EaseEnum = Ease.InOutSine;
        move.SetDurationInSeconds(s.ThrowDuration);
        // The bottle rises and falls inside what flies straight: an arc.
        var hop = throwParts.AddComponent<MoveEffect>();
        hop.SetTarget(bottle.Transform);
        hop.From = Vector3.Zero;
        hop.To = new Vector3(0f, s.ThrowHeight * context.BubbleSize, 0f);
        hop.EaseEnum = Ease.OutQuad;
        // Two yoyo loops are one way up and one way down. Each takes half the throw, so a throw of
        // 0.6 rises for 0.3 and falls for 0.3, and the bottle is back on the straight path when
        // the move ends.
        hop.IsLooped = true;
        hop.LoopsCount = 2;
        hop.LoopingType = LoopType.Yoyo;
        hop.SetDurationInSeconds(s.ThrowDuration * 0.5f);
        var flight = throwParts.AddComponent<CompositeEffect>();
        flight.Effects.AddRange([move, hop]);
        var sequence = effects.AddComponent<SequenceEffect>();
        sequence.Effects.Add(new SequenceEffect.TimeoutEffect(flight));

        var explosionParts = new SceneObject("Explosion", effects.Transform);
        var hide = explosionParts.AddComponent<ActivationEffect>();
        // Only the inner bottle is hidden. FrostFx is on its parent, which stays active and can
        // still draw the burst.
        hide.Targets.Add(bottle, false);
        hide.SetDurationInSeconds(0f);
        var play = explosionParts.AddComponent<AnimationEffect>();
        play.Animations = [burstPlayer];
        play.AnimationClip = burst;
        // The effect lasts as long as the clip, so whoever waits for the explosion waits for the
        // whole burst.
        play.SetDurationInSeconds(burst.Length);
        var explosion = explosionParts.AddComponent<CompositeEffect>();
        explosion.Effects.AddRange([hide, play]);

        var view = root.AddComponent<FrostPotionView>();
        view.DisappearEffect = disappear;
        view.ThrowSequenceEffect = sequence;
        view.ExplosionEffect = explosion;
        view.MoveEffectTransform = move;
        view.ThrowObject = throwObject;
        view.BottleTransform = bottle.Transform;
        view.BottleRotationDuration = s.BottleRotationDuration;
        view.RotationAnimationCurve = s.Curve();
        view.WaitAfterThrowDelaySec = s.WaitAfterThrowDelaySec;
    }

    // ---- cannon ----

    private static void BuildCannon(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var glyph = context.Glyph;
        if (glyph == null) return;
        var size = context.BubbleSize;
        // The glyph keeps the carriage; the barrel and the ball move on their own.
        glyph.Sprite = SpecialItemArt.CannonCarriage();
        // The carriage at 3 covers the barrel at 2, and the ball has 4.
        glyph.SortingOrder = 3;
        var barrel = new SceneObject("Barrel", root.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, -0.12f * size, 0f);
        // The barrel turns and squashes; its drawing, a child, shrinks with the cannon when it goes.
        var barrelSprite = AddSprite(new SceneObject("BarrelSprite", barrel.Transform), SpecialItemArt.CannonBarrel(), size, 2);
        // A child of the barrel, so the shooting point turns with it.
        var muzzle = new SceneObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.62f * size, 0f);

        var projectile = new SceneObject("Projectile", root.Transform);
        // Matches the muzzle at rest: the barrel's -0.12 plus the muzzle's 0.62 is 0.5 bubble
        // sizes.
        projectile.Transform.LocalPosition = new Vector3(0f, 0.5f * size, 0f);
        var bulletScale = new SceneObject("BulletScale", projectile.Transform);
        // The ball starts at zero scale, so it is invisible until this node is scaled up. Scale,
        // rotation and drawing have a node each, because CannonFx also writes the scale of the
        // ball's own sprite.
        bulletScale.Transform.LocalScale = Vector3.Zero;
        var bulletRotate = new SceneObject("BulletRotate", bulletScale.Transform);
        var bullet = AddSprite(new SceneObject("Ball", bulletRotate.Transform), SpecialItemArt.CannonBall(), size, 4);
        // Flown off by the playback, the ball draws over the grid.
        bullet.SortingLayerName = FxSortingLayer;

        var animator = root.AddComponent<Animator>();
        animator.Controller = settings.Controller(settings.Cannon.Controller);
        var view = root.AddComponent<CannonView>();
        view.Projectile = projectile;
        view.BulletScaleTransform = bulletScale.Transform;
        view.BulletRotateTransform = bulletRotate.Transform;
        view.BulletShootOriginTransform = muzzle.Transform;
        view.CannonRotateTransform = barrel.Transform;
        view.Animator = animator;

        // The painter's node and the projectile are both children of the root, and CannonFx relies
        // on that to notice that the ball has left.
        var fx = AddFx<CannonFx>(root);
        fx.Animator = animator;
        fx.Cannon = view;
        fx.Bullet = bullet;
        // Sprites in this list shrink and fade with the cannon. The ball is left out because it
        // has its own ending.
        if (context.Body != null) fx.CannonSprites.Add(context.Body);
        fx.CannonSprites.Add(glyph);
        fx.CannonSprites.Add(barrelSprite);
    }

    // ---- egg ----

    private static void BuildEgg(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var glyph = context.Glyph;
        if (glyph == null) return;
        var s = settings.Egg;
        // The player and painter have their own node because the glyph is switched off at the
        // hatch and would take them with it.
        var fxObject = new SceneObject("EggFx", root.Transform);
        var player = fxObject.AddComponent<ClipAnimation>();
        player.PlayAutomatically = false;
        var fx = fxObject.AddComponent<EggFx>();
        fx.SortingLayerName = FxSortingLayer;
        fx.MaskInteraction = MaskInteraction.VisibleInsideMask;
        fx.Animation = player;
        fx.Appear = settings.Clip(s.AppearClip);
        fx.Crack = settings.Clip(s.CrackClip);
        fx.Hatch = settings.Clip(s.HatchClip);
        fx.ShellTop = SpecialItemArt.EggShellHalf(top: true);
        fx.ShellBottom = SpecialItemArt.EggShellHalf(top: false);

        var effects = new SceneObject("Effects", root.Transform);
        var grow = effects.AddComponent<ScaleEffect>();
        grow.SetTarget(glyph.Transform);
        grow.From = new Vector3(0.2f, 0.2f, 1f);
        grow.To = Vector3.One;
        grow.RewindOnComplete = false;
        grow.EaseEnum = Ease.OutBack;
        // The growth ends at 80 percent of the appear clip, so the last twinkles play around a
        // full-size egg.
        grow.SetDurationInSeconds(fx.Appear.Length * 0.8f);
        var twinkle = Play(effects, player, fx.Appear);
        var appear = effects.AddComponent<CompositeEffect>();
        appear.Effects.AddRange([grow, twinkle]);

        var crackParts = new SceneObject("Crack", effects.Transform);
        var shake = crackParts.AddComponent<PositionShakeTweenEffect>();
        shake.Target = glyph.Transform;
        shake.Frequency = 8;
        shake.AmplitudeAxis = new Vector3(0.07f, 0.025f, 0f) * context.BubbleSize;
        // The strength climbs from 0.4 to 1 over the clip, so the shaking gets worse toward the
        // hatch.
        shake.Slope = AnimationCurve.Linear(0f, 0.4f, 1f, 1f);
        shake.SetDurationInSeconds(fx.Crack.Length);
        var crack = crackParts.AddComponent<CompositeEffect>();
        crack.Effects.AddRange([shake, Play(crackParts, player, fx.Crack)]);
        var hatchParts = new SceneObject("Hatch", effects.Transform);
        var hide = hatchParts.AddComponent<ActivationEffect>();
        // The whole egg disappears at once, with zero duration, as the hatch clip starts; EggFx
        // draws the shell halves in its place.
        hide.Targets.Add(glyph.SceneObject, false);
        hide.SetDurationInSeconds(0f);
        var hatch = hatchParts.AddComponent<CompositeEffect>();
        hatch.Effects.AddRange([hide, Play(hatchParts, player, fx.Hatch)]);
        var disappear = effects.AddComponent<SequenceEffect>();
        // The order matters: the egg has to finish cracking before the hatch hides it.
        disappear.Effects.Add(new SequenceEffect.TimeoutEffect(crack));
        disappear.Effects.Add(new SequenceEffect.TimeoutEffect(hatch));

        var view = root.AddComponent<EggBubbleView>();
        view.AppearEffect = appear;
        view.DisappearEffect = disappear;
    }

    /// <summary>
    /// Wraps a clip as an effect on a new child named after the clip. The duration is set to the
    /// clip's length so that a composite or sequence holding it lasts until the clip is over.
    /// </summary>
    private static AnimationEffect Play(SceneObject owner, ClipAnimation player, AnimationClip clip)
    {
        var o = new SceneObject(clip.Name, owner.Transform);
        var effect = o.AddComponent<AnimationEffect>();
        effect.Animations = [player];
        effect.AnimationClip = clip;
        effect.SetDurationInSeconds(clip.Length);
        return effect;
    }

    // ---- golem ----

    private static void BuildGolem(SceneObject root, BubbleViewPartContext context)
    {
        if (context.Glyph == null) return;
        var changer = root.AddComponent<SpriteGridItemTypeChangerView>();
        changer.SpriteRenderer = context.Glyph;
        // Both faces are made up front from the same look with just the glyph replaced, so colours
        // and the rest of the look match when the view swaps them.
        changer.Closed = BubbleSprites.For(GridItemType.GolemClosed, context.BaseColor, context.Look with { Glyph = BubbleGlyph.GolemClosed }).Glyph;
        changer.Opened = BubbleSprites.For(GridItemType.GolemOpened, context.BaseColor, context.Look with { Glyph = BubbleGlyph.GolemOpened }).Glyph;
    }

    // ---- clone ----

    private static void BuildClone(SceneObject root, BubbleViewPartContext context, SpecialItemViewSettings settings)
    {
        var animation = root.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        var relay = root.AddComponent<AnimationEventsDelegate>();
        var animator = root.AddComponent<GridItemTypeAnimator>();
        animator.Animation = animation;
        animator.AnimationEventsDelegate = relay;
        // One entry per colour change, with its clip and the event that completes it. CloneFx
        // compares the playing clip with these same instances to find its progress.
        animator.AnimationsStates = settings.Clone.Changes
            .Select(c => new GridItemTypeAnimator.GridItemTypeView(c.Type, c.CompletedEvent, settings.Clip(c.Clip))).ToArray();
        var changer = root.AddComponent<GridItemTypeFactoryChangerView>();
        changer.GridItemTypeAnimator = animator;
        // Looked up on the root, so the bubble view has to be there before this part is built for
        // the two to be linked.
        changer.SortingView = root.GetComponent<BubbleView>();

        var fx = AddFx<CloneFx>(root);
        fx.Animation = animation;
        fx.TypeAnimator = animator;
        fx.Body = context.Body;
        fx.Glyph = context.Glyph;
    }

    // ---- shared ----

    private static T AddFx<T>(SceneObject root) where T : ItemFx, new()
    {
        // The painter gets a child node of its own, which keeps it apart from the sprites that it
        // scales and fades.
        var fx = new SceneObject("Fx", root.Transform).AddComponent<T>();
        fx.SortingLayerName = FxSortingLayer;
        fx.MaskInteraction = MaskInteraction.VisibleInsideMask;
        return fx;
    }

    /// <summary>
    /// Makes a square sprite one bubble wide in the bubbles' layer. Order ranks it among the item's
    /// sprites; a caller may still change the layer, as the cannon ball does.
    /// </summary>
    private static SpriteRenderer AddSprite(SceneObject owner, Sprite sprite, float bubbleSize, int order)
    {
        var renderer = owner.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = new Vector2(bubbleSize, bubbleSize);
        renderer.SortingLayerName = BubbleViewTemplates.SortingLayer;
        renderer.SortingOrder = order;
        return renderer;
    }
}

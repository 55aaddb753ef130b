/*
 * Animates and draws the special items' effects: rocket, poison, spit, frost potion, cannon, egg
 * and clone. The classes start no playback; they read how far a clip or animator state has run and
 * derive poses and shapes from that number. LateUpdate, where a class has one, poses the item's
 * sprites or records trail points, and Paint draws shapes through the pen. A negative progress
 * means the clip is not running, and most drawing also stops at 1. Sizes in Paint are multiplied
 * by Scale, so an effect keeps its proportions when its item is resized.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Animator = Engine.Animation.Animator;

namespace Bubbles.Grid.Views;

/// <summary>
/// The rocket's fire: a glow that builds while the launch clip shakes the rocket and bursts its ball, a flickering
/// flame once lit, a smoke trail along the flight, and a swoosh while it turns to a new direction.
/// </summary>
public sealed class RocketFx : ItemFx
{
    private static readonly Color Flame = Color.FromHex("#FF8A2A");
    private static readonly Color FlameCore = Color.FromHex("#FFE27A");
    private static readonly Color Smoke = Color.FromHex("#E9E4F0");
    /// <summary>
    /// Paint skips the odd slots, so at most 36 of these 72 points become smoke puffs.
    /// </summary>
    private readonly FxTrail _trail = new(72);

    public RocketView? Rocket { get; set; }
    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Launch { get; set; }
    public AnimationClip? Spin { get; set; }
    public SortingGroup? Fire { get; set; }
    public SpriteRenderer? Body { get; set; }
    public Transform? Shaken { get; set; }

    /// <summary>
    /// The sorting group's enabled flag doubles as the lit flag. BuildRocket creates the group
    /// disabled and hands the same one to RocketView, and this class just reads it.
    /// </summary>
    private bool IsLit => Fire != null && Fire.Enabled;

    /// <summary>The tail, where the flame leaves the rocket, in world space.</summary>
    private Vector3 Tail => Transform.Position;

    /// <summary>
    /// Normalized so that a scaled transform does not lengthen the flame; its length comes from
    /// Scale and the flicker alone.
    /// </summary>
    private Vector3 Back => -Vector3.Normalize(Transform.Up);

    /// <summary>
    /// Poses the ball and the rocket from the launch clip, then records the flight. With no launch
    /// progress the body and the shaken transform keep the values last written here.
    /// </summary>
    protected override void LateUpdate()
    {
        var launch = ProgressOf(Animation, Launch);
        if (launch >= 0f)
        {
            // The ball bursts off the rocket, which trembles until it lifts off.
            var burst = Smooth(0.05f, 0.4f, launch);
            if (Body != null)
            {
                // The ball swells as it fades: at burst 1 it has scale 1.45 and alpha 0, so it is
                // gone before the trembling starts to die down at 0.6.
                SetAlpha(Body, 1f - burst);
                Body.Transform.LocalScale = new Vector3(1f + 0.45f * burst);
            }
            if (Shaken != null)
            {
                // The amplitude holds at 0.035 until 0.6 and reaches zero at 1, so the rocket ends
                // the clip at its rest position instead of jumping there. The two unequal
                // frequencies keep the tremble from looking like a plain circle.
                var shake = (1f - Smooth(0.6f, 1f, launch)) * 0.035f;
                Shaken.LocalPosition = new Vector3(MathF.Sin(Now * 83f) * shake, MathF.Cos(Now * 61f) * shake * 0.6f, 0f);
            }
        }
        // Outside the launch check on purpose of order: the flight may go on when the clip no
        // longer reports progress, and the trail must still grow.
        if (Rocket is { IsFlying: true }) _trail.Add(Tail, Now);
    }

    /// <summary>
    /// Paints the turn, the smoke, the launch and the flame in that order. The first three do not
    /// depend on the fire being lit, which is why that test comes last.
    /// </summary>
    protected override void Paint(FxPen pen)
    {
        var s = Scale;
        var now = Now;
        var spin = ProgressOf(Animation, Spin);
        // The centre is taken two levels up, at the Aim object, because the direct parent is the
        // rocket, which moves in flight. The fallback is this object's own position.
        if (spin is >= 0f and < 1f)
        {
            // Two swooshes chasing each other round the ball.
            var centre = Transform.Parent?.Parent?.Position ?? Transform.Position;
            var fade = 1f - spin;
            // The arcs start 180 degrees apart and both sweep 200 degrees over the clip. At spin
            // 0.5 they stand at 100 and 280 degrees with alpha 0.375.
            for (var i = 0; i < 2; i++)
                pen.Arc(centre, 0.56f * s, 200f * spin + 180f * i, 110f, 0.07f * s, Color.White.WithAlpha(0.75f * fade));
        }

        for (var i = _trail.Capacity - 1; i >= 0; i--)
        {
            if (!_trail.TryGet(i, out var p, out var t)) continue;
            var age = now - t;
            // Points older than 0.55 are ignored, so the smoke dies out by itself once recording
            // stops. Dropping the odd slots halves the number of puffs.
            if (age > 0.55f || (i & 1) == 1) continue;
            var k = age / 0.55f;
            // The slot index seeds the noise and 0.5 is subtracted so a puff can drift to either
            // side. The offset grows with k, so a puff starts exactly on the flight path.
            var drift = new Vector3(Noise(i, 3) - 0.5f, Noise(i, 5) - 0.5f, 0f) * (0.25f * k * s);
            // Growth levels off at k = 0.625, where the Min reaches 1, while the last factor
            // slowly shrinks the puff. In units of s the radius is 0.08 at k = 0, about 0.258 at
            // 0.5 and 0.168 at 1, where alpha is 0.
            var puff = (0.08f + 0.22f * MathF.Sin(MathF.Min(k * 1.6f, 1f) * MathF.PI * 0.5f) * (1f - 0.6f * k * k)) * s;
            pen.Dot(p + drift, puff, Smoke.WithAlpha(0.55f * (1f - k)));
            pen.Dot(p + drift + new Vector3(-0.03f, 0.03f, 0f) * s, puff * 0.55f, Color.White.WithAlpha(0.35f * (1f - k)));
            // A fresh point also glows as an ember. Its alpha reaches zero at age 0.18, the same
            // age at which the test stops drawing it, so it does not pop out.
            if (age < 0.18f) pen.Dot(p, (0.09f - 0.3f * age) * s, Flame.WithAlpha(0.7f * (1f - age / 0.18f)));
        }

        var launch = ProgressOf(Animation, Launch);
        if (launch is >= 0f and < 1f)
        {
            // One level up is the rocket itself, unlike the swoosh, which needs the fixed centre
            // two levels up.
            var centre = Transform.Parent?.Position ?? Transform.Position;
            var build = Smooth(0f, 0.75f, launch);
            pen.Glow(Tail, (0.1f + 0.22f * build) * s * (0.9f + 0.1f * MathF.Sin(now * 50f)), Flame.WithAlpha(0.9f));
            var ring = Phase(0.05f, 0.55f, launch);
            if (ring is > 0f and < 1f) pen.Ring(centre, (0.5f + 0.45f * OutQuad(ring)) * s, 0.06f * s * (1f - ring), Color.White.WithAlpha(0.85f * (1f - ring)));
            for (var i = 0; i < 10; i++)
            {
                // Noise shifts the start of a spark by a small amount, so the ten do not leave in
                // lockstep, while they share the end at 0.75.
                var p = Phase(0.08f + 0.03f * Noise(i, 7), 0.75f, launch);
                if (p is <= 0f or >= 1f) continue;
                var dir = Dir(36f * i + 20f * Noise(i, 11));
                var at = centre + dir * ((0.4f + 0.55f * OutQuad(p)) * s);
                // The streak is drawn from its head back toward the centre and shortens from 0.14
                // to nothing as p nears 1.
                pen.Line(at, at - dir * (0.14f * s * (1f - p)), 0.05f * s, FlameCore.WithAlpha(1f - p), 0f);
            }
        }
        // The flame needs the fire lit; smoke and launch sparks above are already painted, so a
        // trail can fade after the fire goes out.
        if (!IsLit) return;
        // The two sines together move the flame size between 0.62 and 1.08. Their different speeds
        // keep the flicker from reading as a steady pulse.
        var flicker = 0.85f + 0.15f * MathF.Sin(now * 47f) + 0.08f * MathF.Sin(now * 91f);
        var back = Back;
        pen.Dot(Tail + back * (0.16f * s), 0.2f * s * flicker, Flame.WithAlpha(0.35f));
        pen.Line(Tail, Tail + back * (0.42f * flicker * s), 0.2f * s, Flame.WithAlpha(0.85f), 0.02f * s);
        // The core is shorter and narrower than the orange line before it, which leaves an orange
        // rim around the yellow.
        pen.Line(Tail, Tail + back * (0.26f * flicker * s), 0.12f * s, FlameCore, 0.02f * s);
        pen.Dot(Tail, 0.07f * s, Color.White.WithAlpha(0.95f));
    }
}

/// <summary>
/// The poison's own motion: the goo splashes on and settles when it appears, bubbles and dissolves when it goes, and
/// a bubble now and then rises from it while it sits there.
/// </summary>
public sealed class PoisonFx : ItemFx
{
    private static readonly Color Goo = Color.FromHex("#7ED23A");
    private static readonly Color GooDark = Color.FromHex("#3E7A16");
    private static readonly Color GooLight = Color.FromHex("#D8FFB0");

    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Appear { get; set; }
    public AnimationClip? Disappear { get; set; }
    public SpriteRenderer? PoisonBase { get; set; }

    /// <summary>
    /// Poses the goo from whichever clip is running. Appear is tested first and wins if both report
    /// progress; with neither running the goo keeps its last pose.
    /// </summary>
    protected override void LateUpdate()
    {
        if (PoisonBase == null) return;
        var appear = ProgressOf(Animation, Appear);
        var disappear = ProgressOf(Animation, Disappear);
        if (appear >= 0f)
        {
            // The base may have been switched off by its view, which holds the same object. It has
            // to be active before the splash can show.
            if (!PoisonBase.SceneObject.ActiveSelf) PoisonBase.SceneObject.SetActive(true);
            // The factor 1 - appear damps the wobble, so it is zero at both ends of the clip and
            // the goo settles at its plain scale.
            var wobble = MathF.Sin(appear * 14f) * 0.12f * (1f - appear);
            // Width and height take the wobble with opposite signs, so the goo squashes and
            // stretches. The size grows from 0.3, overshoots 1 through OutBack and rests at 1 from
            // 0.55 on.
            PoisonBase.Transform.LocalScale = new Vector3((0.3f + 0.7f * OutBack(Smooth(0f, 0.55f, appear))) * (1f + wobble), (0.3f + 0.7f * OutBack(Smooth(0f, 0.55f, appear))) * (1f - wobble), 1f);
            SetAlpha(PoisonBase, Smooth(0f, 0.25f, appear));
        }
        else if (disappear >= 0f)
        {
            // At melt 1 the goo is 1.12 wide, 0.55 high, 0.2 lower and fully transparent: it sags
            // rather than just fading.
            var melt = Smooth(0.1f, 0.95f, disappear);
            PoisonBase.Transform.LocalScale = new Vector3(1f + 0.12f * melt, 1f - 0.45f * melt, 1f);
            PoisonBase.Transform.LocalPosition = new Vector3(0f, -0.2f * melt, 0f);
            SetAlpha(PoisonBase, 1f - melt);
        }
    }

    /// <summary>
    /// Paints one of three looks and returns after the first that applies: splash, dissolve, or the
    /// idle bubble. A finished appear clip falls through to the later looks.
    /// </summary>
    protected override void Paint(FxPen pen)
    {
        var s = Scale;
        var centre = Transform.Position;
        var appear = ProgressOf(Animation, Appear);
        if (appear is >= 0f and < 1f)
        {
            // A splat ring and drops thrown off the goo.
            var ring = Phase(0f, 0.5f, appear);
            if (ring < 1f) pen.Ring(centre, (0.35f + 0.4f * OutQuad(ring)) * s, 0.08f * s * (1f - ring), Goo.WithAlpha(0.8f * (1f - ring)));
            for (var i = 0; i < 9; i++)
            {
                var p = Phase(0.05f, 0.85f, appear);
                var dir = Dir(40f * i + 25f * Noise(i, 2));
                // The last term is a fall that grows with p squared, so drops fly outward first
                // and then sink, by 0.35 s at the end.
                var at = centre + dir * ((0.35f + 0.5f * OutQuad(p)) * s) - new Vector3(0f, 0.35f * p * p * s, 0f);
                pen.Dot(at, (0.08f + 0.04f * Noise(i, 4)) * s * (1f - p), Goo.WithAlpha(1f - p * p));
                pen.Dot(at + new Vector3(-0.02f, 0.02f, 0f) * s, 0.025f * s * (1f - p), GooLight.WithAlpha(1f - p));
            }
            return;
        }
        var disappear = ProgressOf(Animation, Disappear);
        if (disappear >= 0f)
        {
            // A finished dissolve paints nothing, and the return keeps the idle bubble from rising
            // over goo that is gone.
            if (disappear >= 1f) return;
            for (var i = 0; i < 7; i++)
            {
                // Bubbles start 0.08 apart and live for 0.45 of the clip. The last, i = 6, runs
                // from 0.48 to 0.93, so all seven pop before the clip ends.
                var start = 0.08f * i;
                var p = Phase(start, start + 0.45f, disappear);
                if (p is <= 0f or >= 1f) continue;
                var at = centre + new Vector3((Noise(i, 8) - 0.5f) * 0.9f * s, (-0.1f + 0.7f * p) * s, 0f);
                var r = (0.04f + 0.07f * p) * s;
                // A bubble is a ring up to p = 0.85 and then a pop. Dividing by 0.15 makes the
                // sparkle start at full alpha and reach zero at p = 1.
                if (p < 0.85f) pen.Ring(at, r, 0.025f * s, GooLight.WithAlpha(0.9f));
                else pen.Sparkle(at, r * 1.4f, 45f, GooLight.WithAlpha((1f - p) / 0.15f));
            }
            for (var i = 0; i < 5; i++)
            {
                // Drips start later one by one but share the end at 0.9, so the later ones fall
                // faster.
                var p = Phase(0.2f + 0.1f * i, 0.9f, disappear);
                if (p is <= 0f or >= 1f) continue;
                var at = centre + new Vector3((Noise(i, 9) - 0.5f) * 0.7f * s, (-0.3f - 0.5f * p * p) * s, 0f);
                pen.Dot(at, 0.05f * s * (1f - p), GooDark.WithAlpha(0.9f * (1f - p)));
            }
            return;
        }
        // The idle bubble needs goo that is active and at least half opaque; otherwise it would
        // rise from an empty ball.
        if (PoisonBase == null || !PoisonBase.SceneObject.ActiveInHierarchy || PoisonBase.Color.A < 0.5f) return;
        // Now and then a bubble rises from the goo and pops.
        const float period = 1.7f;
        // The hash gives this instance a fixed time offset, so neighbouring items do not bubble
        // together. The whole part of the count is the cycle and the rest is q: with Now at 5.1
        // and an offset of 0.25 the sum is 3.25, giving cycle 3 and q 0.25.
        var cycle = (int)MathF.Floor(Now / period + Noise(GetHashCode() & 0xFFFF, 1));
        var q = Now / period + Noise(GetHashCode() & 0xFFFF, 1) - cycle;
        // The cycle number seeds the position, so the spot stays put during one bubble and changes
        // with the next.
        var spot = centre + new Vector3((Noise(cycle, 12) - 0.5f) * 0.8f * s, (0.35f + 0.3f * Noise(cycle, 13)) * s, 0f);
        // The ring has risen 0.06 s at q = 0.5, which is where the sparkle is drawn, so the pop
        // happens in place. From q = 0.62 to the next cycle nothing is drawn.
        if (q < 0.5f) pen.Ring(spot + new Vector3(0f, 0.12f * q * s, 0f), (0.03f + 0.09f * q) * s, 0.022f * s, GooLight.WithAlpha(0.9f));
        else if (q < 0.62f) pen.Sparkle(spot + new Vector3(0f, 0.06f * s, 0f), 0.1f * s, 45f, GooLight.WithAlpha(1f - (q - 0.5f) / 0.12f));
    }
}

/// <summary>The spat poison in flight: a glossy glob stretched along its way, with drops trailing.</summary>
public sealed class SpitFx : ItemFx
{
    private static readonly Color Goo = Color.FromHex("#7ED23A");
    private static readonly Color GooDark = Color.FromHex("#3E7A16");
    private readonly FxTrail _trail = new(16);

    public Animator? Animator { get; set; }
    public string SpitState { get; set; } = "Spit";

    /// <summary>
    /// True while layer 0 of the animator is in the named state. A missing animator counts as not
    /// spitting.
    /// </summary>
    private bool Spitting => Animator != null && Animator.GetCurrentAnimatorStateInfo(0).IsName(SpitState);

    protected override void LateUpdate()
    {
        if (Spitting) _trail.Add(Transform.Position, Now);
    }

    /// <summary>
    /// Leaving the spit state hides the drops together with the glob, even those younger than 0.2.
    /// </summary>
    protected override void Paint(FxPen pen)
    {
        if (!Spitting) return;
        var s = Scale;
        var now = Now;
        // Slot 0 is left out; the glob itself is drawn from the live position below.
        for (var i = _trail.Capacity - 1; i >= 1; i--)
        {
            if (!_trail.TryGet(i, out var p, out var t) || now - t > 0.2f) continue;
            var k = (now - t) / 0.2f;
            pen.Dot(p, 0.11f * s * (1f - k), Goo.WithAlpha(0.75f * (1f - k)));
        }
        var at = Transform.Position;
        // The dark dot is 0.03 s wider than the green one painted after it, which leaves a dark
        // outline.
        pen.Dot(at, 0.2f * s, GooDark);
        pen.Dot(at, 0.17f * s, Goo);
        pen.Dot(at + new Vector3(-0.06f, 0.06f, 0f) * s, 0.05f * s, Color.White.WithAlpha(0.8f));
    }
}

/// <summary>
/// The frost potion in the air and at its end: a glitter trail behind the bottle, then a burst of frost: a flash, a
/// ring, ice shards flying out and snowflakes drifting down.
/// </summary>
public sealed class FrostFx : ItemFx
{
    private static readonly Color Ice = Color.FromHex("#9FE4FF");
    private static readonly Color IceDeep = Color.FromHex("#4FB3F0");
    private readonly FxTrail _trail = new(40);

    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Burst { get; set; }
    public Transform? Bottle { get; set; }

    /// <summary>
    /// Records the bottle while this object has no parent. BuildFrostPotion creates it under the
    /// item's root, so no glitter gathers until it is detached for the throw, and recording stops
    /// once the burst runs. The bottle's own position is used because it hops inside this
    /// transform.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Transform.Parent == null && ProgressOf(Animation, Burst) < 0f && Bottle != null) _trail.Add(Bottle.Position, Now);
    }

    protected override void Paint(FxPen pen)
    {
        var s = Scale;
        var now = Now;
        // Every second slot is drawn, 20 of the 40.
        for (var i = 0; i < _trail.Capacity; i += 2)
        {
            if (!_trail.TryGet(i, out var p, out var t) || now - t > 0.45f) continue;
            var k = (now - t) / 0.45f;
            // The downward part holds k twice, so glitter falls by 0.3 s times k squared: slowly
            // at first, then faster.
            var drift = new Vector3(Noise(i, 1) - 0.5f, -k, 0f) * (0.3f * k * s);
            pen.Sparkle(p + drift, 0.09f * s * (1f - k), 30f * i + now * 200f, Color.White.WithAlpha(0.9f * (1f - k)));
        }
        var burst = ProgressOf(Animation, Burst);
        // The trail is painted before this return, so its glitter is not tied to the burst clip.
        if (burst is < 0f or >= 1f) return;
        var centre = Transform.Position;
        // The flash reaches zero alpha at 0.25, the same point at which it stops being drawn.
        if (burst < 0.25f) pen.Glow(centre, (0.5f + 0.9f * burst) * s, Color.White.WithAlpha(1f - burst / 0.25f), 0.6f);
        var ring = Phase(0f, 0.6f, burst);
        if (ring < 1f)
        {
            pen.Ring(centre, (0.3f + 1.1f * OutQuad(ring)) * s, 0.12f * s * (1f - ring), Ice.WithAlpha(0.9f * (1f - ring)));
            pen.Ring(centre, (0.2f + 0.8f * OutQuad(ring)) * s, 0.05f * s * (1f - ring), Color.White.WithAlpha(0.8f * (1f - ring)));
        }
        for (var i = 0; i < 8; i++)
        {
            var p = Phase(0.02f, 0.75f, burst);
            var dir = Dir(45f * i + 22f);
            // A shard is a line between near and far along one direction. Its length shrinks from
            // 0.32 s to 0.16 s while it flies outward and thins to nothing.
            var near = centre + dir * ((0.2f + 0.9f * OutQuad(p)) * s);
            var far = near + dir * (0.32f * (1f - 0.5f * p) * s);
            pen.Line(near, far, 0.12f * s * (1f - p), (i % 2 == 0 ? Ice : IceDeep).WithAlpha(1f - p * p), 0f);
            pen.Line(near, far, 0.04f * s * (1f - p), Color.White.WithAlpha(0.9f * (1f - p)), 0f);
        }
        for (var i = 0; i < 6; i++)
        {
            // Flakes start 0.05 apart, from 0.15 to 0.4, and all last to the end of the clip, so
            // the later ones drift faster.
            var p = Phase(0.15f + 0.05f * i, 1f, burst);
            if (p <= 0f) continue;
            var dir = Dir(60f * i + 30f * Noise(i, 6));
            var at = centre + dir * ((0.5f + 0.5f * p) * s) - new Vector3(0f, 0.45f * p * s, 0f);
            pen.Snowflake(at, 0.13f * s * (1f - 0.4f * p), 120f * p + 30f * i, Color.White.WithAlpha(1f - p));
        }
    }
}

/// <summary>
/// The cannon's motion and smoke, read from its state machine: a sparking fuse while its rope burns, a squash and
/// a bang when it shoots, a puff when its ball goes, and a poof when the cannon itself goes.
/// </summary>
public sealed class CannonFx : ItemFx
{
    private static readonly Color Spark = Color.FromHex("#FFC83D");
    private static readonly Color Fire = Color.FromHex("#FF7A2A");
    private static readonly Color Smoke = Color.FromHex("#EDEAF2");
    private readonly List<SpriteRenderer> _cannonSprites = new();
    private readonly FxTrail _trail = new(30);

    /// <summary>
    /// Layer 0 of this animator carries the cannon's states and layer 1 the ball's. Both have a
    /// state named Disappear by default, so the layer index is what tells them apart.
    /// </summary>
    public Animator? Animator { get; set; }
    public CannonView? Cannon { get; set; }
    public SpriteRenderer? Bullet { get; set; }
    public string RopeActive { get; set; } = "RopeActive";
    public string ShootState { get; set; } = "Shoot";
    public string DisappearState { get; set; } = "Disappear";
    public string GoneState { get; set; } = "Gone";
    public string BulletDisappearState { get; set; } = "Disappear";
    public string BulletHiddenState { get; set; } = "Hidden";

    /// <summary>The cannon's own sprites, which squash and vanish with it (the ball is not one of them).</summary>
    public List<SpriteRenderer> CannonSprites => _cannonSprites;

    /// <summary>
    /// Poses the barrel, then the cannon's sprites, then the ball. Barrel and sprite scales are
    /// written on each run, so they return to normal once a state is left; values set elsewhere on
    /// them are overwritten.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Animator == null || Cannon == null) return;
        var cannon = Animator.GetCurrentAnimatorStateInfo(0);
        var barrel = Cannon.CannonRotateTransform;
        if (barrel != null)
        {
            var squash = 1f;
            var stretch = 1f;
            if (cannon.IsName(ShootState))
            {
                // The gather builds up to 0.7 and is let go by 0.76, while the release starts at
                // 0.7, so the recoil follows directly on the squeeze.
                var p = Clamp01(cannon.NormalizedTime);
                // Gathers itself, then bangs and springs back.
                var gather = Smooth(0f, 0.7f, p) * (1f - Smooth(0.7f, 0.76f, p));
                var release = Phase(0.7f, 1f, p);
                // Fully gathered the barrel is 0.78 high and 1.12 wide. At release 0.5, with the
                // gather gone, it is 1.125 high, and at release 1 it is back to 1.
                squash = 1f - 0.22f * gather + 0.25f * MathF.Sin(release * MathF.PI) * (1f - release);
                stretch = 1f + 0.12f * gather;
            }
            barrel.LocalScale = new Vector3(stretch, squash, 1f);
        }
        // Zero means fully present. The Gone state holds 1, so the cannon stays hidden after its
        // disappear state ends.
        var vanish = 0f;
        if (cannon.IsName(DisappearState)) vanish = Clamp01(cannon.NormalizedTime);
        else if (cannon.IsName(GoneState)) vanish = 1f;
        // The cannon swells a little before it shrinks: vanish 0.15 gives 1.075, and both formulas
        // give 1.15 at 0.3, so there is no jump between them.
        var size = vanish < 0.3f ? 1f + 0.15f * (vanish / 0.3f) : 1.15f * (1f - Smooth(0.3f, 1f, vanish));
        foreach (var sprite in _cannonSprites)
        {
            // Fading starts at half way, after the shrink has begun. The barrel's sprite is a
            // child of the barrel, so this scale multiplies with the squash above instead of
            // replacing it.
            SetAlpha(sprite, 1f - Smooth(0.5f, 1f, vanish));
            sprite.Transform.LocalScale = new Vector3(size);
        }

        if (Bullet == null) return;
        // The ball leaves a trail once its projectile no longer shares this object's parent. Both
        // are created under the item's root, so an unequal parent means the ball has been taken
        // off the cannon.
        var bullet = Animator.GetCurrentAnimatorStateInfo(1);
        // Once the playback has taken the ball off the cannon, it leaves a smoky trail.
        if (Cannon.Projectile != null && Cannon.Projectile.Transform.Parent != Transform.Parent && !bullet.IsName(BulletHiddenState))
            _trail.Add(Bullet.Transform.Position, Now);
        if (bullet.IsName(BulletDisappearState))
        {
            var p = Clamp01(bullet.NormalizedTime);
            // Fades out by 0.5 and grows to 1.6 by 0.4, so the ball is invisible for the second
            // half of the state.
            SetAlpha(Bullet, 1f - Smooth(0.1f, 0.5f, p));
            Bullet.Transform.LocalScale = new Vector3(1f + 0.6f * Smooth(0f, 0.4f, p));
        }
        else if (bullet.IsName(BulletHiddenState))
        {
            // Alpha below 1 shows that the ball has been through its disappearance, and its scale
            // node is then collapsed. A hidden ball at full alpha keeps the scale it has.
            if (Cannon.BulletScaleTransform != null && Bullet.Color.A < 1f) Cannon.BulletScaleTransform.LocalScale = Vector3.Zero;
        }
        else
        {
            // In other states the fade and growth are undone, so the ball can be shown again after
            // a disappearance.
            SetAlpha(Bullet, 1f);
            Bullet.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Paints the fuse, the muzzle bang, the trail, the ball's puff and the cannon's poof, tested
    /// independently, so several can show in one frame.
    /// </summary>
    protected override void Paint(FxPen pen)
    {
        if (Animator == null || Cannon == null) return;
        var s = Scale;
        var now = Now;
        var cannon = Animator.GetCurrentAnimatorStateInfo(0);
        var barrel = Cannon.CannonRotateTransform;
        var muzzle = Cannon.BulletShootOriginTransform;
        if (Animator.GetBool(RopeActive) && barrel != null && !cannon.IsName(DisappearState) && !cannon.IsName(GoneState))
        {
            // A short fuse at the breech, its end sparking.
            var breech = barrel.Position;
            var down = -Vector3.Normalize(barrel.Up);
            // A quarter turn of down within the plane: down (0, -1) gives side (1, 0), which puts
            // the fuse's end down and to the side of the breech whichever way the barrel points.
            var side = new Vector3(-down.Y, down.X, 0f);
            var end = breech + (down * 0.3f + side * 0.28f) * s;
            pen.Line(breech + down * (0.12f * s), end, 0.045f * s, Color.FromHex("#5B3A1E"));
            var spark = SparkNow;
            var flicker = 0.8f + 0.2f * MathF.Sin(spark * 40f);
            pen.Glow(end, 0.12f * s * flicker, Spark);
            for (var i = 0; i < 4; i++)
            {
                // Each spark loops through q at its own offset, moving out and shrinking until it
                // restarts at the fuse's end.
                var q = (spark * 2.2f + Noise(i, 3)) % 1f;
                // The whole number of loops seeds the direction, so a spark keeps its line and
                // takes a new one on restart. With spark at 1 and noise 0.3 the count is 2.5: q is
                // 0.5 and the seed is 14 + i.
                var dir = Dir(360f * Noise((int)(spark * 2.2f + Noise(i, 3)) * 7 + i, 4));
                pen.Dot(end + dir * (0.22f * q * s), 0.025f * s * (1f - q), Spark.WithAlpha(1f - q));
            }
        }
        if (cannon.IsName(ShootState) && muzzle != null)
        {
            var p = Clamp01(cannon.NormalizedTime);
            // Starts at 0.72, just after LateUpdate begins to let the barrel go at 0.7, so smoke
            // and recoil appear together.
            var bang = Phase(0.72f, 1f, p);
            if (bang is > 0f and < 1f)
            {
                var at = muzzle.Position;
                pen.Glow(at, (0.25f + 0.25f * bang) * s, Fire.WithAlpha(1f - bang));
                for (var i = 0; i < 5; i++)
                {
                    // The muzzle direction outweighs the 0.6 sideways part and the sum is not
                    // normalized, so the whole cloud moves forward while it spreads.
                    var dir = Vector3.Normalize(muzzle.Up) + Dir(72f * i) * 0.6f;
                    pen.Dot(at + dir * (0.35f * OutQuad(bang) * s), (0.08f + 0.12f * bang) * s, Smoke.WithAlpha(0.7f * (1f - bang)));
                }
            }
        }
        for (var i = 1; i < _trail.Capacity; i += 2)
        {
            if (!_trail.TryGet(i, out var p, out var t) || now - t > 0.35f) continue;
            var k = (now - t) / 0.35f;
            pen.Dot(p, (0.1f + 0.08f * k) * s * (1f - k * k), Smoke.WithAlpha(0.5f * (1f - k)));
            // The trail glows for the first 30 percent of a point's life, about 0.1, and is plain
            // smoke after that.
            if (k < 0.3f) pen.Dot(p, 0.06f * s, Spark.WithAlpha(0.8f * (1f - k / 0.3f)));
        }
        var bullet = Animator.GetCurrentAnimatorStateInfo(1);
        if (bullet.IsName(BulletDisappearState) && Bullet != null)
        {
            var p = Clamp01(bullet.NormalizedTime);
            var at = Bullet.Transform.Position;
            pen.Ring(at, (0.2f + 0.4f * OutQuad(p)) * s, 0.06f * s * (1f - p), Color.White.WithAlpha(1f - p));
            for (var i = 0; i < 6; i++)
                pen.Dot(at + Dir(60f * i + 15f) * ((0.15f + 0.35f * OutQuad(p)) * s), (0.1f + 0.06f * p) * s * (1f - p * 0.6f), Smoke.WithAlpha(0.8f * (1f - p)));
        }
        if (cannon.IsName(DisappearState))
        {
            var p = Clamp01(cannon.NormalizedTime);
            // The puffs spread from 0.35, and the Smooth factor on their alpha fades them in
            // between 0.3 and 0.4, as the cannon passes its largest size.
            var puff = Phase(0.35f, 1f, p);
            var at = Transform.Position;
            for (var i = 0; i < 8; i++)
                pen.Dot(at + Dir(45f * i + 10f * Noise(i, 5)) * ((0.2f + 0.4f * OutQuad(puff)) * s), (0.16f + 0.08f * Noise(i, 9)) * s * (1f - puff * puff), Smoke.WithAlpha(0.85f * (1f - puff) * Smooth(0.3f, 0.4f, p)));
        }
    }
}

/// <summary>The egg's clips: twinkles as it appears, cracks as it shakes, and the hatch: the shell flies apart and a chick pops out and away.</summary>
public sealed class EggFx : ItemFx
{
    private static readonly Color Chick = Color.FromHex("#FFD84A");
    private static readonly Color ChickShade = Color.FromHex("#F0A820");
    private static readonly Color Beak = Color.FromHex("#FF8A2A");

    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Appear { get; set; }
    public AnimationClip? Crack { get; set; }
    public AnimationClip? Hatch { get; set; }
    public Sprite? ShellTop { get; set; }
    public Sprite? ShellBottom { get; set; }

    /// <summary>
    /// Paints the clips' extras. The whole egg is not posed here: the tween effects set up in
    /// BuildEgg grow, shake and hide it.
    /// </summary>
    protected override void Paint(FxPen pen)
    {
        var s = Scale;
        var centre = Transform.Position;
        var appear = ProgressOf(Animation, Appear);
        if (appear is >= 0f and < 1f)
        {
            for (var i = 0; i < 5; i++)
            {
                // Twinkles overlap: each lasts 0.4 of the clip and starts 0.1 after the one
                // before, the last running from 0.4 to 0.9. The sine swells and shrinks it within
                // that time.
                var p = Phase(0.1f * i, 0.5f + 0.1f * i, appear);
                if (p is <= 0f or >= 1f) continue;
                var at = centre + Dir(72f * i + 40f) * (0.62f * s);
                pen.Sparkle(at, 0.14f * s * MathF.Sin(p * MathF.PI), 45f * p, Color.FromHex("#FFF3A0"));
            }
        }
        var crack = ProgressOf(Animation, Crack);
        // There is no upper limit, so the full crack stays drawn while a finished clip still
        // reports progress.
        if (crack >= 0f) DrawCrack(pen, centre, s, crack);
        var hatch = ProgressOf(Animation, Hatch);
        if (hatch is < 0f or >= 1f) return;
        var fly = OutQuad(Phase(0f, 0.7f, hatch));
        // Pieces shrink as they fade: a faint shell over the dark board would read as a stain.
        var fade = 1f - Smooth(0.55f, 0.8f, hatch);
        var size = new Vector2(s * (0.5f + 0.5f * (1f - Smooth(0.35f, 0.8f, hatch))));
        // The lower shell is painted before the chick and the upper one after it, so the chick
        // comes out from between the halves.
        if (ShellBottom != null)
            pen.Sprite(ShellBottom, centre + new Vector3(0.22f * fly, -0.3f * fly - 0.3f * fly * fly, 0f) * s, size, -40f * fly, Color.White.WithAlpha(fade));
        // The chick: up with a bounce, a blink, then a hop away.
        var rise = OutBack(Phase(0.05f, 0.35f, hatch));
        var hop = Phase(0.6f, 1f, hatch);
        // The sine makes the hop's arc. With rise at 1 the chick is at (0.25, 0.65) half way
        // through the hop and at (0.5, 0.25) at its end, in units of s.
        var chickAt = centre + new Vector3(0.5f * hop, -0.15f + 0.2f * rise + 0.5f * MathF.Sin(hop * MathF.PI) + 0.2f * hop, 0f) * s;
        var chickAlpha = 1f - Smooth(0.88f, 1f, hatch);
        // The clamp keeps the radius from going negative, and the last factor shrinks the chick to
        // a fifth while it hops away.
        var r = 0.3f * s * Math.Max(rise, 0f) * (1f - 0.8f * Smooth(0.7f, 1f, hatch));
        if (r > 0f)
        {
            // The chick's size relative to full. Face offsets and line widths are multiplied by
            // it, so the features stay in place on the body as it grows and shrinks.
            var k = r / (0.3f * s);
            pen.Dot(chickAt, r * 1.06f, ChickShade.WithAlpha(chickAlpha));
            pen.Dot(chickAt + new Vector3(-0.02f, 0.02f, 0f) * (s * k), r, Chick.WithAlpha(chickAlpha));
            pen.Dot(chickAt + new Vector3(-0.1f, 0.12f, 0f) * (s * k), r * 0.3f, Color.White.WithAlpha(0.6f * chickAlpha));
            // Falls between the end of the rise at 0.35 and the hop at 0.6, while the chick sits
            // still.
            var blink = hatch is > 0.42f and < 0.47f;
            // Runs twice, for the eyes at -0.1 and 0.1. The bound of 0.11 leaves room for float
            // rounding in the second step.
            for (var x = -0.1f; x <= 0.11f; x += 0.2f)
            {
                var eye = chickAt + new Vector3(x, 0.05f, 0f) * (s * k);
                if (blink) pen.Line(eye - new Vector3(0.035f, 0f, 0f) * (s * k), eye + new Vector3(0.035f, 0f, 0f) * (s * k), 0.025f * s * k, SpecialItemArt.Ink.WithAlpha(chickAlpha));
                else pen.Dot(eye, 0.035f * s * k, SpecialItemArt.Ink.WithAlpha(chickAlpha));
            }
            pen.Line(chickAt + new Vector3(0f, -0.02f, 0f) * (s * k), chickAt + new Vector3(0f, -0.1f, 0f) * (s * k), 0.07f * s * k, Beak.WithAlpha(chickAlpha), 0.01f * s * k);
        }
        if (ShellTop != null)
            pen.Sprite(ShellTop, centre + new Vector3(-0.3f * fly, 0.35f * fly + 0.2f * Smooth(0.2f, 0.7f, hatch), 0f) * s, size, 55f * fly, Color.White.WithAlpha(fade));
        for (var i = 0; i < 6; i++)
        {
            var p = Phase(0.05f, 0.6f, hatch);
            if (p >= 1f) continue;
            var at = centre + Dir(60f * i + 20f) * ((0.3f + 0.55f * OutQuad(p)) * s);
            pen.Dot(at, 0.05f * s * (1f - p), SpecialItemArt.Shell.WithAlpha(1f - p));
        }
    }

    /// <summary>
    /// Draws whole segments of an eight-part zigzag from left to right. At length 0.5 four are
    /// drawn and the crack ends at the egg's middle; a segment not yet reached is left out, not
    /// shortened.
    /// </summary>
    private static void DrawCrack(FxPen pen, Vector3 centre, float s, float crack)
    {
        // A zigzag that runs across the egg as it shakes.
        var length = Smooth(0f, 0.8f, crack);
        var color = SpecialItemArt.Ink.WithAlpha(0.75f);
        var prev = centre + new Vector3(-0.6f, 0.06f, 0f) * s;
        for (var i = 1; i <= 8; i++)
        {
            var t = i / 8f;
            // The small tolerance keeps rounding from holding back a segment that has just been
            // reached.
            if (t > length + 1e-3f) break;
            var next = centre + new Vector3(-0.6f + 1.2f * t, (i & 1) == 0 ? 0.06f : -0.08f, 0f) * s;
            pen.Line(prev, next, 0.035f * s, color);
            prev = next;
        }
    }
}

/// <summary>The clone gives way to the colour it takes: its soap wobbles, swells and bursts into droplets over the new ball.</summary>
public sealed class CloneFx : ItemFx
{
    public ClipAnimation? Animation { get; set; }
    /// <summary>Whose clips, one per colour, this draws.</summary>
    public GridItemTypeAnimator? TypeAnimator { get; set; }
    public SpriteRenderer? Body { get; set; }
    public SpriteRenderer? Glyph { get; set; }

    /// <summary>
    /// Finds the playing clip among the type animator's clips by reference and returns its
    /// normalized time, or -1 if there is no clip, no type animator or no match. The list must
    /// therefore hold the very instances the animation plays.
    /// </summary>
    private float Progress()
    {
        var current = Animation?.CurrentClip;
        if (current == null || TypeAnimator == null) return -1f;
        foreach (var entry in TypeAnimator.AnimationsStates)
            if (ReferenceEquals(entry.AnimationClip, current)) return Animation!.NormalizedTime;
        return -1f;
    }

    /// <summary>
    /// Poses both sprites in three overlapping stages: the wobble dies by 0.6, the swell runs from
    /// 0.5 to 0.8, and the fade from 0.55 to 0.8.
    /// </summary>
    protected override void LateUpdate()
    {
        var p = Progress();
        if (p < 0f) return;
        var wobble = MathF.Sin(p * 40f) * 0.07f * (1f - Smooth(0.5f, 0.6f, p));
        var swell = 1f + 0.3f * Smooth(0.5f, 0.8f, p);
        var alpha = 1f - Smooth(0.55f, 0.8f, p);
        Style(Body, swell, wobble, alpha);
        Style(Glyph, swell, wobble, alpha);
    }

    /// <summary>
    /// Ball and glyph get identical values so they move as one piece. Either may be missing. Wobble
    /// widens one axis while it narrows the other.
    /// </summary>
    private static void Style(SpriteRenderer? sprite, float swell, float wobble, float alpha)
    {
        if (sprite == null) return;
        sprite.Transform.LocalScale = new Vector3(swell * (1f + wobble), swell * (1f - wobble), 1f);
        SetAlpha(sprite, alpha);
    }

    protected override void Paint(FxPen pen)
    {
        var p = Progress();
        // Also covers the -1 of no matching clip. The burst starts at 0.55, exactly when the
        // sprites begin to fade.
        if (p is < 0.55f or >= 1f) return;
        var s = Scale;
        var q = Phase(0.55f, 1f, p);
        var centre = Transform.Position;
        pen.Ring(centre, (0.55f + 0.35f * OutQuad(q)) * s, 0.05f * s * (1f - q), Color.White.WithAlpha(0.9f * (1f - q)));
        for (var i = 0; i < 10; i++)
        {
            var at = centre + Dir(36f * i + 18f * Noise(i, 4)) * ((0.5f + 0.4f * OutQuad(q)) * s) - new Vector3(0f, 0.2f * q * q * s, 0f);
            pen.Dot(at, 0.05f * s * (1f - q), Color.FromHex("#E6F7FF").WithAlpha(1f - q));
        }
    }
}

/*
 * Builds the flying butterfly templates and paints what they show. CreateConfig makes one template
 * per row of item type and colour; each template's builder puts a skeleton, its painter, the shoot
 * animation and a ButterflyView on one object. ButterflyView later starts the burst and flight
 * animations, and the painter reads the running one from the skeleton's first track to choose
 * between bursting and flapping. Painter and shoot animation must therefore be given the same
 * burst animation name.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>
/// Draws a flying butterfly from its skeleton's animation: bursting out of its bubble in a puff of its colour, then
/// flapping, leaning into its way and leaving glitter behind.
/// </summary>
public sealed class ButterflyPainter : ISkeletonPainter
{
    private readonly Sprite _wings;
    private readonly Color _color;
    private readonly string _blow;
    /// <summary>
    /// Holds recent positions. At up to 30 samples a second, the 0.4 seconds a dot lives need about
    /// 12 of the 24 places.
    /// </summary>
    private readonly FxTrail _trail = new(24);
    /// <summary>
    /// Negative infinity makes the first paint record a position, whatever the clock says.
    /// </summary>
    private float _lastTrailTime = float.NegativeInfinity;

    public ButterflyPainter(Color color, string blowAnimation)
    {
        _color = color;
        _blow = blowAnimation;
        _wings = SpecialItemArt.ButterflyWings(color);
    }

    public void Paint(SkeletonAnimation skeleton, in RenderView view, DrawList output)
    {
        var pen = new FxPen(view, output);
        var t = skeleton.Transform;
        var at = t.Position;
        var scale = t.LossyScale;
        // Unit for every measure below. It comes from the Y scale because X turns negative when
        // the view faces left.
        var s = MathF.Abs(scale.Y) * skeleton.Size.Y;
        var now = (float)(skeleton.World?.Clock.Time ?? 0d);
        var alpha = skeleton.Color.A;
        // Limits samples by time, so a high frame rate does not crowd the trail with dots and push
        // older ones out early.
        if (now - _lastTrailTime > 1f / 30f)
        {
            _trail.Add(at, now);
            _lastTrailTime = now;
        }
        for (var i = 1; i < _trail.Capacity; i++)
        {
            if (!_trail.TryGet(i, out var p, out var time) || now - time > 0.4f) continue;
            // Age from 0 to 1: a dot 0.2 seconds old has k = 0.5, so it has half its size and
            // opacity left and has sunk by 0.1 of the unit.
            var k = (now - time) / 0.4f;
            pen.Dot(p + new Vector3(0f, -0.2f * k * s, 0f), 0.05f * s * (1f - k), Color.Lerp(_color, Color.White, 0.6f).WithAlpha(alpha * (1f - k)));
        }

        var entry = skeleton.AnimationState.GetCurrent(0);
        // Fully open wings are the fallback when no animation runs or its duration is 0, which
        // also avoids dividing by zero.
        var open = 1f;
        var flap = 1f;
        if (entry != null && entry.Animation.Duration > 0f)
        {
            var cycle = entry.AnimationTime / entry.Animation.Duration;
            if (entry.AnimationName == _blow)
            {
                var p = Math.Clamp(cycle, 0f, 1f);
                // Size grows from 0, swells a little past full and settles at 1, as OutBack shapes
                // it.
                open = p < 1f ? OutBack(p) : 1f;
                // The puff is over at 70 % of the burst: its ring widens from 0.3 to 0.9 of the
                // unit while it thins and fades to nothing.
                var ring = Math.Clamp(p / 0.7f, 0f, 1f);
                if (ring < 1f)
                {
                    pen.Ring(at, (0.3f + 0.6f * ring) * s, 0.1f * s * (1f - ring), _color.WithAlpha(alpha * (1f - ring)));
                    for (var i = 0; i < 6; i++)
                    {
                        // Six sparkles stand 60 degrees apart, turned by 0.4 radians, and move
                        // outward with the ring.
                        var (sn, cs) = MathF.SinCos(i * MathF.PI / 3f + 0.4f);
                        pen.Sparkle(at + new Vector3(cs, sn, 0f) * ((0.35f + 0.5f * ring) * s), 0.12f * s * (1f - ring), 45f, Color.White.WithAlpha(alpha * (1f - ring)));
                    }
                }
            }
            else
            {
                // One beat per animation length: width factor 1 at the start, 0.35 halfway, 1
                // again at the end, so a loop joins without a jump.
                flap = 0.35f + 0.65f * MathF.Abs(MathF.Cos(cycle * MathF.PI));
            }
        }
        // Leans into where it faces; the mirror of its scale says which way that is.
        var lean = (scale.X < 0f ? 1f : -1f) * 12f;
        // Sways by 0.04 of the unit at 9 radians a second, about 1.4 times a second, on the clock
        // and not on the animation.
        var bob = new Vector3(0f, 0.04f * s * MathF.Sin(now * 9f), 0f);
        pen.Sprite(_wings, at + bob, new Vector2(s * flap * open, s * open), lean, Color.White.WithAlpha(alpha));
        // The body's own axes: up is turned by the lean, converted from degrees to radians, and
        // side is up turned a quarter clockwise. Both carry the size, so the fractions below grow
        // with the burst.
        var up = new Vector3(-MathF.Sin(lean / 57.29578f), MathF.Cos(lean / 57.29578f), 0f) * (s * open);
        var side = new Vector3(up.Y, -up.X, 0f);
        var ink = SpecialItemArt.Ink.WithAlpha(alpha);
        var body = at + bob;
        pen.Line(body - up * 0.24f, body + up * 0.1f, 0.075f * s * open, ink, 0.045f * s * open);
        pen.Dot(body + up * 0.15f, 0.055f * s * open, ink);
        pen.Dot(body + up * 0.17f - side * 0.02f, 0.016f * s * open, Color.White.WithAlpha(0.8f * alpha));
        // Runs twice, with k at -1 and 1, for one feeler on each side.
        for (var k = -1f; k <= 1f; k += 2f)
        {
            var tip = body + up * 0.4f + side * (0.15f * k);
            pen.Line(body + up * 0.18f, tip, 0.018f * s, ink);
            pen.Dot(tip, 0.028f * s * open, ink);
        }
    }

    /// <summary>
    /// Eases 0 to 1 with an overshoot: t = 0 gives 0, t = 0.5 about 1.09 and t = 1 exactly 1.
    /// </summary>
    private static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        var u = t - 1f;
        return 1f + (c1 + 1f) * u * u * u + c1 * u * u;
    }
}

/// <summary>The shot effect templates of the butterflies: one flying view per colour, from the authored settings.</summary>
public static class ButterflyShotTemplates
{
    public const string SortingLayer = "Effects";

    /// <summary>The colour each butterfly item flies in; the three-colour one takes the colour of its shot.</summary>
    private static readonly (GridItemType Type, GridItemTypeColor Color)[] Rows =
    [
        (GridItemType.BlueButterfly, GridItemTypeColor.Blue),
        (GridItemType.YellowButterfly, GridItemTypeColor.Yellow),
        (GridItemType.RedButterfly, GridItemTypeColor.Red),
        (GridItemType.GreenButterfly, GridItemTypeColor.Green),
        (GridItemType.ThreeButterfly, GridItemTypeColor.Blue),
        (GridItemType.ThreeButterfly, GridItemTypeColor.Yellow),
        (GridItemType.ThreeButterfly, GridItemTypeColor.Red),
        (GridItemType.ThreeButterfly, GridItemTypeColor.Green),
    ];

    /// <summary>The shot effect rows of every butterfly type; empty (the settings logged why) without the settings.</summary>
    public static ShootEffectConfig CreateConfig(SpecialItemViewSettings? settings)
    {
        var rows = new List<GridItemTypeEffectPrefabContainer>();
        // Each row gets a template of its own, even where two rows share a colour and so a
        // template name.
        if (settings != null)
            foreach (var (type, color) in Rows) rows.Add(new GridItemTypeEffectPrefabContainer(type, color, Create(settings, color)));
        return new ShootEffectConfig(rows);
    }

    public static Template Create(SpecialItemViewSettings settings, GridItemTypeColor color)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The colour's numeric value is the palette index, so the enum and the palette must keep
        // the same order; the remainder wraps larger values, 5 to 1 in a palette of four.
        var tint = BubbleGlyphPainter.Colors[(int)color % BubbleGlyphPainter.Colors.Count];
        return new Template($"Butterfly_{color}", () =>
        {
            var b = settings.Butterfly;
            var root = new SceneObject($"Butterfly_{color}");
            var skeleton = root.AddComponent<SkeletonAnimation>();
            skeleton.SkeletonData = settings.Skeleton(b.Skeleton);
            // Created inside the builder, so each built object has its own trail and two
            // butterflies never mix their dots.
            skeleton.Painter = new ButterflyPainter(tint, b.BlowAnimation);
            skeleton.SortingLayerName = SortingLayer;
            skeleton.Size = new Vector2(1.25f, 1.25f);
            var shoot = root.AddComponent<SkeletonShootAnimation>();
            shoot.BlowAnimation = b.BlowAnimation;
            shoot.FlyAnimation = b.FlyAnimation;
            // FlyAroundScale has to be set before this component's Awake, which multiplies the
            // scale by it; left at 0 it would shrink the butterfly to nothing.
            var view = root.AddComponent<ButterflyView>();
            view.ShootAnimation = shoot;
            // Flight time is the minimum plus the ratio per cell, capped by the maximum: with 0.3,
            // 0.1 and 1, five cells take 0.8 and ten take 1.
            view.MaxFlyToTargetDuration = b.MaxFlyToTargetDuration;
            view.MinFlyToTargetDuration = b.MinFlyToTargetDuration;
            view.FlyToTargetDurationRatioPerCell = b.FlyToTargetDurationRatioPerCell;
            view.FlyAroundRadius = b.FlyAroundRadius;
            view.FlyAroundDuration = b.FlyAroundDuration;
            view.FlyAroundScale = b.FlyAroundScale;
            view.RestoreScaleDuration = b.RestoreScaleDuration;
            return root;
        });
    }
}

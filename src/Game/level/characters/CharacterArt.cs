using System.Numerics;
using Bubbles.Grid.Views;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Level.Characters;

/// <summary>The animation names and events every level character's skeleton carries.</summary>
public static class CharacterAnimations
{
    public const string Idle = "Idle";
    public const string Happy = "Happy";
    public const string Sad = "Sad";
    public const string Throw = "Throw";
    public const string FreezeIdle = "FreezeIdle";
    public const string Activate = "Activate";
    public const string Power = "Power";
    public const string ReleaseEvent = "Release";
    public const string CommitEvent = "Commit";

    public const float ThrowReleaseTime = 0.32f;

    // The aiming character's own performances.
    public const string Aim = "Aim";
    public const string LookUp = "LookUp";
    public const string BigWin = "BigWin";
    public const string Shoot = "Shoot";
    public const string LevelFailed = "LevelFailed";
    public const string ClapHands = "ClapHands";
    public const string SwapBubble = "SwapBubble";
    public const string SuperWin = "SuperWin";

    /// <summary>The skeleton of the character beside the shooter.</summary>
    public static SkeletonData CreateAimingSkeleton()
    {
        var data = new SkeletonData("AimingCharacter").AddPoint(SkeletonAnimatedCharacter.HandPoint, new Vector2(0.36f, -0.02f));
        data.AddAnimation(Idle, 2.6f);
        data.AddAnimation(Aim, 1.2f).AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0f, new Vector2(0.3f, 0.3f));
        data.AddAnimation(LookUp, 0.9f);
        data.AddAnimation(BigWin, 1.2f);
        data.AddAnimation(SuperWin, 1.6f);
        data.AddAnimation(ClapHands, 0.9f);
        data.AddAnimation(LevelFailed, 1.6f);
        data.AddAnimation(SwapBubble, 0.5f);
        data.AddAnimation(Shoot, 0.45f)
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0f, new Vector2(0.3f, 0.3f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.12f, new Vector2(0.25f, 0.55f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.45f, new Vector2(0.36f, -0.02f));
        return data;
    }

    /// <summary>A character's skeleton: its animations with the hand's path through the throw and the power.</summary>
    public static SkeletonData CreateSkeleton(string name)
    {
        var data = new SkeletonData(name).AddPoint(SkeletonAnimatedCharacter.HandPoint, new Vector2(0.36f, -0.02f));
        data.AddAnimation(Idle, 2.6f);
        data.AddAnimation(Happy, 1.2f);
        data.AddAnimation(Sad, 1.4f);
        data.AddAnimation(FreezeIdle, 1.8f);
        data.AddAnimation(Activate, 0.7f);
        data.AddAnimation(Throw, 0.75f)
            .AddEvent(ThrowReleaseTime, ReleaseEvent)
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0f, new Vector2(0.34f, -0.04f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.2f, new Vector2(-0.2f, 0.42f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, ThrowReleaseTime, new Vector2(0.42f, 0.36f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.75f, new Vector2(0.36f, -0.02f));
        data.AddAnimation(Power, 0.9f)
            .AddEvent(0.4f, CommitEvent)
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0f, new Vector2(0.36f, -0.02f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.35f, new Vector2(0.2f, 0.5f))
            .AddPointKey(SkeletonAnimatedCharacter.HandPoint, 0.9f, new Vector2(0.36f, -0.02f));
        return data;
    }
}

/// <summary>How one character looks: colours and the little things that make it itself.</summary>
public sealed record CharacterLook(Color Body, Color Belly, Color Cheek, Color Accent, CharacterFeature Feature);

public enum CharacterFeature
{
    /// <summary>A hair bun with a star.</summary>
    StarBun,

    /// <summary>A round cap with a bobble.</summary>
    Cap,

    /// <summary>Pointed ears.</summary>
    Ears,
}

/// <summary>
/// Draws a round, friendly character from its current animation: breathing and blinking at rest, a bouncing grin
/// when happy, a frown and a tear when sad, a swinging arm when it throws, frost when frozen, a glow when powered.
/// </summary>
public sealed class CharacterPainter : ISkeletonPainter
{
    private static readonly Color Ink = Color.FromHex("#2A2140");
    private static readonly Color Frost = Color.FromHex("#BFEFFF");
    private readonly CharacterLook _look;

    public CharacterPainter(CharacterLook look) => _look = look ?? throw new ArgumentNullException(nameof(look));

    private const float HalfPixel = 0.5f;

    public void Paint(SkeletonAnimation skeleton, in RenderView view, DrawList output)
    {
        var pen = new FxPen(view, output);
        var t = skeleton.Transform;
        var s = MathF.Abs(t.LossyScale.Y) * skeleton.Size.Y;
        // Breathing, blinking and sparkles are slow: stepped, so a resting character does not redraw every frame.
        var now = AmbientTime.Of(skeleton.World?.Clock.Time ?? 0d);
        // The breath and the bun's sway move by half a pixel at a time: on every other ambient step, with the
        // level's other slow decorations, their pictures fall on frames that show something new anyway.
        var calm = AmbientTime.Of(skeleton.World?.Clock.Time ?? 0d, AmbientTime.TinySteps);
        var alpha = skeleton.Color.A;
        var entry = skeleton.AnimationState.Tracks.Count > 0 ? skeleton.AnimationState.GetCurrent(0) : null;
        var name = entry?.AnimationName ?? CharacterAnimations.Idle;
        var p = entry != null && entry.Animation.Duration > 0f ? Math.Clamp(entry.AnimationTime / entry.Animation.Duration, 0f, 1f) : 0f;

        var breathe = 1f + 0.035f * MathF.Sin(calm * 2.4f);
        var lift = 0f;
        var shiver = 0f;
        var mood = 0f; // 1 grin, -1 frown
        var glow = 0f;
        var frozen = name == CharacterAnimations.FreezeIdle;
        switch (name)
        {
            case CharacterAnimations.Happy or CharacterAnimations.BigWin or CharacterAnimations.SuperWin or CharacterAnimations.ClapHands:
                lift = 0.16f * MathF.Abs(MathF.Sin(p * MathF.PI * 3f)) * (1f - 0.5f * p);
                mood = 1f;
                break;
            case CharacterAnimations.Sad or CharacterAnimations.LevelFailed:
                lift = -0.04f * MathF.Sin(p * MathF.PI);
                mood = -1f;
                breathe = 1f + 0.015f * MathF.Sin(calm * 1.4f);
                break;
            case CharacterAnimations.FreezeIdle:
                shiver = 0.012f * MathF.Sin(now * 40f);
                breathe = 1f;
                break;
            case CharacterAnimations.Activate:
                glow = MathF.Sin(p * MathF.PI);
                mood = 0.6f;
                break;
            case CharacterAnimations.Power:
                glow = 1f - p * 0.6f;
                mood = 0.8f;
                break;
            case CharacterAnimations.Aim:
                mood = 0.3f;
                breathe = 1f + 0.015f * MathF.Sin(calm * 3f);
                break;
            case CharacterAnimations.LookUp:
                lift = 0.03f * MathF.Sin(p * MathF.PI);
                break;
            case CharacterAnimations.SwapBubble:
                lift = 0.08f * MathF.Abs(MathF.Sin(p * MathF.PI * 2f));
                mood = 0.5f;
                break;
            case CharacterAnimations.Throw or CharacterAnimations.Shoot:
                lift = 0.05f * MathF.Sin(p * MathF.PI);
                mood = 0.4f;
                break;
        }

        // Slow breathing moves the outline by a fraction of a pixel a step: it is shown in half-pixel steps at the
        // farthest point it moves (the crown's sparkle), so a character at rest draws a new picture a few times a
        // second rather than at every step, with the same motion.
        var px = MathF.Max(view.ToPixels(s), 1f);
        breathe = 1f + AmbientTime.Quantized(breathe - 1f, HalfPixel / (0.45f * px));
        // A lift (the hop of a throw, looking up after it) moves the whole character, so it is shown in whole-pixel
        // steps: in half-pixel ones the body was drawn again at every other frame of a throw for a hop of five pixels.
        lift = AmbientTime.Quantized(lift, 1f / px);

        var body = _look.Body;
        var belly = _look.Belly;
        if (frozen)
        {
            body = Color.Lerp(body, Frost, 0.6f);
            belly = Color.Lerp(belly, Frost, 0.7f);
        }
        var centre = t.Position + new Vector3(shiver * s, lift * s, 0f);
        var r = 0.33f * s;
        var squash = new Vector2(1f / MathF.Sqrt(breathe), breathe);

        // Shadow, feet, glow.
        pen.Dot(t.Position + new Vector3(0f, -0.4f * s, 0f), 0.22f * s * (1f - lift), Ink.WithAlpha(0.25f * alpha));
        if (glow > 0f) pen.Glow(centre, 0.75f * s * (0.8f + 0.2f * glow), _look.Accent.WithAlpha(0.55f * glow * alpha));
        for (var k = -1f; k <= 1f; k += 2f)
            pen.Dot(centre + new Vector3(0.16f * k * s, -0.3f * s * squash.Y, 0f), 0.09f * s, Color.Lerp(body, Ink, 0.25f).WithAlpha(alpha));

        // Feature behind the head.
        if (_look.Feature == CharacterFeature.Ears)
            for (var k = -1f; k <= 1f; k += 2f)
            {
                var baseAt = centre + new Vector3(0.2f * k * s, 0.22f * s * squash.Y, 0f);
                var tip = baseAt + new Vector3(0.08f * k * s, 0.24f * s, 0f);
                pen.Line(baseAt, tip, 0.16f * s, body.WithAlpha(alpha), 0.02f * s);
                pen.Line(baseAt, tip - new Vector3(0.01f * k * s, 0.05f * s, 0f), 0.07f * s, _look.Cheek.WithAlpha(alpha), 0.01f * s);
            }

        // The body: two overlapping circles make a soft egg that breathes.
        pen.Dot(centre + new Vector3(0f, -0.06f * s, 0f), r * squash.X, body.WithAlpha(alpha));
        pen.Dot(centre + new Vector3(0f, 0.05f * s * squash.Y, 0f), r * 0.92f * squash.X, body.WithAlpha(alpha));
        pen.Dot(centre + new Vector3(0f, -0.13f * s, 0f), r * 0.6f * squash.X, belly.WithAlpha(alpha));
        pen.Dot(centre + new Vector3(-0.12f * s, 0.17f * s, 0f), 0.06f * s, Color.White.WithAlpha(0.35f * alpha));

        // Arms: the throwing hand follows the skeleton's hand point.
        var hand = skeleton.GetPointPosition(SkeletonAnimatedCharacter.HandPoint) + new Vector3(shiver * s, lift * s, 0f);
        var shoulder = centre + new Vector3(0.24f * s, 0f, 0f);
        pen.Line(shoulder, hand, 0.08f * s, body.WithAlpha(alpha));
        pen.Dot(hand, 0.065f * s, Color.Lerp(body, Color.White, 0.15f).WithAlpha(alpha));
        var otherHand = centre + new Vector3(-0.36f * s, (mood > 0.5f ? 0.2f * MathF.Abs(MathF.Sin(now * 10f)) : -0.04f) * s, 0f);
        pen.Line(centre + new Vector3(-0.24f * s, 0f, 0f), otherHand, 0.08f * s, body.WithAlpha(alpha));
        pen.Dot(otherHand, 0.065f * s, Color.Lerp(body, Color.White, 0.15f).WithAlpha(alpha));

        // Face.
        var face = centre + new Vector3(0f, 0.06f * s, 0f);
        var blink = (now % 3.7f) < 0.12f && mood >= 0f;
        for (var k = -1f; k <= 1f; k += 2f)
        {
            var eye = face + new Vector3(0.11f * k * s, 0.04f * s, 0f);
            if (mood > 0.9f || blink) pen.Arc(eye, 0.045f * s, 20f, 140f, 0.022f * s, Ink.WithAlpha(alpha));
            else
            {
                pen.Dot(eye, 0.052f * s, Ink.WithAlpha(alpha));
                pen.Dot(eye + new Vector3(0.016f * s, 0.02f * s, 0f), 0.018f * s, Color.White.WithAlpha(alpha));
            }
            if (mood < 0f)
                pen.Line(eye + new Vector3(-0.05f * k * s, 0.07f * s, 0f), eye + new Vector3(0.04f * k * s, 0.1f * s, 0f), 0.016f * s, Ink.WithAlpha(alpha));
            pen.Dot(face + new Vector3(0.19f * k * s, -0.04f * s, 0f), 0.045f * s, _look.Cheek.WithAlpha(0.6f * alpha));
        }
        var mouth = face + new Vector3(0f, -0.07f * s, 0f);
        if (mood > 0.2f) pen.Arc(mouth + new Vector3(0f, 0.03f * s, 0f), (0.05f + 0.03f * mood) * s, 200f, 140f, 0.022f * s, Ink.WithAlpha(alpha));
        else if (mood < 0f) pen.Arc(mouth - new Vector3(0f, 0.05f * s, 0f), 0.055f * s, 30f, 120f, 0.02f * s, Ink.WithAlpha(alpha));
        else if (frozen) pen.Line(mouth - new Vector3(0.04f * s, 0f, 0f), mouth + new Vector3(0.04f * s, 0f, 0f), 0.018f * s, Ink.WithAlpha(alpha));
        else pen.Arc(mouth + new Vector3(0f, 0.02f * s, 0f), 0.045f * s, 220f, 100f, 0.02f * s, Ink.WithAlpha(alpha));
        if (mood < 0f)
        {
            var fall = (p * 2f) % 1f;
            pen.Dot(face + new Vector3(0.13f * s, (-0.02f - 0.25f * fall) * s, 0f), 0.025f * s, Color.FromHex("#7FD3FF").WithAlpha(alpha * (1f - fall)));
        }

        // Feature on top.
        var crown = centre + new Vector3(0f, 0.34f * s * squash.Y, 0f);
        switch (_look.Feature)
        {
            case CharacterFeature.StarBun:
                pen.Dot(crown, 0.11f * s, _look.Accent.WithAlpha(alpha));
                // Its sway too, in half-pixel steps at the tips.
                pen.Sparkle(crown + new Vector3(0.1f * s, 0.08f * s, 0f), 0.09f * s, AmbientTime.Quantized(20f * MathF.Sin(calm), HalfPixel / (0.09f * px) * (180f / MathF.PI)), Color.FromHex("#FFE066").WithAlpha(alpha));
                break;
            case CharacterFeature.Cap:
                pen.Arc(crown - new Vector3(0f, 0.1f * s, 0f), 0.24f * s, 15f, 150f, 0.12f * s, _look.Accent.WithAlpha(alpha));
                pen.Dot(crown + new Vector3(0f, 0.06f * s, 0f), 0.06f * s, Color.White.WithAlpha(alpha));
                break;
        }

        // Sparkles of joy, frost crystals.
        if (mood > 0.9f)
            for (var i = 0; i < 4; i++)
            {
                var a = i * MathF.PI / 2f + now * 2f;
                pen.Sparkle(centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (0.5f * s), 0.07f * s * (1f - p), a * 57f, Color.FromHex("#FFF3B0").WithAlpha(alpha));
            }
        if (frozen)
            for (var i = 0; i < 3; i++)
                pen.Snowflake(centre + new Vector3((i - 1) * 0.22f * s, (0.3f - 0.12f * (i % 2)) * s, 0f), 0.08f * s, now * 20f + i * 30f, Color.White.WithAlpha(0.9f * alpha));
    }
}

/// <summary>The three characters' view templates: a skeleton drawn by <see cref="CharacterPainter"/> and its view.</summary>
public static class CharacterTemplates
{
    public static readonly CharacterLook DuzedLook = new(Color.FromHex("#B98CFF"), Color.FromHex("#EBDDFF"), Color.FromHex("#FF8FB8"), Color.FromHex("#FFB347"), CharacterFeature.StarBun);
    public static readonly CharacterLook DoreLook = new(Color.FromHex("#5CC8A8"), Color.FromHex("#D7F7EA"), Color.FromHex("#FF9C8F"), Color.FromHex("#3D6BD9"), CharacterFeature.Cap);
    public static readonly CharacterLook ZezLook = new(Color.FromHex("#FF9A4D"), Color.FromHex("#FFE6CC"), Color.FromHex("#FF6F7D"), Color.FromHex("#FFD23F"), CharacterFeature.Ears);

    public static Template Duzed { get; } = new("Duzed", () => Build<DuzedCharacterView>("Duzed", DuzedLook));
    public static Template Dore { get; } = new("Dore", () => Build<DoreCharacterView>("Dore", DoreLook));
    public static Template Zez { get; } = new("Zez", () => Build<ZezCharacterView>("Zez", ZezLook));

    public static SceneObject Build<TView>(string name, CharacterLook look) where TView : Component, ICharacterView, new()
    {
        var root = new SceneObject(name);
        var skeleton = root.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = CharacterAnimations.CreateSkeleton(name);
        skeleton.Painter = new CharacterPainter(look);
        skeleton.SortingLayerName = "UI";
        skeleton.SortingOrder = 10;
        skeleton.Size = new Vector2(1f, 1f);
        skeleton.AnimationName = CharacterAnimations.Idle;
        var animated = root.AddComponent<SkeletonAnimatedCharacter>();
        animated.Skeleton = skeleton;
        var view = root.AddComponent<TView>();
        if (view is ICharacterViewSetup setup) setup.Setup(animated, look);
        return root;
    }
}

/// <summary>Lets a character's view take its skeleton and look when its template is built.</summary>
public interface ICharacterViewSetup
{
    void Setup(SkeletonAnimatedCharacter character, CharacterLook look);
}

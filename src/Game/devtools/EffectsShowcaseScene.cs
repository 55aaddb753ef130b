/*
 * Builds a scene in code and keeps its five effects playing. Each row helper creates a caption,
 * the objects to animate and one configured Effect, which it returns without playing it. Build
 * pairs each effect with a pause and puts the pairs into the Effects list of a director component.
 * When the director starts, it launches one independent loop per pair, which plays the effect,
 * waits out the pause and begins again until the director's destroy token is cancelled. The list
 * is read only once, at that start, so it has to be filled before then.
 */
using System.Numerics;
using Bubbles.Grid.Views;
using Bubbles.Toolkit.Effects;
using Bubbles.Toolkit.Effects.Sounds;
using Bubbles.Toolkit.Effects.Tweening;
using Bubbles.Toolkit.Effects.Tweening.Fade;
using Bubbles.Toolkit.Effects.Tweening.Shake;
using Engine.Audio;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.DevTools;

/// <summary>
/// A development scene that plays the effects framework over and over, one row each: a composite (move, fade and a
/// sound), a sequence whose first entry loops until its timeout, a shake, a staggered scale with end bursts, and a
/// particle burst.
/// </summary>
public static class EffectsShowcaseScene
{
    /// <summary>The name the desktop app's --scene option opens it by.</summary>
    public const string SceneName = "Effects";
    public const int BuildIndex = 101;


    private static readonly Color Ink = Color.FromHex("#FFF3D6");
    private static readonly Color Muted = Color.FromHex("#9FB3E8");

    /// <summary>Builds the rows in <paramref name="scene"/> and answers the director that replays them.</summary>
    public static EffectsShowcaseDirector Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#141A2E");

        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = BubbleArt.Gradient("fx_backdrop", Color.FromHex("#24345E"), Color.FromHex("#161E38"), Color.FromHex("#0C1020"));
        // The height is twice the camera's OrthographicSize, 2 × 6.4 = 12.8, and the width makes
        // it 9:16. Change the two sizes together.
        backdrop.Size = new Vector2(7.2f, 12.8f);
        backdrop.SortingLayerName = "Background";

        Label(scene, "Effects", new Vector3(0, 5.7f, 0), 0.6f, Ink);

        // The rows stand 2.2 apart, from 4.0 down to -4.8, and each caption sits 0.9 above its
        // row, so a sixth row needs the spacing reworked. The second value is the pause after a
        // play, not the length of the effect.
        var director = new List<(Effect Effect, float Pause)>
        {
            (Composite(scene, 4.0f), 0.4f),
            (LoopedEntrySequence(scene, 1.8f), 0.4f),
            (Shake(scene, -0.4f), 0.6f),
            (StaggeredScale(scene, -2.6f), 0.5f),
            (Burst(scene, -4.8f), 0.8f),
        };
        var host = new SceneObject("Director", scene).AddComponent<EffectsShowcaseDirector>();
        host.Effects.AddRange(director);
        return host;
    }

    /// <summary>
    /// The bubble is not a child of the composite's root. Move and fade reach it only through their
    /// targets, so the root's own transform has no part in where it appears.
    /// </summary>
    private static Effect Composite(Scene scene, float y)
    {
        Label(scene, "composite: move, fade, sound", new Vector3(0, y + 0.9f, 0), 0.3f, Muted);
        var root = new SceneObject("Composite", scene);
        var bubble = Bubble(scene, "composite bubble", Color.FromHex("#3D7BFF"), new Vector3(-2.6f, y, 0));

        var move = new SceneObject("move", root.Transform).AddComponent<MoveEffect>();
        move.SetTarget(bubble.Transform);
        // Both ends are fixed points rather than offsets, so a replay starts from the left again
        // although the last one left the bubble at 2.6. The bubble is created at this same point
        // and therefore doesn't jump on the first play.
        move.From = new Vector3(-2.6f, y, 0);
        move.To = new Vector3(2.6f, y, 0);
        move.SetDurationInSeconds(1.4f);
        move.EaseEnum = Ease.InOutCubic;

        var fade = new SceneObject("fade", root.Transform).AddComponent<SpriteFadeEffect>();
        fade.Target = bubble.GetComponent<SpriteRenderer>();
        fade.AlphaFrom = 1f;
        fade.AlphaTo = 0.15f;
        // As long as the move, so the bubble is faintest just as it arrives. Change both durations
        // together.
        fade.SetDurationInSeconds(1.4f);
        fade.EaseEnum = Ease.InQuad;

        var soundObject = new SceneObject("sound", root.Transform);
        var source = soundObject.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = AudioOutput.Mixer.FindGroup("FX");
        source.Volume = 0.5f;
        // The effect is given a clip but no source here. It shares its object with the AudioSource
        // set up above, which carries the mixer group and the volume.
        var sound = soundObject.AddComponent<SoundEffect>();
        sound.AudioClip = SoundSynth.Chime("fx_chime", 660f, 0.6f);

        var composite = root.AddComponent<CompositeEffect>();
        composite.Effects.AddRange([move, fade, sound]);
        return composite;
    }

    private static Effect LoopedEntrySequence(Scene scene, float y)
    {
        Label(scene, "sequence: looped pulse, then a turn", new Vector3(0, y + 0.9f, 0), 0.3f, Muted);
        var bubble = Bubble(scene, "sequence bubble", Color.FromHex("#FFC93C"), new Vector3(0, y, 0));
        var root = new SceneObject("Sequence", scene);

        var pulse = new SceneObject("pulse", root.Transform).AddComponent<ScaleEffect>();
        pulse.SetTarget(bubble.Transform);
        pulse.From = new Vector3(0.7f);
        pulse.To = new Vector3(1.15f);
        pulse.SetDurationInSeconds(0.3f);
        pulse.IsLooped = true;
        // With -1 the pulse has no last pass, so it never finishes by itself and only the timeout
        // given to the sequence below moves things on.
        pulse.LoopsCount = -1;
        pulse.EaseEnum = Ease.InOutSine;

        var turn = new SceneObject("turn", root.Transform).AddComponent<RotationEffect>();
        turn.SetTarget(bubble.Transform);
        turn.To = new Vector3(0, 0, 360f);
        // A turn of 360 degrees ends where it began, so a mode that takes the shortest way would
        // show no movement. This one goes all the way round.
        turn.RotationMode = RotateMode.FastBeyond360;
        turn.SetDurationInSeconds(0.8f);
        turn.EaseEnum = Ease.OutBack;

        var sequence = root.AddComponent<SequenceEffect>();
        // 1.5 seconds leave room for five passes of 0.3. The turn needs no timeout because it ends
        // by itself after 0.8 seconds.
        sequence.Effects.Add(new SequenceEffect.TimeoutEffect(pulse, 1.5f));
        sequence.Effects.Add(new SequenceEffect.TimeoutEffect(turn));
        return sequence;
    }

    private static Effect Shake(Scene scene, float y)
    {
        Label(scene, "shake", new Vector3(0, y + 0.9f, 0), 0.3f, Muted);
        var bubble = Bubble(scene, "shaken bubble", Color.FromHex("#FF4D5E"), new Vector3(0, y, 0));
        var shake = new SceneObject("Shake", scene).AddComponent<PositionShakeTweenEffect>();
        shake.Target = bubble.Transform;
        shake.Frequency = 12;
        shake.AmplitudeAxis = new Vector3(0.3f, 0.12f, 0f);
        // The curve falls from 1 at the start to 0 at the end and stands at 0.5 halfway, which is
        // 0.45 seconds into the 0.9.
        shake.Slope = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        shake.SetDurationInSeconds(0.9f);
        return shake;
    }

    private static Effect StaggeredScale(Scene scene, float y)
    {
        Label(scene, "staggered scale", new Vector3(0, y + 0.9f, 0), 0.3f, Muted);
        var palette = new[] { "#3CCB6C", "#A35CFF", "#FF8A3D", "#3D7BFF", "#FFC93C", "#FF4D5E" };
        var elements = new Transform?[palette.Length];
        // The palette's length sets the number of bubbles. Six of them at a spacing of 1.1 run
        // from -2.75 to 2.75, centred on the row, and a size of 0.8 leaves gaps of 0.3. A seventh
        // would land at 3.85, beyond the backdrop's edge at 3.6.
        for (var i = 0; i < palette.Length; i++)
            elements[i] = Bubble(scene, $"staggered {i}", Color.FromHex(palette[i]), new Vector3(-2.75f + i * 1.1f, y, 0), 0.8f).Transform;

        // The delegate describes one spark, and the scale effect gets the template instead of a
        // finished object, so sparks can be made anew in every round.
        var spark = new Template("fx_spark", () =>
        {
            var o = new SceneObject("spark");
            var p = o.AddComponent<ParticleSystem>();
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 8));
            p.Shape = ParticleShape.Point;
            p.StartLifetime = new FloatRange(0.25f, 0.45f);
            p.StartSpeed = new FloatRange(1.2f, 2.2f);
            p.StartSize = new FloatRange(0.06f, 0.12f);
            p.StartColor = new ColorRange(Ink, Color.FromHex("#FFE08A"));
            p.FadeOut = true;
            p.SortingLayerName = "Effects";
            // The particles live 0.45 seconds at most, so they are gone before their object is
            // destroyed. Without this, spent spark objects would pile up as the row repeats.
            o.AddComponent<DestroyAfter>().Seconds = 1f;
            return o;
        });

        var effect = new SceneObject("Staggered", scene).AddComponent<AdvancedScaleEffect>();
        effect.Elements = elements;
        effect.UseScaleFrom = true;
        effect.ScaleFrom = new Vector3(0.2f);
        effect.ScaleTo = Vector3.One;
        // The last of the six starts after 5 × 0.12 = 0.6 seconds and ends at 1.0, so neighbours
        // overlap: each one takes 0.4 seconds.
        effect.ConsecutiveElementStartingDelay = 0.12f;
        effect.ElementDurationSeconds = 0.4f;
        effect.EasingType = Ease.OutBack;
        effect.OnElementPlayEndedFXPrefab = spark;
        return effect;
    }

    private static Effect Burst(Scene scene, float y)
    {
        Label(scene, "particle burst", new Vector3(0, y + 0.9f, 0), 0.3f, Muted);
        var emitter = new SceneObject("Emitter", scene);
        emitter.Transform.Position = new Vector3(0, y - 0.2f, 0);
        var particles = emitter.AddComponent<ParticleSystem>();
        // The activation effect below is what sets this emitter off. Left on, it would also burst
        // by itself when the scene starts.
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 1f;
        particles.RateOverTime = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 60));
        particles.Shape = ParticleShape.Circle;
        particles.ShapeRadius = 0.2f;
        particles.StartLifetime = new FloatRange(0.6f, 1.1f);
        particles.StartSpeed = new FloatRange(1.2f, 2.8f);
        particles.StartSize = new FloatRange(0.08f, 0.2f);
        particles.StartColor = new ColorRange(Color.FromHex("#FF8A3D"), Color.FromHex("#FFE08A"));
        particles.GravityModifier = 0.4f;
        particles.FadeOut = true;
        particles.SortingLayerName = "Effects";

        var burst = new SceneObject("Burst", scene).AddComponent<ParticleActivationEffect>();
        burst.Targets.Add(emitter, true);
        // Slightly longer than the longest particle life of 1.1 seconds, so the burst has faded
        // before the director's pause begins.
        burst.SetDurationInSeconds(1.2f);
        return burst;
    }

    private static SceneObject Bubble(Scene scene, string name, Color color, Vector3 position, float size = 1f)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        // The sprite's name is derived from the object's name, "staggered 3" giving "fx_staggered
        // 3", so give bubbles of different colours different names.
        r.Sprite = BubbleArt.Bubble($"fx_{name}", color, 96);
        r.Size = new Vector2(size, size);
        r.SortingLayerName = "Items";
        return o;
    }

    private static void Label(Scene scene, string text, Vector3 position, float size, Color color)
    {
        var o = new SceneObject(text, scene);
        o.Transform.Position = position;
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.SortingLayerName = "UI";
    }
}

/// <summary>Replays each effect of the showcase after a pause, until the scene goes away.</summary>
public sealed class EffectsShowcaseDirector : Component
{
    public List<(Effect Effect, float Pause)> Effects { get; } = new();

    protected override void Start()
    {
        // Nothing awaits the loops. They run side by side, and because their lengths and pauses
        // differ, the rows drift apart instead of repeating in step.
        foreach (var (effect, pause) in Effects) Loop(effect, pause, DestroyCancellationToken).Forget();
    }

    private static async Task Loop(Effect effect, float pause, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            // A play cut short by the token must not throw out of this unobserved task. The
            // cancellation is swallowed here, and the loop's condition then ends it.
            await effect.PlayAsync(token).SuppressCancellation();
            // Keep the pause above zero: for an effect that completes at once, this is the only
            // wait in the loop.
            await GameTask.DelayQuiet(pause, token);
        }
    }
}

/// <summary>Destroys its object a while after it started.</summary>
public sealed class DestroyAfter : Component
{
    public float Seconds { get; set; } = 1f;

    /// <summary>
    /// Seconds is read once, at the start, so set it right after adding the component. Later
    /// changes don't move the destruction.
    /// </summary>
    protected override void Start() => SceneObject.Destroy(SceneObject, Seconds);
}

/*
 * Builds and plays the level scene's two celebration banners. BubbleLevelSettings holds a template
 * for each, and the nested factories instantiate them and return the component found inside, so
 * Create comes before PlayAsync or ShowBigWin. The level-complete banner is awaited: its task ends
 * once the show counts as over, and the banner then switches itself off. The big-win banner is
 * fire and forget, ending at zero scale but still active, ready for the next call. The tweens here
 * are tied to their component through SetLifetime.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.LevelScene;

/// <summary>The level scene's view templates: the level-complete animation and the big-win banner.</summary>
public sealed class BubbleLevelSettings
{
    public BubbleLevelSettings(Template levelCompleteAnimation, Template bigWinAnimation)
    {
        LevelCompleteAnimation = levelCompleteAnimation ?? throw new ArgumentNullException(nameof(levelCompleteAnimation));
        BigWinAnimation = bigWinAnimation ?? throw new ArgumentNullException(nameof(bigWinAnimation));
    }

    public Template LevelCompleteAnimation { get; }
    public Template BigWinAnimation { get; }

    /// <summary>
    /// The default build functions put the component on the template's root, but the factories
    /// search the whole tree. A replacement template may therefore hold its LevelCompleteAnimation
    /// or BigWinAnimationView on any child.
    /// </summary>
    public static BubbleLevelSettings CreateDefault() => new(
        new Template("LevelCompleteAnimation", () => LevelCompleteAnimationView.Build().SceneObject),
        new Template("BigWinAnimation", () => BigWinAnimationView.Build().SceneObject));
}

/// <summary>"Level complete": the banner appears while sparks shoot up, one stream per remaining shot.</summary>
public sealed class LevelCompleteAnimation : Component
{
    /// <summary>
    /// Upper limit for the wait in PlayAsync: an AppearSeconds of 15 would still end the wait after
    /// 10 seconds.
    /// </summary>
    public const float LongestSeconds = 10f;

    /// <summary>Seconds the sparks shoot; the finale counts the remaining shots down over it.</summary>
    public float ShootingDuration { get; set; } = 1.6f;

    /// <summary>Seconds from the start to the moment the animation counts as over.</summary>
    public float AppearSeconds { get; set; } = 2.2f;

    /// <summary>
    /// Starts the sparks and the banner's growth together, then waits on a timer rather than on
    /// either of them. The task completes when the closing shrink begins, so the banner is still
    /// visible for about another 0.25 seconds after the caller resumes.
    /// </summary>
    public async Task PlayAsync(int shotsLeft, CancellationToken cancellationToken)
    {
        foreach (var particles in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // The extra one keeps some sparks flying when no shots are left: 0 shots give a rate
            // of 12, 5 shots give 72.
            particles.RateOverTime = (shotsLeft + 1) * 12f;
            particles.Duration = ShootingDuration;
            particles.Play();
        }
        var banner = Transform;
        // Read before the banner is shrunk, because this is the size it grows back to and the base
        // of the closing shrink.
        var scale = banner.LocalScale;
        banner.LocalScale = scale * 0.2f;
        banner.DoScale(scale, 0.45f).SetEase(Ease.OutBack).SetLifetime(this);
        await GameTask.DelayQuiet(Math.Min(AppearSeconds, LongestSeconds), cancellationToken);
        // Both can happen during the wait. The closing tween is then skipped, so a destroyed
        // banner is not touched and a cancelled one is not switched off here.
        if (cancellationToken.IsCancellationRequested || IsDestroyed) return;
        // The result window takes over: the banner makes way instead of showing through its fade.
        banner.KillTweens();
        // Switching off waits for the shrink to complete; doing it at once would cut the closing
        // movement.
        banner.DoScale(scale * 0.2f, 0.25f).SetEase(Ease.InBack).SetLifetime(this).OnComplete(() => SceneObject.SetActive(false));
    }

    public sealed class Factory
    {
        private readonly BubbleLevelSettings _settings;

        public Factory(BubbleLevelSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

        public LevelCompleteAnimation Create()
        {
            var root = _settings.LevelCompleteAnimation.Instantiate(new Vector3(0f, 1f, 0f));
            // Inactive children are searched too, so a template that starts switched off still
            // works. One without the component fails here, with its name in the message, instead
            // of handing out null.
            return root.GetComponentInChildren<LevelCompleteAnimation>(includeInactive: true)
                   ?? throw new InvalidOperationException($"LevelCompleteAnimation: the template has no animation, template=\"{_settings.LevelCompleteAnimation.Name}\"");
        }
    }
}

internal static class LevelCompleteAnimationView
{
    public static LevelCompleteAnimation Build()
    {
        var root = new SceneObject("LevelCompleteAnimation");
        var plate = root.AddComponent<ShapeRenderer>();
        plate.Shape = ShapeKind.RoundedRect;
        plate.Size = new Vector2(5f, 1.4f);
        plate.CornerRadius = 0.35f;
        plate.Color = Color.FromHex("#3CCB6C").WithAlpha(0.95f);
        plate.SortingLayerName = "UI";
        var textObject = new SceneObject("Text", root.Transform);
        var text = textObject.AddComponent<TextRenderer>();
        text.Text = "Level complete!";
        text.FontSize = 0.6f;
        text.Color = Color.White;
        text.SortingLayerName = "UI";
        text.SortingOrder = 1;
        var sparksObject = new SceneObject("Sparks", root.Transform);
        // Places the source below the banner: with the factory's height of 1 and full scale, the
        // sparks start at about -4.5.
        sparksObject.Transform.LocalPosition = new Vector3(0f, -5.5f, 0f);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        // The sparks must wait for PlayAsync, which sets their rate and duration from the
        // remaining shots before it plays them.
        sparks.PlayOnAwake = false;
        sparks.StartLifetime = new FloatRange(0.6f, 1.1f);
        sparks.StartSpeed = new FloatRange(6f, 10f);
        sparks.StartSize = new FloatRange(0.12f, 0.25f);
        sparks.StartColor = new ColorRange(Color.FromHex("#FFC93C"), Color.FromHex("#FFF3D6"));
        sparks.ShapeAngle = 20f;
        sparks.GravityModifier = 1f;
        sparks.FadeOut = true;
        sparks.SortingLayerName = "Effects";
        return root.AddComponent<LevelCompleteAnimation>();
    }
}

/// <summary>The banner of a big win; it stays for the rest of the scene and appears again at each big win.</summary>
public sealed class BigWinAnimationView : Component
{
    /// <summary>
    /// Runs for about 1.3 seconds: 0.35 growing, 0.7 holding and 0.25 shrinking to nothing. Nothing
    /// is returned to wait on.
    /// </summary>
    public void ShowBigWin()
    {
        SceneObject.SetActive(true);
        var t = Transform;
        // Clears tweens left from an earlier win before the scale is reset, so that they do not
        // pull against the new sequence.
        t.KillTweens();
        t.LocalScale = new Vector3(0.2f);
        Tweens.Sequence()
            .Append(t.DoScale(1f, 0.35f).SetEase(Ease.OutBack))
            .AppendInterval(0.7f)
            .Append(t.DoScale(0f, 0.25f).SetEase(Ease.InQuad))
            .SetLifetime(this);
    }

    internal static BigWinAnimationView Build()
    {
        var root = new SceneObject("BigWin");
        var textObject = new SceneObject("Text", root.Transform);
        var text = textObject.AddComponent<TextRenderer>();
        text.Text = "Big win!";
        text.FontSize = 0.8f;
        text.Color = Color.FromHex("#FFC93C");
        text.SortingLayerName = "UI";
        // Zero scale hides the banner between its creation and the first ShowBigWin, which sets
        // its own starting scale.
        root.Transform.LocalScale = Vector3.Zero;
        return root.AddComponent<BigWinAnimationView>();
    }

    public sealed class Factory
    {
        private readonly BubbleLevelSettings _settings;

        public Factory(BubbleLevelSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

        public BigWinAnimationView Create()
        {
            var root = _settings.BigWinAnimation.Instantiate(new Vector3(0f, 2f, 0f));
            return root.GetComponentInChildren<BigWinAnimationView>(includeInactive: true)
                   ?? throw new InvalidOperationException($"BigWinAnimationView: the template has no banner, template=\"{_settings.BigWinAnimation.Name}\"");
        }
    }
}

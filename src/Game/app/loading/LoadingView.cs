using System.Globalization;
using System.Numerics;
using Bubbles.UI;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.App.Loading;

/// <summary>What the loading presenter drives: a slider, three optional labels, a show and a hide.</summary>
public interface ILoadingView
{
    float ProgressAnimationSmoothTime { get; }
    Task ShowAsync(CancellationToken cancellationToken);
    void Hide();
    Task HideAsync(CancellationToken cancellationToken);
    void SetLoadingSliderValue(float value01);
    void SetPercentLabelActive(bool isActive);
    void SetLoadingSliderFinalPartActive(bool isActive);
    void SetUserIDLabelActive(bool isActive);
    void SetUserIDLabelText(string text);
    void SetAppVersionLabelActive(bool isActive);
    void SetAppVersionLabelText(string text);
    SceneObject RootObject { get; }
}

/// <summary>
/// The loading screen drawn from code: a night-blue backdrop with drifting bubbles, the title, a rounded progress
/// bar whose end glows once the load is nearly done, the percent, and the player's id and the app's version.
/// It fades out over <see cref="HideDuration"/> seconds of real time (no tween, so a scene change cannot stop it).
/// </summary>
public sealed class SimpleLoadingView : Component, ILoadingView
{
    public Slider? Slider { get; set; }
    public Label? PercentLabel { get; set; }
    public SceneObject? SliderFinalPart { get; set; }
    public Label? UserIdLabel { get; set; }
    public Label? AppVersionLabel { get; set; }
    public CanvasGroup? Group { get; set; }
    public float HideDuration { get; set; } = 0.2f;
    public float SmoothTime { get; set; } = 0.5f;

    public float ProgressAnimationSmoothTime => SmoothTime;
    public SceneObject RootObject => SceneObject;

    /// <summary>The percent text as shown, for tests and logs.</summary>
    public string PercentText => PercentLabel?.Text ?? "";

    public Task ShowAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (Group != null) Group.Alpha = 1f;
        SceneObject.SetActive(true);
        return Task.CompletedTask;
    }

    public void Hide() => SceneObject.SetActive(false);

    public async Task HideAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var clock = GameTask.Scheduler.Clock;
        var start = clock.UnscaledTime;
        while (Group != null && HideDuration > 0f)
        {
            var t = Math.Clamp((float)(clock.UnscaledTime - start) / HideDuration, 0f, 1f);
            Group.Alpha = 1f - t * (2f - t);
            if (t >= 1f) break;
            await GameTask.NextFrame(cancellationToken);
        }
        cancellationToken.ThrowIfCancellationRequested();
        Hide();
    }

    public void SetLoadingSliderValue(float value01)
    {
        if (Slider == null) return;
        Slider.Value = Slider.MinValue + (Slider.MaxValue - Slider.MinValue) * Math.Clamp(value01, 0f, 1f);
        if (PercentLabel != null) PercentLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", Math.Round(Slider.Value));
    }

    public void SetPercentLabelActive(bool isActive) => PercentLabel?.SceneObject.SetActive(isActive);
    public void SetLoadingSliderFinalPartActive(bool isActive) => SliderFinalPart?.SetActive(isActive);
    public void SetUserIDLabelActive(bool isActive) => UserIdLabel?.SceneObject.SetActive(isActive);
    public void SetUserIDLabelText(string text) { if (UserIdLabel != null) UserIdLabel.Text = text; }
    public void SetAppVersionLabelActive(bool isActive) => AppVersionLabel?.SceneObject.SetActive(isActive);
    public void SetAppVersionLabelText(string text) { if (AppVersionLabel != null) AppVersionLabel.Text = text; }

    public const string TemplateName = "SimpleLoadingView";

    /// <summary>The default template; the view starts hidden with every optional part off.</summary>
    public static Template CreateTemplate() => new(TemplateName, Build);

    private static readonly (float X, float Y, float Size, string Hex)[] Bubbles =
    [
        (0.12f, 0.82f, 96f, "#3D7BFF"), (0.86f, 0.74f, 130f, "#FF4D5E"), (0.12f, 0.48f, 64f, "#FFC93C"),
        (0.78f, 0.46f, 84f, "#3CCB6C"), (0.10f, 0.30f, 120f, "#A35CFF"), (0.88f, 0.10f, 70f, "#FF8A3D"),
        (0.50f, 0.90f, 54f, "#3CCB6C"), (0.62f, 0.12f, 100f, "#3D7BFF"),
    ];

    private static readonly Color BackdropTop = Color.FromHex("#2A3C6E");
    private static readonly Color BackdropBottom = Color.FromHex("#0E1428");
    private static Color BubbleTop(string hex) => Color.FromHex(hex).WithAlpha(0.55f);
    private static Color BubbleBottom(string hex) => Color.FromHex(hex).WithAlpha(0.25f);

    /// <summary>
    /// Paints the view's backdrop and bubbles on a worker (at launch) for a canvas of <paramref name="canvasSize"/>
    /// pixels, so that the first frame of the loading screen does not: the backdrop alone is a screen of pixels.
    /// </summary>
    public static Task BakeAhead(Vector2 canvasSize) => Task.Run(() =>
    {
        foreach (var (name, look) in Bodies(canvasSize)) PanelArt.Bake(name, look);
    });

    /// <summary>The panel bodies the view draws on a canvas of <paramref name="canvasSize"/> pixels, by name.</summary>
    public static IReadOnlyList<(string Name, PanelLook Look)> Bodies(Vector2 canvasSize)
    {
        var bodies = new List<(string, PanelLook)> { ("Backdrop", PanelLook.Of(canvasSize, 0f, BackdropTop, BackdropBottom, Color.Clear, 0f)) };
        foreach (var (_, _, size, hex) in Bubbles)
            bodies.Add(("Bubble", PanelLook.Of(new Vector2(size, size), size * 0.5f, BubbleTop(hex), BubbleBottom(hex), Color.Clear, 0f)));
        return bodies;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(TemplateName) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var hit = root.AddComponent<HitArea>();
        _ = hit;
        var view = root.AddComponent<SimpleLoadingView>();
        view.Group = group;

        var backdrop = UiKit.Panel(root.Transform, "Backdrop", BackdropTop, BackdropBottom, 0f, shadow: false);
        backdrop.Rect!.Stretch();
        foreach (var (x, y, size, hex) in Bubbles)
        {
            var bubble = UiKit.Panel(root.Transform, "Bubble", BubbleTop(hex), BubbleBottom(hex), size * 0.5f, shadow: false);
            bubble.RaycastTarget = false;
            bubble.Rect!.Place(new Vector2(x, y), new Vector2(size, size));
        }

        var title = UiKit.Label(root.Transform, "Title", "Bubble Vistas", 84f, Color.FromHex("#FFF3D6"));
        title.Bold = true;
        title.ShadowDistance = 4f;
        title.WordWrap = false;
        title.Rect!.Place(new Vector2(0.5f, 0.62f), new Vector2(680f, 120f));
        var subtitle = UiKit.Label(root.Transform, "Subtitle", "Loading your vista…", 30f, Color.FromHex("#9FB3E8"));
        subtitle.Rect!.Place(new Vector2(0.5f, 0.555f), new Vector2(680f, 50f));

        var slider = UiKit.Slider(root.Transform, "Slider", interactable: false, new Vector2(520f, 34f));
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.22f), new Vector2(520f, 34f));
        view.Slider = slider;
        var glow = UiKit.Panel(slider.Transform, "FinalPart", Color.FromHex("#FFF6B0"), Color.FromHex("#FFD44D"), 17f, shadow: false);
        glow.RaycastTarget = false;
        glow.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(34f, 34f), pivot: new Vector2(1f, 0.5f));
        view.SliderFinalPart = glow.SceneObject;

        view.PercentLabel = UiKit.Label(root.Transform, "Percent", "0%", 34f, Color.White);
        view.PercentLabel.Bold = true;
        view.PercentLabel.Rect!.Place(new Vector2(0.5f, 0.22f), new Vector2(200f, 60f), new Vector2(0f, 56f));
        // The player's id on a line of its own (an id is long), the version under it on the right.
        view.UserIdLabel = UiKit.Label(root.Transform, "UserId", "", 22f, Color.FromHex("#9FB3E8"), TextAlign.Left);
        view.UserIdLabel.WordWrap = false;
        view.UserIdLabel.Rect!.Place(new Vector2(0f, 0f), new Vector2(672f, 34f), new Vector2(24f, 58f), Vector2.Zero);
        view.AppVersionLabel = UiKit.Label(root.Transform, "AppVersion", "", 22f, Color.FromHex("#9FB3E8"), TextAlign.Right);
        view.AppVersionLabel.Rect!.Place(new Vector2(1f, 0f), new Vector2(300f, 34f), new Vector2(-24f, 20f), new Vector2(1f, 0f));

        view.Hide();
        view.SetPercentLabelActive(false);
        view.SetLoadingSliderFinalPartActive(false);
        view.SetUserIDLabelActive(false);
        view.SetAppVersionLabelActive(false);
        return root;
    }
}

public interface ILoadingViewConfig
{
    Template DefaultViewPrefab { get; }
    Template GetLoadingViewPrefab(SceneNames transitionFrom, SceneNames transitionTo);
}

/// <summary>One template for every transition unless an entry names the pair.</summary>
public sealed class LoadingViewConfig : ILoadingViewConfig
{
    private readonly IReadOnlyList<(SceneNames From, SceneNames To, Template? View)> _configs;

    public LoadingViewConfig(Template defaultViewPrefab, IReadOnlyList<(SceneNames From, SceneNames To, Template? View)>? configs = null)
    {
        DefaultViewPrefab = defaultViewPrefab;
        _configs = configs ?? [];
    }

    public Template DefaultViewPrefab { get; }

    public Template GetLoadingViewPrefab(SceneNames transitionFrom, SceneNames transitionTo)
    {
        foreach (var (from, to, view) in _configs)
            if (from == transitionFrom && to == transitionTo && view != null) return view;
        return DefaultViewPrefab;
    }
}

public interface ILoadingViewInstantiator
{
    ILoadingView Instantiate(Template template);
}

/// <summary>
/// Creates loading views inside the UI frame, under the windows (so the terms popup and the error windows show
/// over it) and in the persistent scene: a view outlives the scene it was made in, since the start-up's run goes
/// on from Init into the lobby. Only the presenter destroys it.
/// </summary>
public sealed class LoadingViewInstantiator : ILoadingViewInstantiator
{
    private readonly UIFrame _frame;
    private readonly IObjectInjector _injector;

    public LoadingViewInstantiator(UIFrame frame, IObjectInjector injector)
    {
        _frame = frame;
        _injector = injector;
    }

    public ILoadingView Instantiate(Template template)
    {
        var root = template.Instantiate(_frame.PanelLayer.Transform, _injector);
        return root.GetComponent<ILoadingView>()
               ?? throw new InvalidOperationException($"LoadingViewInstantiator: the template has no loading view template=\"{template.Name}\"");
    }
}

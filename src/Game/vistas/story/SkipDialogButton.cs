/*
 * Builds, fades and draws the button that skips a story script, and passes its clicks on. The
 * factory picks a parent, Build assembles a transparent, inactive pill under it, and the presenter
 * then calls ShowAsync and HideAsync, which both run through FadeAsync. The click subscription
 * follows the component's enabling and disabling. Both fades write the same alpha and
 * CurrentAnimationType, so a caller must cancel a running fade before starting another, as the
 * presenter does.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>The skip button: a pill at the top right that fades in and out through its alpha group.</summary>
public sealed class SkipDialogButton : Component, ISkipDialogButton
{
    /// <summary>
    /// Keeps subscribing and unsubscribing paired, so a repeated enable cannot make one click fire
    /// twice.
    /// </summary>
    private bool _listening;

    public Button? SkipButton { get; set; }
    public CanvasGroup? AlphaGroup { get; set; }
    public SkipButtonAnimation CurrentAnimationType { get; private set; }
    public bool IsActive => SceneObject.Exists(SceneObject) && SceneObject.ActiveInHierarchy;

    public event Action<ISkipDialogButton>? Clicked;

    protected override void OnEnable()
    {
        // Build adds this component before it assigns SkipButton, so an enable at that moment has
        // nothing to subscribe to; the activation in ShowAsync comes later and does it.
        if (SkipButton == null || _listening) return;
        SkipButton.Clicked += OnClicked;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (SkipButton == null || !_listening) return;
        SkipButton.Clicked -= OnClicked;
        _listening = false;
    }

    public async Task ShowAsync(float duration, CancellationToken cancellationToken)
    {
        CurrentAnimationType = SkipButtonAnimation.Show;
        SceneObject.SetActive(true);
        await FadeAsync(1f, duration, cancellationToken);
        // Reached only when the fade ran to its end. A cancelled fade throws past this line and so
        // cannot overwrite the type set by the fade that replaced it.
        CurrentAnimationType = SkipButtonAnimation.None;
    }

    public async Task HideAsync(float duration, CancellationToken cancellationToken)
    {
        CurrentAnimationType = SkipButtonAnimation.Hide;
        await FadeAsync(0f, duration, cancellationToken);
        // Deactivated only after the fade, so IsActive stays true while hiding; the presenter
        // reads CurrentAnimationType to tell the two states apart.
        if (SceneObject.Exists(SceneObject)) SceneObject.SetActive(false);
        CurrentAnimationType = SkipButtonAnimation.None;
    }

    public void SetInteractable(bool interactable)
    {
        if (SkipButton != null) SkipButton.Interactable = interactable;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    void ISkipDialogButton.Destroy() => SceneObject.Destroy(SceneObject);

    private async Task FadeAsync(float to, float duration, CancellationToken cancellationToken)
    {
        var group = AlphaGroup;
        if (group == null) return;
        // Starting from the current alpha lets a fade that replaces another go on without a jump:
        // hiding from 0.5 over 0.2 s passes 0.25 after 0.1 s.
        var from = group.Alpha;
        var passed = 0f;
        // A duration of zero skips the loop, and with it the division, and sets the final alpha at
        // once.
        while (passed < duration)
        {
            await GameTask.NextFrame(cancellationToken);
            // The object may be destroyed during the wait. Ending as a cancellation keeps the
            // callers from touching it, and the presenter swallows that exception.
            if (!SceneObject.Exists(SceneObject)) throw new OperationCanceledException();
            passed += GameTask.Scheduler.Clock.UnscaledDeltaTime;
            group.Alpha = from + (to - from) * Math.Min(1f, passed / duration);
        }
        group.Alpha = to;
    }

    private void OnClicked() => Clicked?.Invoke(this);

    /// <summary>The button's look: a translucent pill with "Skip" and a double chevron.</summary>
    public static SkipDialogButton Build(Transform parent)
    {
        var pill = UiKit.Panel(parent, "SkipDialogButton", new Color(1f, 1f, 1f, 0.95f), Color.FromHex("#E3EAFB"), 30f);
        pill.BorderColor = Color.White;
        pill.BorderWidth = 3f;
        pill.Rect!.Place(new Vector2(1f, 1f), new Vector2(170f, 64f), new Vector2(-26f, -214f), new Vector2(1f, 1f));
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        var label = UiKit.Label(pill.Transform, "Caption", "Skip", 30f, UiStyle.Ink);
        // The 62 matches the arrows' width of 44 plus their inset of 18, which keeps the caption
        // clear of them; change these together.
        label.Rect!.Stretch(20f, 4f, 62f, 6f);
        label.Bold = true;
        label.WordWrap = false;
        var arrows = UiKit.Node(pill.Transform, "Arrows");
        arrows.Place(new Vector2(1f, 0.5f), new Vector2(44f, 30f), new Vector2(-18f, 0f), new Vector2(1f, 0.5f));
        arrows.SceneObject.AddComponent<DoubleChevron>().Color = UiStyle.Ink;
        var group = pill.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var view = pill.SceneObject.AddComponent<SkipDialogButton>();
        view.SkipButton = button;
        view.AlphaGroup = group;
        pill.SceneObject.SetActive(false);
        return view;
    }
}

public sealed class DoubleChevron : Graphic
{
    /// <summary>
    /// Refilled on each draw, so drawing allocates no new arrays.
    /// </summary>
    private readonly Vector2[][] _points = [new Vector2[3], new Vector2[3]];

    public DoubleChevron() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var (topLeft, size) = context.ToCanvasRect(Rect);
        var c = context.Tint(Color * Tint);
        // A height of 30 gives a stroke of 4.8; below 18.75 the minimum of 3 applies.
        var width = MathF.Max(3f, size.Y * 0.16f);
        for (var i = 0; i < 2; i++)
        {
            // The chevrons span 0.12 to 0.46 and 0.54 to 0.88 of the width, leaving equal margins
            // and a gap of 0.08.
            var x = topLeft.X + size.X * (0.12f + i * 0.42f);
            var points = _points[i];
            points[0] = new Vector2(x, topLeft.Y + size.Y * 0.15f);
            points[1] = new Vector2(x + size.X * 0.34f, topLeft.Y + size.Y * 0.5f);
            points[2] = new Vector2(x, topLeft.Y + size.Y * 0.85f);
            context.Output.Polyline(points, 3, width, c);
        }
    }
}

/// <summary>Makes the skip button on the story window, above the dialog.</summary>
public sealed class StoryWindowSkipButtonFactory(UIFrame frame) : ISkipDialogButtonFactory
{
    public ISkipDialogButton Create()
    {
        var window = frame.WindowLayer.Get(ScreenIds.StoryScriptPlayerWindow)?.Screen;
        // Without a story window in the layer, the button goes directly on the canvas.
        var parent = window != null ? window.Transform : frame.Canvas.Transform;
        var button = SkipDialogButton.Build(parent);
        // Where it is on the canvas, from the top left: what the window tests click.
        var centre = button.GetComponent<RectTransform>()!.GetCenterWorld();
        var screen = frame.Canvas.WorldToScreen(new Vector2(centre.X, centre.Y));
        // Y is subtracted from the screen height to count from the top: 800 on a height of 1080 is
        // logged as 280.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"SkipDialogButton: made at=\"{MathF.Round(screen.X)},{MathF.Round(frame.Camera.Screen.Height - screen.Y)}\""));
        return button;
    }
}

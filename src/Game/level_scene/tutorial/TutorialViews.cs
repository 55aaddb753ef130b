using System.Numerics;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Tasks;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.Tutorial;

/// <summary>
/// The overlay of an interactive tutorial sub-step: it darkens the screen except for a round cut-out over what the
/// player should touch, fades in and out as one, and shows a message. The cut-out is a texture made when the view is
/// created: a 1024-pixel square whose inscribed disc is clear and the rest the overlay's darkness, with four dark
/// rectangles reaching from its sides to the screen's edges. Nothing of it takes the pointer: the level underneath
/// gets the player's touches.
/// </summary>
public class BaseTutorialView : Component
{
    public const int CutOutTextureSize = 1024;
    public static readonly Color Darkness = new(0.02f, 0.03f, 0.1f, 0.72f);

    private Vector3 _cutOutScreenPosition;

    public CanvasGroup CanvasGroup { get; set; } = null!;
    public float AnimationTransitionTime { get; set; } = 1f;
    public Image CutOutImage { get; set; } = null!;
    public RectTransform CutOutParent { get; set; } = null!;
    public RectTransform CutOut { get; set; } = null!;
    public bool IsHidden { get; set; } = true;
    public Sprite? CutOutSprite { get; private set; }
    public Label? MessageText { get; set; }

    public Vector3 CutOutScreenPosition => _cutOutScreenPosition;

    public void SetMessageText(string text)
    {
        if (MessageText != null) MessageText.Text = text ?? "";
    }

    /// <summary>The cut-out: white, clear inside the disc of radius 512 about the centre, opaque outside, a pixel of smoothing at the rim.</summary>
    public static Sprite CreateCutOutSprite()
    {
        const int size = CutOutTextureSize;
        const float radius = size / 2f;
        var sprite = new Sprite("TutorialCutOut", size, size, 103f, new Vector2(0.5f, 0.5f));
        var px = sprite.Pixels;
        for (var j = 0; j < size; j++)
        {
            var dy = radius - j;
            for (var i = 0; i < size; i++)
            {
                var dx = radius - i;
                var d2 = dx * dx + dy * dy;
                var index = (j * size + i) * 4;
                byte alpha;
                if (d2 < (radius - 1.5f) * (radius - 1.5f)) alpha = 0;
                else if (d2 >= radius * radius) alpha = 255;
                else alpha = (byte)Math.Clamp((int)((MathF.Sqrt(d2) - (radius - 1.5f)) / 1.5f * 255f), 0, 255);
                // White, so the image's colour tints it to the same darkness as the rectangles around it.
                px[index] = px[index + 1] = px[index + 2] = 255;
                px[index + 3] = alpha;
            }
        }
        sprite.Apply();
        return sprite;
    }

    protected override void Awake()
    {
        if (CanvasGroup != null) CanvasGroup.Alpha = 0f;
        CutOutSprite = CreateCutOutSprite();
        if (CutOutImage != null) CutOutImage.Sprite = CutOutSprite;
        OnCreated();
    }

    protected override void OnDestroy()
    {
        OnDestroyed();
        if (CutOutImage != null) CutOutImage.Sprite = null;
        CutOutSprite = null;
    }

    protected virtual void OnCreated() { }

    protected virtual void OnDestroyed() { }

    /// <summary>Fades in; ends cancelled when the view is destroyed on the way, leaving <see cref="IsHidden"/> as it was.</summary>
    public virtual async Task ShowAsync()
    {
        SceneObject.SetActive(true);
        await FadeAsync(1f);
        IsHidden = false;
    }

    public virtual async Task HideAsync()
    {
        await FadeAsync(0f);
        SceneObject.SetActive(false);
        IsHidden = true;
    }

    private Task FadeAsync(float alpha)
    {
        var group = CanvasGroup;
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, AnimationTransitionTime).SetLifetime(this).ToTask(DestroyCancellationToken);
    }

    /// <summary>Puts the cut-out over a world point as <paramref name="camera"/> sees it.</summary>
    public void SetCutOutPosition(Vector3 worldPoint, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var screen = camera.WorldToScreenPoint(worldPoint);
        _cutOutScreenPosition = new Vector3(screen.X, screen.Y, 0f);
        UpdateCutoutPosition();
    }

    /// <summary>Places the cut-out again from the stored screen point (after a layout change).</summary>
    public void UpdateCutoutPosition()
    {
        if (CutOut == null || CutOutParent == null) return;
        var canvas = CutOutParent.GetComponentInParent<Canvas>(includeInactive: true);
        var screen = new Vector2(_cutOutScreenPosition.X, _cutOutScreenPosition.Y);
        var world = canvas != null ? canvas.ScreenToWorld(screen) : screen;
        var local = CutOutParent.WorldToLocal(world);
        CutOut.AnchoredPosition = local;
        OnCutOutPositionUpdated(local);
    }

    protected virtual void OnCutOutPositionUpdated(Vector2 anchoredPosition) { }

    /// <summary>
    /// The overlay's object tree: a full-screen root with its fade group, the cut-out (centred, 280 units across)
    /// with the darkness around it, and a message label.
    /// </summary>
    protected static (SceneObject Root, T View) Build<T>(string name, Vector2 messageAnchor) where T : BaseTutorialView, new()
    {
        var root = new SceneObject(name) { Layer = Canvas.UILayer };
        var rootRect = root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var cutOut = UiKit.Node(root.Transform, "CutOut");
        cutOut.Place(new Vector2(0.5f, 0.5f), new Vector2(280f, 280f));
        var image = cutOut.SceneObject.AddComponent<Image>();
        image.Color = Darkness;
        image.RaycastTarget = false;
        const float far = 6000f;
        Dark(cutOut, "Above", new Vector2(0.5f, 1f), new Vector2(far, far), new Vector2(0.5f, 0f));
        Dark(cutOut, "Below", new Vector2(0.5f, 0f), new Vector2(far, far), new Vector2(0.5f, 1f));
        Dark(cutOut, "Left", new Vector2(0f, 0.5f), new Vector2(far, 280f), new Vector2(1f, 0.5f));
        Dark(cutOut, "Right", new Vector2(1f, 0.5f), new Vector2(far, 280f), new Vector2(0f, 0.5f));
        var rim = UiKit.Node(cutOut.Transform, "Rim");
        rim.Stretch(-6f, -6f, -6f, -6f);
        var rimImage = rim.SceneObject.AddComponent<Image>();
        rimImage.Color = Color.Clear;
        rimImage.CornerRadius = 146f;
        rimImage.BorderColor = new Color(1f, 0.93f, 0.6f, 0.9f);
        rimImage.BorderWidth = 5f;
        rimImage.RaycastTarget = false;

        var message = UiKit.Label(root.Transform, "Message", "", 44f, Color.White);
        message.Rect!.Place(messageAnchor, new Vector2(620f, 160f));
        message.Bold = true;
        message.ShadowDistance = 3f;
        message.RaycastTarget = false;

        var view = root.AddComponent<T>();
        view.CanvasGroup = group;
        view.CutOut = cutOut;
        view.CutOutParent = rootRect;
        view.CutOutImage = image;
        view.MessageText = message;
        return (root, view);
    }

    /// <summary>A pointing hand: a white fingertip with a ring, drawn as two round images.</summary>
    protected static RectTransform BuildHand(Transform parent)
    {
        var hand = UiKit.Node(parent, "Hand");
        hand.Place(new Vector2(0.5f, 0.5f), new Vector2(84f, 84f));
        var ring = hand.SceneObject.AddComponent<Image>();
        ring.Color = new Color(1f, 1f, 1f, 0.25f);
        ring.CornerRadius = 42f;
        ring.BorderColor = Color.White;
        ring.BorderWidth = 5f;
        ring.RaycastTarget = false;
        var tip = UiKit.Node(hand.Transform, "Tip");
        tip.Place(new Vector2(0.5f, 0.5f), new Vector2(40f, 40f));
        var tipImage = tip.SceneObject.AddComponent<Image>();
        tipImage.Color = Color.White;
        tipImage.CornerRadius = 20f;
        tipImage.ShadowColor = UiStyle.Shadow;
        tipImage.ShadowSoftness = 10f;
        tipImage.RaycastTarget = false;
        return hand;
    }

    private static void Dark(RectTransform cutOut, string name, Vector2 anchor, Vector2 size, Vector2 pivot)
    {
        var rect = UiKit.Node(cutOut.Transform, name);
        rect.Place(anchor, size, Vector2.Zero, pivot);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = Darkness;
        image.RaycastTarget = false;
    }
}

/// <summary>The aim overlay: a hand swipes left and right over the shooter, visible for part of each cycle.</summary>
public sealed class ShowBubbleAimTutorialView : BaseTutorialView
{
    private CancellationTokenSource? _handAnimation;

    public RectTransform Hand { get; set; } = null!;
    public CanvasGroup HandGroup { get; set; } = null!;
    public RectTransform LeftPoint { get; set; } = null!;
    public RectTransform RightPoint { get; set; } = null!;
    public float HandVisibilityTransitionDuration { get; set; } = 0.5f;
    public float HandMovementDuration { get; set; } = 2f;
    public float HandHiddenDuration { get; set; } = 5f;

    public bool IsHandAnimating => _handAnimation != null;

    protected override void OnCreated()
    {
        if (HandGroup != null) HandGroup.Alpha = 0f;
    }

    public override async Task ShowAsync()
    {
        await base.ShowAsync();
        _handAnimation = new CancellationTokenSource();
        AnimateHandAsync(_handAnimation.Token).Forget();
    }

    public override async Task HideAsync()
    {
        StopHand();
        await base.HideAsync();
    }

    protected override void OnDestroyed() => StopHand();

    private void StopHand()
    {
        var running = _handAnimation;
        _handAnimation = null;
        running?.Cancel();
        running?.Dispose();
    }

    private async Task AnimateHandAsync(CancellationToken token)
    {
        try
        {
            var middle = (LeftPoint.AnchoredPosition + RightPoint.AnchoredPosition) / 2f;
            while (!token.IsCancellationRequested)
            {
                Hand.AnchoredPosition = middle;
                HandGroup.Alpha = 0f;
                await Alpha(1f, HandVisibilityTransitionDuration, token);
                await Move(LeftPoint.AnchoredPosition, HandMovementDuration / 2f, token);
                await Move(RightPoint.AnchoredPosition, HandMovementDuration, token);
                await Move(middle, HandMovementDuration / 2f, token);
                await Alpha(0f, HandVisibilityTransitionDuration, token);
                await Engine.Tasks.GameTask.Delay(HandHiddenDuration, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task Alpha(float to, float seconds, CancellationToken token)
    {
        var group = HandGroup;
        return Tweens.To(() => group.Alpha, v => group.Alpha = v, to, seconds).SetLifetime(this).ToTask(token);
    }

    private Task Move(Vector2 to, float seconds, CancellationToken token)
    {
        var hand = Hand;
        return Tweens.To(() => hand.AnchoredPosition, v => hand.AnchoredPosition = v, to, seconds).SetLifetime(this).ToTask(token);
    }

    public static Template CreateTemplate() => new("ShowBubbleAimTutorialView", () =>
    {
        var (root, view) = Build<ShowBubbleAimTutorialView>("ShowBubbleAimTutorialView", new Vector2(0.5f, 0.62f));
        var left = UiKit.Node(view.CutOut.Transform, "LeftPoint");
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(-190f, 250f));
        var right = UiKit.Node(view.CutOut.Transform, "RightPoint");
        right.Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(190f, 250f));
        var hand = BuildHand(view.CutOut.Transform);
        view.Hand = hand;
        view.HandGroup = hand.SceneObject.AddComponent<CanvasGroup>();
        view.HandGroup.BlocksRaycasts = false;
        view.LeftPoint = left;
        view.RightPoint = right;
        return root;
    });
}

/// <summary>The tap overlay: the cut-out and the hand over one cell of the grid.</summary>
public sealed class ShowBubbleTapAreaTutorialView : BaseTutorialView
{
    private bool _activatedOnce;

    public RectTransform Hand { get; set; } = null!;

    protected override void OnCreated() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        if (_activatedOnce) return;
        _activatedOnce = true;
        UpdateCutoutPosition();
    }

    protected override void OnCutOutPositionUpdated(Vector2 anchoredPosition)
    {
        if (Hand != null) Hand.AnchoredPosition = anchoredPosition;
    }

    public static Template CreateTemplate(string name) => new(name, () =>
    {
        var (root, view) = Build<ShowBubbleTapAreaTutorialView>(name, new Vector2(0.5f, 0.3f));
        view.Hand = BuildHand(root.Transform);
        return root;
    });
}

/// <summary>The swap overlay: the cut-out and the hand over the shooter's bubbles.</summary>
public sealed class ShowBubblesShooterTutorialView : BaseTutorialView
{
    public RectTransform Hand { get; set; } = null!;

    protected override void OnCutOutPositionUpdated(Vector2 anchoredPosition)
    {
        if (Hand != null) Hand.AnchoredPosition = anchoredPosition;
    }

    public static Template CreateTemplate() => new("ShowBubblesShooterTutorialView", () =>
    {
        var (root, view) = Build<ShowBubblesShooterTutorialView>("ShowBubblesShooterTutorialView", new Vector2(0.5f, 0.45f));
        view.Hand = BuildHand(root.Transform);
        return root;
    });
}

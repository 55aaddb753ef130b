using System.Numerics;
using Bubbles.Tutorial;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Lobby.Tutorials;

/// <summary>
/// The drawn parts of the lobby tutorials, by the names the tutorial files use: pointers, the overlay view and the
/// message panel. None of them takes the pointer, so the control underneath gets the press.
/// </summary>
public static class LobbyTutorialTemplates
{
    public const string Pointer = "pointer";
    /// <summary>Left of the control, pointing right: for controls near the top of a clipped list.</summary>
    public const string PointerLeft = "pointerLeft";
    public const string Overlay = "overlay";
    public const string MessagePanel = "panel";

    private static Sprite? _arrow, _arrowRight;

    public static IReadOnlyCollection<string> PointerNames { get; } = [Pointer, PointerLeft];
    public static IReadOnlyCollection<string> ViewNames { get; } = [Overlay];
    public static IReadOnlyCollection<string> MessagePanelNames { get; } = [MessagePanel];

    /// <summary>A fat arrow pointing down, painted once.</summary>
    public static Sprite Arrow => _arrow ??= PaintArrow(false);

    public static Sprite ArrowRight => _arrowRight ??= PaintArrow(true);

    public static Template PointerTemplate(string name) => name switch
    {
        Pointer => new Template("TutorialPointer", () => TutorialPointer.Build(null)),
        PointerLeft => new Template("TutorialPointerLeft", () => TutorialPointer.Build(null, fromLeft: true)),
        _ => throw new ArgumentException($"LobbyTutorialTemplates: unknown pointer, name=\"{name}\"", nameof(name)),
    };

    public static Template ViewTemplate(string name) => name switch
    {
        Overlay => TutorialView.CreateTemplate(),
        _ => throw new ArgumentException($"LobbyTutorialTemplates: unknown view, name=\"{name}\"", nameof(name)),
    };

    public static Template MessagePanelTemplate(string name) => name switch
    {
        MessagePanel => new Template("TutorialMessagePanel", () => TutorialMessagePanel.Build(null).SceneObject),
        _ => throw new ArgumentException($"LobbyTutorialTemplates: unknown message panel, name=\"{name}\"", nameof(name)),
    };

    private static Sprite PaintArrow(bool right)
    {
        const int size = 128;
        var c = new SpriteCanvas(size, size);
        Vector2[] Arrow(float grow) => Turn(
        [
            new(44 - grow, 6 - grow), new(84 + grow, 6 - grow), new(84 + grow, 62), new(112 + grow * 1.4f, 62 - grow * 0.6f),
            new(64, 122 + grow * 1.2f), new(16 - grow * 1.4f, 62 - grow * 0.6f), new(44 - grow, 62),
        ]);
        // Pointing right is pointing down turned a quarter: (x, y) becomes (y, size - x).
        Vector2[] Turn(Vector2[] points) => right ? points.Select(p => new Vector2(p.Y, size - p.X)).ToArray() : points;
        // Gold with a deep rim and a white one outside it, so it reads on white cards, green buttons and the map alike.
        c.FillPolygon(Arrow(5f), Color.White);
        c.FillPolygon(Arrow(2f), Color.FromHex("#C2561A"));
        c.FillPolygon(Arrow(-2f), Color.FromHex("#FFC23A"));
        c.FillPolygon(Turn([new(50, 12), new(58, 12), new(58, 58), new(50, 58)]), Color.FromHex("#FFE9A6"));
        return c.ToSprite(right ? "TutorialArrowRight" : "TutorialArrow", size);
    }
}

/// <summary>A marker bobbing above what it points at; attached to that control so it moves with it.</summary>
public sealed class TutorialPointer : Component
{
    private const float BobHeight = 16f;
    private const float BobSpeed = 5.5f;

    private float _time;
    private bool _placed;

    public RectTransform? Arrow { get; set; }
    public Vector2 RestPosition { get; set; }
    /// <summary>The direction the arrow points; it bobs back and forth along it.</summary>
    public Vector2 Towards { get; set; } = new(0f, -1f);

    /// <summary>The pointer's tree: a node at the top centre of its parent with the arrow just above it.</summary>
    public static SceneObject Build(Transform? parent, bool fromLeft = false)
    {
        var root = new SceneObject("TutorialPointer", parent) { Layer = Canvas.UILayer };
        var rect = root.AddComponent<RectTransform>();
        rect.Place(fromLeft ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f), new Vector2(10f, 10f));
        var arrow = UiKit.Node(root.Transform, "Arrow");
        var rest = fromLeft ? new Vector2(-52f, 0f) : new Vector2(0f, 52f);
        arrow.Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), rest);
        var image = arrow.SceneObject.AddComponent<Image>();
        image.Sprite = fromLeft ? LobbyTutorialTemplates.ArrowRight : LobbyTutorialTemplates.Arrow;
        image.RaycastTarget = false;
        var pointer = root.AddComponent<TutorialPointer>();
        pointer.Arrow = arrow;
        pointer.RestPosition = rest;
        pointer.Towards = fromLeft ? new Vector2(1f, 0f) : new Vector2(0f, -1f);
        return root;
    }

    protected override void Update()
    {
        if (Arrow == null) return;
        _time += Clock.UnscaledDeltaTime;
        // A decoration's bob: it moves on the clock's ambient steps, with every other slow decoration, so a lobby
        // waiting for a tap draws a new picture every other frame.
        if (_placed && !AmbientTime.BeginsStep(Clock.UnscaledTime, Clock.UnscaledDeltaTime)) return;
        _placed = true;
        Arrow.AnchoredPosition = RestPosition - Towards * (BobHeight * (0.5f + 0.5f * MathF.Sin(_time * BobSpeed)));
    }
}

/// <summary>A small card with one text, shown inside a window while a tutorial explains it.</summary>
public sealed class TutorialMessagePanel : Component
{
    public Label? MessageText { get; set; }

    public void SetMessageText(string text)
    {
        if (MessageText != null) MessageText.Text = text ?? "";
    }

    public static TutorialMessagePanel Build(Transform? parent)
    {
        var root = new SceneObject("TutorialMessagePanel", parent) { Layer = Canvas.UILayer };
        var rect = root.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 120f), new Vector2(0f, 130f), new Vector2(0.5f, 0f));
        var card = root.AddComponent<Image>();
        card.Color = Color.FromHex("#FFF3D1");
        card.GradientTop = Color.White;
        card.CornerRadius = 30f;
        card.BorderColor = Color.FromHex("#F2B84B");
        card.BorderWidth = 4f;
        card.ShadowColor = UiStyle.Shadow;
        card.ShadowSoftness = 20f;
        card.RaycastTarget = false;
        var label = UiKit.Label(root.Transform, "Text", "", 32f, UiStyle.Ink);
        label.Rect!.Stretch(24f, 12f, 24f, 12f);
        label.Bold = true;
        label.RaycastTarget = false;
        var panel = root.AddComponent<TutorialMessagePanel>();
        panel.MessageText = label;
        return panel;
    }
}

/// <summary>
/// The lobby's overlay: the in-level tutorial's darkness with its round cut-out, a message above it and an arrow
/// that follows the cut-out. It stays inactive until shown; on its first frame it places the cut-out again, once
/// the canvas has its size.
/// </summary>
public sealed class TutorialView : BaseTutorialView
{
    private bool _placedOnce;

    public RectTransform? PointerTransform { get; set; }
    public RectTransform? PointerPosition { get; set; }

    protected override void OnCreated() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        if (_placedOnce) return;
        _placedOnce = true;
        UpdateCutoutPosition();
    }

    protected override void OnCutOutPositionUpdated(Vector2 anchoredPosition)
    {
        if (PointerTransform == null) return;
        if (PointerPosition != null)
        {
            var world = PointerPosition.GetCenterWorld();
            PointerTransform.AnchoredPosition = CutOutParent.WorldToLocal(new Vector2(world.X, world.Y));
        }
        else
        {
            PointerTransform.AnchoredPosition = anchoredPosition;
        }
    }

    public static Template CreateTemplate() => new("LobbyTutorialView", () =>
    {
        var (root, view) = Build<TutorialView>("LobbyTutorialView", new Vector2(0.5f, 0.42f));
        var pointer = UiKit.Node(root.Transform, "PointerAnchor");
        pointer.Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        var arrow = TutorialPointer.Build(pointer.Transform);
        // The cut-out is 280 across: the arrow rests just outside its rim.
        arrow.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(0f, 90f));
        view.PointerTransform = pointer;
        return root;
    });
}

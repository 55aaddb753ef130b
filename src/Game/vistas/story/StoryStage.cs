using System.Numerics;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Story;
using Engine.UI;

namespace Bubbles.Vistas.Story;

public sealed class StoryScriptPlayerWindowProperties : WindowProperties
{
    public StoryScriptPlayerWindowProperties()
    {
        IsPopup = false;
        CloseOnEscape = false;
    }
}

/// <summary>The window a story plays behind: the stage on it draws the story; Return taps like a click.</summary>
public sealed class StoryScriptPlayerWindow : WindowController<StoryScriptPlayerWindowProperties>
{
    public Button? ContinueButton { get; set; }
    public override Button? DefaultButton => ContinueButton;
}

/// <summary>
/// The dialog panel: its looks by appearance name, each with an anchor for the author's name panel, which moves
/// under the anchor of the active appearance.
/// </summary>
public sealed class VistasRevealableTextPrinterPanel : Component
{
    public const string AuthorNamePanel = "AuthorNamePanel";

    public List<SceneObject?> Appearances { get; } = new();
    public List<RectTransform?> AuthorAnchors { get; } = new();
    public RectTransform? AuthorNamePanelRect { get; set; }
    public string ActiveAppearance { get; private set; } = "";

    /// <summary>Shows the appearance's look and moves the name panel under its anchor.</summary>
    public void SetActiveAppearance(string appearance)
    {
        var index = -1;
        for (var i = 0; i < Appearances.Count; i++)
        {
            var look = Appearances[i];
            if (look == null) continue;
            if (index < 0 && look.Name == appearance) index = i;
        }
        if (index < 0) return;
        ActiveAppearance = appearance;
        for (var i = 0; i < Appearances.Count; i++) Appearances[i]?.SetActive(i == index);
        var anchor = index < AuthorAnchors.Count ? AuthorAnchors[index] : null;
        if (anchor == null)
        {
            Log.Warning($"Didn't find {AuthorNamePanel} position of appearance {index}");
            return;
        }
        if (AuthorNamePanelRect == null) return;
        AuthorNamePanelRect.Transform.SetParent(anchor.Transform, worldPositionStays: false);
        AuthorNamePanelRect.AnchoredPosition = Vector2.Zero;
        AuthorNamePanelRect.SizeDelta = Vector2.Zero;
    }
}

/// <summary>
/// Draws the story the engine plays: the characters' portraits, the dialog panel with the author's name and the
/// text revealed letter by letter, the name input. A tap completes a line being revealed, then goes on.
/// Everything follows the engine's change notifications; nothing is polled.
/// </summary>
public sealed class StoryStage : Component
{
    private readonly Dictionary<string, Portrait> _portraits = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private StoryEngine? _engine;
    private TextPrinterActor? _printer;
    private bool _dirty = true;
    private float _cueTime;
    private bool _cuePlaced;

    public CanvasGroup? Interface { get; set; }
    public CanvasGroup? Scrim { get; set; }
    public CanvasGroup? PrinterGroup { get; set; }
    public VistasRevealableTextPrinterPanel? Panel { get; set; }
    public Label? Author { get; set; }
    public SceneObject? AuthorPanel { get; set; }
    public Label? Message { get; set; }
    public RectTransform? Cue { get; set; }
    public RectTransform? Portraits { get; set; }
    public Button? TapArea { get; set; }
    public SceneObject? NamePanel { get; set; }
    public InputField? NameField { get; set; }
    public Button? NameOk { get; set; }

    private UIFrame? _frame;
    private StoryCast? _cast;

    [Inject]
    public void Construct(StoryEngine engine, [InjectOptional] UIFrame? frame = null, [InjectOptional] StoryCast? cast = null)
    {
        _frame ??= frame;
        _cast ??= cast;
        if (_engine != null) return;
        _engine = engine;
        _printer = engine.Actors.Printers.GetOrAdd(StoryActors.DefaultPrinterId);
        _printer.Changed += OnChanged;
        engine.Services.Interface.Changed += MarkDirty;
        engine.Services.Input.Requested += OnInputRequested;
        if (TapArea != null) TapArea.Clicked += OnTap;
        if (NameOk != null) NameOk.Clicked += SubmitName;
        if (NameField != null) NameField.Submitted += _ => SubmitName();
        foreach (var c in engine.Actors.Characters.Actors) Watch(c);
    }

    protected override void OnEnable()
    {
        _dirty = true;
        NamePanel?.SetActive(_engine?.Services.Input.PendingVariable != null);
    }

    protected override void OnDestroy()
    {
        if (_engine == null) return;
        _printer!.Changed -= OnChanged;
        _engine.Services.Interface.Changed -= MarkDirty;
        _engine.Services.Input.Requested -= OnInputRequested;
        foreach (var c in _engine.Actors.Characters.Actors) c.Changed -= OnChanged;
    }

    /// <summary>What a tap does: finish the line being revealed, or go on.</summary>
    public void Tap() => OnTap();

    protected override void Update()
    {
        if (_engine == null) return;
        // Characters are made on their first use by a script: new ones are picked up here.
        if (_engine.Actors.Characters.Actors.Count != _order.Count)
            foreach (var c in _engine.Actors.Characters.Actors)
                if (!_portraits.ContainsKey(c.Id)) Watch(c);
        // Whether the story waits for a tap has no notification of its own: the cue asks each frame.
        var printer = _printer!;
        Cue?.SceneObject.SetActive(!printer.IsRevealing && printer.Text.Length > 0 && _engine.Player.IsWaitingForInput);
        if (Cue != null && Cue.SceneObject.ActiveSelf)
        {
            _cueTime += Clock.DeltaTime;
            // On the clock's ambient steps, with the other decorations: a story waiting for a tap redraws every other
            // frame.
            if (!_cuePlaced || AmbientTime.BeginsStep(Clock.Time, Clock.DeltaTime))
                Cue.AnchoredPosition = new Vector2(-34f, 26f + 5f * MathF.Sin(_cueTime * 5f));
            _cuePlaced = true;
        }
        else _cuePlaced = false;
        if (!_dirty) return;
        _dirty = false;
        Refresh();
    }

    private void Watch(IStoryActor actor)
    {
        if (_portraits.ContainsKey(actor.Id) || Portraits == null) return;
        actor.Changed += OnChanged;
        var node = UiKit.Node(Portraits.Transform, "Portrait_" + actor.Id);
        var portrait = node.SceneObject.AddComponent<Portrait>();
        portrait.Look = _cast?.LookOf(actor.Id) ?? PortraitLook.For(actor.Id);
        _portraits.Add(actor.Id, portrait);
        _order.Add(actor.Id);
        _dirty = true;
    }

    private void OnChanged(IStoryActor _) => _dirty = true;
    private void MarkDirty() => _dirty = true;

    private void Refresh()
    {
        var engine = _engine!;
        var printer = _printer!;
        if (Interface != null) Interface.Alpha = engine.Services.Interface.Opacity;
        if (Scrim != null) Scrim.Alpha = engine.Services.Interface.Opacity;
        if (PrinterGroup != null)
        {
            PrinterGroup.Alpha = printer.Opacity;
            PrinterGroup.SceneObject.SetActive(printer.Opacity > 0f);
        }
        var appearance = printer.Appearance.Length > 0 ? printer.Appearance : PrinterLooks.Left;
        if (Panel != null && Panel.ActiveAppearance != appearance) Panel.SetActiveAppearance(appearance);
        var letter = Panel?.ActiveAppearance == PrinterLooks.Letter;
        if (Author != null) Author.Text = printer.Author;
        AuthorPanel?.SetActive(printer.Author.Length > 0);
        if (Message != null)
        {
            Message.Text = printer.Text[..Math.Clamp(printer.RevealedLength, 0, printer.Text.Length)];
            Message.Color = letter ? Color.FromHex("#5B3A1E") : UiStyle.Ink;
        }

        // Up to two speakers side by side; whoever speaks stands in full light.
        var visible = _order.Where(id => engine.Actors.Characters.TryGet(id, out var c) && c.Opacity > 0f).ToList();
        for (var i = 0; i < _order.Count; i++)
        {
            var id = _order[i];
            var portrait = _portraits[id];
            engine.Actors.Characters.TryGet(id, out var actor);
            var slot = visible.IndexOf(id);
            portrait.SceneObject.SetActive(actor.Opacity > 0f);
            if (slot < 0) continue;
            var x = visible.Count == 1 ? 0f : slot % 2 == 0 ? -175f : 175f;
            var speaking = printer.Author == id || printer.Author.Length == 0;
            portrait.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(330f, 420f), new Vector2(x, speaking ? 4f : -8f), new Vector2(0.5f, 0f));
            portrait.Color = new Color(1f, 1f, 1f, actor.Opacity);
            portrait.Tint = speaking ? Color.White : new Color(0.78f, 0.8f, 0.88f, 1f);
            portrait.Expression = actor.Appearance;
            portrait.FacesLeft = x > 0f;
        }
    }

    private void OnTap()
    {
        var printer = _printer;
        if (_engine == null || printer == null) return;
        if (_engine.Services.Input.PendingVariable != null) return;
        var reveal = printer.IsRevealing && printer.Opacity > 0f;
        Log.Info($"StoryStage: tap, reveal=\"{reveal}\", waiting=\"{_engine.Player.IsWaitingForInput}\"");
        if (reveal) printer.RevealAll();
        else _engine.Player.Continue();
    }

    private void OnInputRequested(string variable)
    {
        if (NamePanel == null) return;
        NamePanel.SetActive(true);
        NameField?.SetTextWithoutNotify("");
        Log.Info($"StoryStage: input asked, variable=\"{variable}\", field=\"{CanvasPoints.Of(_frame, NameField)}\", ok=\"{CanvasPoints.Of(_frame, NameOk)}\"");
    }

    private void SubmitName()
    {
        if (_engine == null || NameField == null) return;
        var name = NameField.Text.Trim();
        if (name.Length == 0) return;
        if (_engine.Services.Input.Submit(name)) NamePanel?.SetActive(false);
    }
}

/// <summary>The dialog panel's appearance names.</summary>
public static class PrinterLooks
{
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Letter = "Letter";
}

/// <summary>A character's colours, picked from a small palette by a stable hash of the id.</summary>
public readonly record struct PortraitLook(Color Skin, Color Hair, Color Shirt, Color Collar, bool LongHair, bool Beard = false)
{
    private static readonly PortraitLook[] Palette =
    [
        new(Color.FromHex("#F6D2B5"), Color.FromHex("#B4532A"), Color.FromHex("#3FA7A0"), Color.FromHex("#E8F6F3"), true),
        new(Color.FromHex("#E9B98F"), Color.FromHex("#4A3226"), Color.FromHex("#E2A93B"), Color.FromHex("#FFF4D6"), false),
        new(Color.FromHex("#F3C7A6"), Color.FromHex("#2E2A3A"), Color.FromHex("#7A6FD0"), Color.FromHex("#EEEAFF"), true),
        new(Color.FromHex("#C98E66"), Color.FromHex("#1F1A17"), Color.FromHex("#D9605A"), Color.FromHex("#FFE9E6"), false),
    ];

    public static PortraitLook For(string id)
    {
        var hash = 17;
        foreach (var ch in id) hash = unchecked(hash * 31 + ch);
        return Palette[(int)((uint)hash % Palette.Length)];
    }
}

/// <summary>A character drawn from shapes: shoulders, neck, head, hair, eyes and a mouth by expression.</summary>
public sealed class Portrait : Graphic
{
    // A draw list keeps the array until the frame is drawn: one per curve drawn in a frame.
    private readonly Vector2[] _mouth = new Vector2[9];
    private readonly Vector2[] _collar = new Vector2[3];

    public Portrait() => RaycastTarget = false;

    public PortraitLook Look { get; set; } = PortraitLook.For("");
    /// <summary>"smile", "calm", "surprised", "sad"; anything else smiles.</summary>
    public string Expression { get; set; } = "";
    public bool FacesLeft { get; set; }

    protected override void OnDraw(ref UIDrawContext context)
    {
        var (topLeft, size) = context.ToCanvasRect(Rect);
        if (size.X < 2f || size.Y < 2f) return;
        var o = context.Output;
        var alpha = Color.A * context.Alpha;
        if (alpha <= 0.001f) return;
        Color C(Color c) => (c * Tint) with { A = c.A * alpha };
        var u = size.Y / 420f;
        var cx = topLeft.X + size.X * 0.5f;
        var bottom = topLeft.Y + size.Y;
        var turn = FacesLeft ? -1f : 1f;

        // A soft glow behind, so the figure stands off the garden.
        o.Circle(new Vector2(cx, bottom - 230f * u), 150f * u, C(new Color(1f, 1f, 1f, 0.16f)));
        o.Circle(new Vector2(cx, bottom - 230f * u), 120f * u, C(new Color(1f, 1f, 1f, 0.14f)));

        // Shoulders and collar.
        o.RoundedRect(new Vector2(cx - 130f * u, bottom - 150f * u), new Vector2(260f * u, 150f * u), 70f * u, C(Look.Shirt));
        o.Rect(new Vector2(cx - 130f * u, bottom - 60f * u), new Vector2(260f * u, 60f * u), C(Look.Shirt));
        o.RoundedRect(new Vector2(cx - 122f * u, bottom - 146f * u), new Vector2(244f * u, 60f * u), 30f * u, C(Lighter(Look.Shirt, 0.12f)));
        // The neck, the skin of the open neckline, and the collar's fold around it.
        var neck = C(Darker(Look.Skin, 0.08f));
        o.RoundedRect(new Vector2(cx - 34f * u, bottom - 190f * u), new Vector2(68f * u, 64f * u), 22f * u, neck);
        o.Circle(new Vector2(cx, bottom - 142f * u), 26f * u, neck);
        _collar[0] = new Vector2(cx - 52f * u, bottom - 150f * u);
        _collar[1] = new Vector2(cx, bottom - 104f * u);
        _collar[2] = new Vector2(cx + 52f * u, bottom - 150f * u);
        o.Polyline(_collar, 3, 14f * u, C(Look.Collar));

        var head = new Vector2(cx + 4f * turn * u, bottom - 262f * u);
        // Hair behind the head, then the face, then the fringe.
        // Long hair falls in two locks beside the face down to the shoulders, clear of the chin.
        if (Look.LongHair)
        {
            o.RoundedRect(new Vector2(head.X - 104f * u, head.Y - 60f * u), new Vector2(62f * u, 178f * u), 30f * u, C(Look.Hair));
            o.RoundedRect(new Vector2(head.X + 42f * u, head.Y - 60f * u), new Vector2(62f * u, 178f * u), 30f * u, C(Look.Hair));
        }
        o.Circle(head + new Vector2(0f, -10f * u), 96f * u, C(Look.Hair));
        o.Circle(head, 84f * u, C(Look.Skin));
        o.Circle(head + new Vector2(-84f * u, 8f * u), 16f * u, C(Look.Skin));
        o.Circle(head + new Vector2(84f * u, 8f * u), 16f * u, C(Look.Skin));
        o.RoundedRect(new Vector2(head.X - 86f * u, head.Y - 98f * u), new Vector2(172f * u, 58f * u), 29f * u, C(Look.Hair));
        if (Look.Beard)
        {
            // A full beard from ear to ear, the chin rounder than the cheeks.
            o.RoundedRect(new Vector2(head.X - 80f * u, head.Y + 14f * u), new Vector2(160f * u, 64f * u), 32f * u, C(Look.Hair));
            o.Circle(head + new Vector2(0f, 76f * u), 50f * u, C(Look.Hair));
            o.RoundedRect(new Vector2(head.X - 30f * u, head.Y + 30f * u), new Vector2(60f * u, 22f * u), 11f * u, C(Look.Skin));
        }
        o.Circle(head + new Vector2(-46f * turn * u, -48f * u), 40f * u, C(Look.Hair));

        // Eyes with a glint, cheeks, mouth.
        var eyeY = head.Y + 6f * u;
        var ink = new Color(0.16f, 0.12f, 0.14f, 1f);
        var surprised = Expression == "surprised";
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = new Vector2(head.X + (side * 32f + 6f * turn) * u, eyeY);
            o.Circle(eye, (surprised ? 12f : 10f) * u, C(ink));
            o.Circle(eye + new Vector2(3f * u, -4f * u), 3.5f * u, C(Color.White));
            o.Circle(new Vector2(eye.X + side * 10f * u, eyeY + 30f * u), 15f * u, C(new Color(1f, 0.45f, 0.45f, 0.28f)));
        }
        var mouth = new Vector2(head.X + 6f * turn * u, head.Y + 44f * u);
        switch (Expression)
        {
            case "surprised":
                o.Circle(mouth, 10f * u, C(new Color(0.55f, 0.2f, 0.22f, 1f)));
                break;
            case "calm":
                Arc(o, _mouth, mouth, 16f * u, 3f * u, C(ink), 0.15f);
                break;
            case "sad":
                Arc(o, _mouth, mouth + new Vector2(0f, 10f * u), 16f * u, -6f * u, C(ink), 0.3f);
                break;
            default:
                Arc(o, _mouth, mouth, 22f * u, 12f * u, C(ink), 0.6f);
                break;
        }
    }

    // A shallow curve from left to right, bent down by depth (a smile) or up (negative).
    private static void Arc(DrawList o, Vector2[] points, Vector2 centre, float halfWidth, float depth, Color color, float weight)
    {
        var n = points.Length;
        for (var i = 0; i < n; i++)
        {
            var t = i / (n - 1f) * 2f - 1f;
            points[i] = centre + new Vector2(t * halfWidth, depth * (1f - t * t));
        }
        o.Polyline(points, n, MathF.Max(2f, halfWidth * 0.18f + weight * 2f), color);
    }

    private static Color Lighter(Color c, float by) => new(c.R + (1f - c.R) * by, c.G + (1f - c.G) * by, c.B + (1f - c.B) * by, c.A);
    private static Color Darker(Color c, float by) => new(c.R * (1f - by), c.G * (1f - by), c.B * (1f - by), c.A);
}

/// <summary>The little bouncing arrow that says "tap to go on".</summary>
public sealed class ContinueCue : Graphic
{
    private readonly Vector2[] _points = new Vector2[3];

    public ContinueCue() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var (topLeft, size) = context.ToCanvasRect(Rect);
        var c = context.Tint(Color * Tint);
        _points[0] = topLeft + new Vector2(size.X * 0.15f, size.Y * 0.3f);
        _points[1] = topLeft + new Vector2(size.X * 0.5f, size.Y * 0.75f);
        _points[2] = topLeft + new Vector2(size.X * 0.85f, size.Y * 0.3f);
        context.Output.Polyline(_points, 3, MathF.Max(3f, size.X * 0.16f), c);
    }
}

/*
 * Builds the story windows as trees of scene objects and draws the pictures on them. Nothing is
 * built when the template list is made: it pairs screen ids with builder methods, and each call of
 * a builder makes a fresh tree. A builder lays out the nodes and then stores the ones that matter
 * in properties of the window's own component, which works with those references. The player
 * window's tree is driven by StoryStage, so sizes, offsets and list orders here have to agree with
 * what that class writes later. The graphics at the end redraw from their current rectangle and
 * keep no picture between draws.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Vistas.Story;

/// <summary>The module's story windows, built from code: the player window and the three custom screens.</summary>
public static class StoryScreenTemplates
{
    /// <summary>
    /// Shared by the letter look of the dialog panel, the letter screen and the album page, so a
    /// change here shows in all three.
    /// </summary>
    private static readonly Color Paper = Color.FromHex("#FBF3E0");
    private static readonly Color PaperEdge = Color.FromHex("#EAD7B0");
    /// <summary>
    /// StoryStage.Refresh uses the same hex value for text on the letter look; change both together
    /// to keep the two kinds of letter alike.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#5B3A1E");

    public static IReadOnlyList<Template> All() =>
    [
        new(ScreenIds.StoryScriptPlayerWindow, BuildPlayerWindow),
        new(ScreenIds.Letter, BuildLetter),
        new(ScreenIds.Album, BuildAlbum),
        new(ScreenIds.CrystalBall, BuildCrystalBall),
        new(ScreenIds.StubStoryWindowView, StubStoryWindowView.Build),
    ];

    /// <summary>
    /// Common base of the windows built here: an object named after the screen id, on the UI layer,
    /// with a stretched rectangle that the children's anchors are measured against.
    /// </summary>
    private static SceneObject Root(string id)
    {
        var root = new SceneObject(id) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>
    /// Children are added from back to front: tap area, scrim, portraits, interface, name panel.
    /// StoryStage.Construct subscribes to the tap area, the OK button and the name field once and
    /// skips those that are null, so all three must be assigned before it is injected; a later
    /// assignment would get no handler.
    /// </summary>
    private static SceneObject BuildPlayerWindow()
    {
        var root = Root(ScreenIds.StoryScriptPlayerWindow);
        var window = root.AddComponent<StoryScriptPlayerWindow>();
        var stage = root.AddComponent<StoryStage>();

        // The whole screen takes the taps that go on with the story.
        var tap = UiKit.Node(root.Transform, "TapArea");
        tap.Stretch();
        var hit = tap.SceneObject.AddComponent<HitArea>();
        var tapButton = tap.SceneObject.AddComponent<Button>();
        tapButton.TargetGraphic = hit;
        // A scale of 1 keeps the full-screen area at its size while it is pressed.
        tapButton.PressedScale = 1f;
        stage.TapArea = tapButton;
        // The same button serves both components: StoryStage listens to its clicks, and the window
        // returns it as DefaultButton.
        window.ContinueButton = tapButton;

        // A dusk over the lower half so the words read over the garden; it goes with the interface.
        var scrim = UiKit.Node(root.Transform, "Scrim");
        // The scrim needs a group of its own because it lies behind the portraits, outside the
        // Interface node. Refresh gives both groups the same opacity, so they fade together.
        stage.Scrim = scrim.SceneObject.AddComponent<CanvasGroup>();
        // Anchors from (0, 0) to (1, 0.5) with no extra size cover exactly the lower half at any
        // screen size.
        scrim.AnchorMin = Vector2.Zero;
        scrim.AnchorMax = new Vector2(1f, 0.5f);
        scrim.SizeDelta = Vector2.Zero;
        var scrimImage = scrim.SceneObject.AddComponent<Image>();
        // Alpha runs from 0 at the top edge to 0.55 at the bottom, so the scrim has no visible
        // upper border.
        scrimImage.GradientTop = new Color(0.05f, 0.08f, 0.2f, 0f);
        scrimImage.Color = new Color(0.05f, 0.08f, 0.2f, 0.55f);
        // Without this the scrim could take taps on the lower half before they reach the tap area
        // behind it.
        scrimImage.RaycastTarget = false;

        // Kept outside Interface so that characters stay visible when the interface fades.
        // StoryStage adds the portraits here, 330 wide and centred at -175 and 175 when two speak;
        // they reach 340 to each side, which fits the width of 720.
        var portraits = UiKit.Node(root.Transform, "Portraits");
        portraits.Place(new Vector2(0.5f, 0f), new Vector2(720f, 440f), new Vector2(0f, 250f), new Vector2(0.5f, 0f));
        stage.Portraits = portraits;

        var iface = UiKit.Node(root.Transform, "Interface");
        iface.Stretch();
        stage.Interface = iface.SceneObject.AddComponent<CanvasGroup>();

        var printerRoot = UiKit.Node(iface.Transform, "Printer");
        printerRoot.Stretch();
        // A second group inside Interface, because the printer's opacity changes independently of
        // the interface's. Refresh also switches this node off when the printer's opacity is 0.
        stage.PrinterGroup = printerRoot.SceneObject.AddComponent<CanvasGroup>();
        BuildPrinter(printerRoot.Transform, stage);
        // Parented to the root, so a faded interface or a hidden printer does not hide the
        // question.
        BuildNamePanel(root.Transform, stage);
        return root;
    }

    /// <summary>
    /// Fills two parallel lists on the panel, Appearances and AuthorAnchors. SetActiveAppearance
    /// finds a look by its object's name and takes the anchor at the same index, so a look added to
    /// one table needs an entry at the same place in the other.
    /// </summary>
    private static void BuildPrinter(Transform parent, StoryStage stage)
    {
        var panelRect = UiKit.Node(parent, "DialogPanel");
        panelRect.Place(new Vector2(0.5f, 0f), new Vector2(680f, 260f), new Vector2(0f, 28f), new Vector2(0.5f, 0f));
        var panel = panelRect.SceneObject.AddComponent<VistasRevealableTextPrinterPanel>();
        stage.Panel = panel;

        (string Name, Color Top, Color Bottom, Color Border)[] looks =
        [
            (PrinterLooks.Left, Color.FromHex("#FFFFFF"), Color.FromHex("#EEF2FD"), Color.White),
            (PrinterLooks.Right, Color.FromHex("#FFFFFF"), Color.FromHex("#EEF2FD"), Color.White),
            (PrinterLooks.Letter, Paper, PaperEdge, Color.FromHex("#C9A66B")),
        ];
        foreach (var (lookName, top, bottom, border) in looks)
        {
            var look = UiKit.Panel(panelRect.Transform, lookName, top, bottom, 36f);
            look.Rect!.Stretch();
            look.BorderColor = border;
            look.BorderWidth = 4f;
            look.RaycastTarget = false;
            // Looks start hidden. The panel's active appearance is empty at first, so the first
            // Refresh sees a difference and turns one on.
            look.SceneObject.SetActive(false);
            panel.Appearances.Add(look.SceneObject);
        }
        // Where the speaker's name sits: over the top left, the top right, or signed at the bottom of a letter.
        (Vector2 Anchor, Vector2 Offset)[] anchors =
        [
            (new Vector2(0f, 1f), new Vector2(36f, 0f)),
            (new Vector2(1f, 1f), new Vector2(-36f, 0f)),
            (new Vector2(1f, 0f), new Vector2(-36f, 0f)),
        ];
        foreach (var (anchor, offset) in anchors)
        {
            var a = UiKit.Node(panelRect.Transform, "AuthorAnchor");
            // The pivot's X follows the anchor, so the box grows inwards: the left one spans 36 to
            // 256 from the left edge, the right ones the same from the right edge. The middle Y
            // pivot puts half of its 58 height on each side of the panel's edge.
            a.Place(anchor, new Vector2(220f, 58f), offset, new Vector2(anchor.X, 0.5f));
            panel.AuthorAnchors.Add(a);
        }

        var message = UiKit.Label(panelRect.Transform, "Message", "", 34f, UiStyle.Ink, TextAlign.Left);
        // The top inset of 50 clears the name panel, which hangs 29 below the upper edge in the
        // left and right looks.
        message.Rect!.Stretch(40f, 50f, 44f, 40f);
        // Refresh sets a growing part of the line as the text; top alignment keeps the rows
        // already shown from moving as new ones appear.
        message.VerticalAlignment = VerticalAlign.Top;
        stage.Message = message;

        var cue = UiKit.Node(panelRect.Transform, "Cue");
        // StoryStage.Update rewrites this position as (-34, 26 + 5 * sin), so the cue moves
        // between heights 21 and 31. Moving it here alone has no effect once it bobs.
        cue.Place(new Vector2(1f, 0f), new Vector2(30f, 22f), new Vector2(-34f, 26f));
        cue.SceneObject.AddComponent<ContinueCue>().Color = UiStyle.RibbonBottom;
        stage.Cue = cue;

        // Starts under the dialog panel and is moved under an anchor by SetActiveAppearance. The
        // radius of 29 is half the anchor's height of 58, which makes the ends round.
        var name = UiKit.Panel(panelRect.Transform, VistasRevealableTextPrinterPanel.AuthorNamePanel, UiStyle.RibbonTop, UiStyle.RibbonBottom, 29f);
        name.BorderColor = Color.White;
        name.BorderWidth = 3f;
        name.RaycastTarget = false;
        // Stretching matters after the move: SetActiveAppearance sets SizeDelta to zero, which
        // fills the anchor only when the rectangle is stretched.
        name.Rect!.Stretch();
        var author = UiKit.Label(name.Transform, "Author", "", 30f, Color.White);
        author.Rect!.Stretch(14f, 2f, 14f, 6f);
        author.Bold = true;
        author.WordWrap = false;
        author.ShadowDistance = 2f;
        panel.AuthorNamePanelRect = name.Rect;
        stage.Author = author;
        // Refresh hides this whole object when the line has no author, not just the label.
        stage.AuthorPanel = name.SceneObject;
    }

    /// <summary>
    /// Builds the question that StoryStage shows when a script asks for input. While an answer is
    /// pending, OnTap ignores taps, so the story moves on only through the OK button or the field's
    /// own submit.
    /// </summary>
    private static void BuildNamePanel(Transform parent, StoryStage stage)
    {
        var dim = UiKit.Node(parent, "NamePanel");
        dim.Stretch();
        var dimImage = dim.SceneObject.AddComponent<Image>();
        dimImage.Color = new Color(0.04f, 0.06f, 0.16f, 0.45f);
        var card = UiKit.Panel(dim.Transform, "Card", UiStyle.CardTop, UiStyle.CardBottom);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 380f), new Vector2(0f, 120f));
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        var title = UiKit.Label(card.Transform, "Title", "What is your name?", 40f, UiStyle.Ink);
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 60f), new Vector2(0f, -40f), new Vector2(0.5f, 1f));
        title.Bold = true;
        var hint = UiKit.Label(card.Transform, "Hint", "Your neighbours would like to know.", 28f, UiStyle.InkSoft);
        hint.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 40f), new Vector2(0f, -100f), new Vector2(0.5f, 1f));
        var field = UiKit.InputField(card.Transform, "NameField", "Your name", new Vector2(460f, 76f));
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(460f, 76f), new Vector2(0f, -6f));
        // Limits the typed text only; SubmitName trims it afterwards and ignores an answer made of
        // spaces.
        field.CharacterLimit = 16;
        var ok = UiKit.Button(card.Transform, "OkButton", "OK");
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 90f), new Vector2(0f, 34f), new Vector2(0.5f, 0f));
        stage.NamePanel = dim.SceneObject;
        stage.NameField = field;
        stage.NameOk = ok;
        // Hidden until input is requested, or until the stage is enabled with a request still
        // pending. It closes only after the engine accepts the answer.
        dim.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Dimmed full-screen root with one centred card, 40 above the middle. It returns both because
    /// the view component goes on the root while the contents go on the card.
    /// </summary>
    private static (SceneObject Root, Image Card) ScreenCard(string id, Color top, Color bottom, Vector2 size)
    {
        var root = Root(id);
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.04f, 0.06f, 0.16f, 0.55f);
        var card = UiKit.Panel(root.Transform, "Card", top, bottom, 40f);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0f, 40f));
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        return (root, card);
    }

    /// <summary>
    /// Puts two alternatives in the same place, the sealed envelope and the open paper, and gives
    /// LetterScreen both with their buttons.
    /// </summary>
    private static SceneObject BuildLetter()
    {
        var root = Root(ScreenIds.Letter);
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.04f, 0.06f, 0.16f, 0.55f);
        var view = root.AddComponent<LetterScreen>();
        PopupBuilder.AddMotion(view, PopupMotion.Scale);

        var envelope = UiKit.Node(root.Transform, "Envelope");
        envelope.Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 380f), new Vector2(0f, 60f));
        envelope.SceneObject.AddComponent<EnvelopeArt>();
        var open = UiKit.Button(envelope.Transform, "OpenButton", "Open");
        // The centre pivot puts the button's middle 130 below the envelope's lower edge, so with a
        // height of 96 it starts 82 below the art.
        open.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 96f), new Vector2(0f, -130f), new Vector2(0.5f, 0.5f));
        view.Envelope = envelope.SceneObject;
        view.OpenButton = open;

        var letter = UiKit.Panel(root.Transform, "Paper", Paper, PaperEdge, 18f);
        letter.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(580f, 660f), new Vector2(0f, 60f));
        letter.BorderColor = Color.FromHex("#D8BF8C");
        letter.BorderWidth = 3f;
        var heading = UiKit.Label(letter.Transform, "Heading", "Dear neighbour,", 40f, Ink, TextAlign.Left);
        heading.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(500f, 60f), new Vector2(0f, -50f), new Vector2(0.5f, 1f));
        heading.Bold = true;
        var body = UiKit.Label(letter.Transform, "Body",
            "The old garden by the cove has waited a long time for someone to care for it. The roses remember the summer, " +
            "the fountain remembers its shells. I hope you will bring them back.", 32f, Ink, TextAlign.Left);
        // Measured from the paper's bottom, the body ends at 660 - 120 - 300 = 240, the signature
        // spans 160 to 210 and the button 40 to 136. Longer text has only 30 to spare before it
        // meets the signature.
        body.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(500f, 300f), new Vector2(0f, -120f), new Vector2(0.5f, 1f));
        body.VerticalAlignment = VerticalAlign.Top;
        var sign = UiKit.Label(letter.Transform, "Signature", "With love, Grandma Rose", 32f, Ink, TextAlign.Right);
        sign.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(500f, 50f), new Vector2(0f, 160f), new Vector2(0.5f, 0f));
        var close = UiKit.Button(letter.Transform, "CloseButton", "Close");
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 96f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        view.Letter = letter.SceneObject;
        view.CloseButton = close;
        // Only the envelope shows at first.
        letter.SceneObject.SetActive(false);
        return root;
    }

    private static SceneObject BuildAlbum()
    {
        var (root, card) = ScreenCard(ScreenIds.Album, Color.FromHex("#8A5A3C"), Color.FromHex("#6B4329"), new Vector2(620f, 820f));
        var view = root.AddComponent<Album>();
        PopupBuilder.AddMotion(view, PopupMotion.Scale);
        var title = UiKit.Label(card.Transform, "Title", "Family album", 42f, Color.FromHex("#FFF1D6"));
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(520f, 60f), new Vector2(0f, -36f), new Vector2(0.5f, 1f));
        title.Bold = true;
        title.ShadowDistance = 2f;
        var page = UiKit.Panel(card.Transform, "Page", Paper, PaperEdge, 20f, shadow: false);
        // Leaves 110 above for the title, which ends at 96, and 160 below for the buttons, which
        // end at 132.
        page.Rect!.Stretch(36f, 110f, 36f, 160f);
        for (var i = 0; i < 4; i++)
        {
            var slot = UiKit.Panel(page.Transform, "Slot" + i, Color.White, Color.FromHex("#F2EBDD"), 10f);
            // Two by two grid: the remainder picks the column and i < 2 the upper row, so slot 2
            // sits at (0.26, 0.26), lower left. On a page 548 wide the centres are about 263
            // apart, leaving some 43 between slots.
            slot.Rect!.Place(new Vector2(i % 2 == 0 ? 0.26f : 0.74f, i < 2 ? 0.74f : 0.26f), new Vector2(220f, 220f), default, new Vector2(0.5f, 0.5f));
            slot.BorderColor = Color.FromHex("#D8C9A8");
            slot.BorderWidth = 2f;
            // Only the first slot holds a photo; the others stay blank frames.
            if (i != 0) continue;
            var photo = UiKit.Node(slot.Transform, "Photo");
            photo.Stretch(12f, 12f, 12f, 12f);
            photo.SceneObject.AddComponent<PhotoArt>();
            view.Photo = photo.SceneObject;
            // The picture starts hidden, and the album holds the reference to show it.
            photo.SceneObject.SetActive(false);
        }
        var add = UiKit.Button(card.Transform, "PhotoButton", "Photo", ButtonLook.Secondary);
        add.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(230f, 96f), new Vector2(-130f, 36f), new Vector2(0.5f, 0f));
        var close = UiKit.Button(card.Transform, "CloseButton", "Close");
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(230f, 96f), new Vector2(130f, 36f), new Vector2(0.5f, 0f));
        view.PhotoButton = add;
        view.CloseButton = close;
        return root;
    }

    private static SceneObject BuildCrystalBall()
    {
        var (root, card) = ScreenCard(ScreenIds.CrystalBall, Color.FromHex("#3B2A6B"), Color.FromHex("#1C1640"), new Vector2(600f, 760f));
        var view = root.AddComponent<CrystalBall>();
        PopupBuilder.AddMotion(view, PopupMotion.Scale);
        var ball = UiKit.Node(card.Transform, "Ball");
        // The width of 420 is the one CrystalBallArt is designed for, so its scale is 1 here. The
        // art ends 220 above the card's bottom, just over the text, which spans 150 to 210.
        ball.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 460f), new Vector2(0f, 70f));
        ball.SceneObject.AddComponent<CrystalBallArt>();
        var text = UiKit.Label(card.Transform, "Text", "The mists part... a garden in bloom.", 32f, Color.FromHex("#E8E0FF"));
        text.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(520f, 60f), new Vector2(0f, 150f), new Vector2(0.5f, 0f));
        var close = UiKit.Button(card.Transform, "CloseButton", "Close", ButtonLook.Secondary);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 96f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        view.CloseButton = close;
        return root;
    }
}

/// <summary>A sealed envelope: paper, the flap's folds and a red wax seal.</summary>
public sealed class EnvelopeArt : Graphic
{
    /// <summary>
    /// Kept between draws to avoid allocating each time. The draw list holds on to the array until
    /// the frame is drawn, so the two folds need separate ones; sharing would draw both with the
    /// last points.
    /// </summary>
    private readonly Vector2[] _flap = new Vector2[3];
    private readonly Vector2[] _lower = new Vector2[3];

    public EnvelopeArt() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var (tl, size) = context.ToCanvasRect(Rect);
        var o = context.Output;
        // Scales the design, 560 wide, to the actual width: at 280 the factor is 0.5 and the
        // seal's radius 22. In canvas space Y grows downwards, unlike the anchors used in the
        // builders.
        var u = size.X / 560f;
        o.RoundedRect(tl + new Vector2(6f, 12f) * u, size, 18f * u, context.Tint(new Color(0f, 0f, 0f, 0.25f)));
        o.RoundedRect(tl, size, 18f * u, context.Tint(Color.FromHex("#F4E4C1")));
        o.RoundedRect(tl + new Vector2(10f, 10f) * u, size - new Vector2(20f, 20f) * u, 12f * u, context.Tint(Color.FromHex("#E9D3A6")), 3f * u);
        var fold = context.Tint(Color.FromHex("#CDAF78"));
        _lower[0] = tl + new Vector2(14f * u, size.Y - 14f * u);
        _lower[1] = tl + new Vector2(size.X * 0.5f, size.Y * 0.52f);
        _lower[2] = tl + new Vector2(size.X - 14f * u, size.Y - 14f * u);
        o.Polyline(_lower, 3, 4f * u, fold);
        _flap[0] = tl + new Vector2(14f * u, 14f * u);
        // The flap's tip reaches 60% of the height, below the lower fold's peak at 52%, and is
        // drawn later, so it overlaps. The seal uses the same point and covers the tip.
        _flap[1] = tl + new Vector2(size.X * 0.5f, size.Y * 0.6f);
        _flap[2] = tl + new Vector2(size.X - 14f * u, 14f * u);
        o.Polyline(_flap, 3, 6f * u, fold);
        var seal = tl + new Vector2(size.X * 0.5f, size.Y * 0.6f);
        o.Circle(seal, 44f * u, context.Tint(Color.FromHex("#B8322E")));
        o.Circle(seal, 34f * u, context.Tint(Color.FromHex("#D4453F")));
        o.Circle(seal + new Vector2(-10f, -10f) * u, 10f * u, context.Tint(new Color(1f, 1f, 1f, 0.3f)));
        o.Text("R", seal + new Vector2(0f, -20f * u), 38f * u, context.Tint(Color.FromHex("#8E211E")), TextAlign.Center);
    }
}

/// <summary>An old photograph of the cove: sky, sun, sea and a hill.</summary>
public sealed class PhotoArt : Graphic
{
    public PhotoArt() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        // Everything here is a fraction of the rectangle, so the picture needs no design size.
        var (tl, size) = context.ToCanvasRect(Rect);
        var o = context.Output;
        o.Rect(tl, size, context.Tint(Color.FromHex("#9CCBE8")));
        o.Rect(tl + new Vector2(0f, size.Y * 0.55f), new Vector2(size.X, size.Y * 0.45f), context.Tint(Color.FromHex("#4F8FBF")));
        o.Circle(tl + new Vector2(size.X * 0.72f, size.Y * 0.3f), size.X * 0.1f, context.Tint(Color.FromHex("#FFE7A3")));
        // The hill's circle runs past the left and bottom edges, from -0.4 to 0.8 of the width, so
        // it is cut to the photo. The clip must be popped again or it would also apply to what is
        // drawn next.
        o.PushClip(tl, size);
        o.Circle(tl + new Vector2(size.X * 0.2f, size.Y * 1.15f), size.X * 0.6f, context.Tint(Color.FromHex("#6DAA5C")));
        o.Circle(tl + new Vector2(size.X * 0.3f, size.Y * 0.62f), size.X * 0.08f, context.Tint(Color.FromHex("#E46D8B")));
        o.PopClip();
        // Drawn last so that the brown wash tints the whole scene evenly.
        o.Rect(tl, size, context.Tint(new Color(0.55f, 0.4f, 0.2f, 0.18f)));
    }
}

/// <summary>A glass ball on its stand, glowing and slowly swirling.</summary>
public sealed class CrystalBallArt : Graphic
{
    public CrystalBallArt() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var (tl, size) = context.ToCanvasRect(Rect);
        var o = context.Output;
        var u = size.X / 420f;
        var centre = tl + new Vector2(size.X * 0.5f, 190f * u);
        var t = (float)context.Time;
        // Faint discs with radii from 200 down to 140 overlap, so the glow gets stronger towards
        // the glass.
        for (var i = 0; i < 6; i++)
            o.Circle(centre, (200f - i * 12f) * u, context.Tint(new Color(0.7f, 0.6f, 1f, 0.05f)));
        o.RoundedRect(new Vector2(centre.X - 120f * u, tl.Y + 350f * u), new Vector2(240f * u, 80f * u), 30f * u, context.Tint(Color.FromHex("#7A4E2D")));
        // The rim's top is at 340, exactly where the ball ends: centre 190 plus radius 150. Move
        // one and the ball floats or sinks.
        o.RoundedRect(new Vector2(centre.X - 90f * u, tl.Y + 340f * u), new Vector2(180f * u, 30f * u), 14f * u, context.Tint(Color.FromHex("#A06A3F")));
        o.Circle(centre, 150f * u, context.Tint(Color.FromHex("#6E5BD6")));
        o.Circle(centre, 138f * u, context.Tint(Color.FromHex("#8C7BEA")));
        for (var i = 0; i < 5; i++)
        {
            // 1.256 is about a fifth of a full turn, which spaces the five wisps evenly. They move
            // by 0.6 radians per unit of time, so a round takes about 10.5 units.
            var a = t * 0.6f + i * 1.256f;
            // Orbits grow from 40 to 96 while the wisps shrink from 26 to 14. The outermost
            // reaches 110, inside the inner glass of radius 138, so no clip is needed.
            var r = (40f + i * 14f) * u;
            o.Circle(centre + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f) * r, (26f - i * 3f) * u, context.Tint(new Color(0.95f, 0.9f, 1f, 0.22f)));
        }
        // The reflections come after the wisps and do not depend on time, so they stay still on
        // the surface while the inside moves.
        o.Circle(centre + new Vector2(-52f, -58f) * u, 30f * u, context.Tint(new Color(1f, 1f, 1f, 0.45f)));
        o.Circle(centre + new Vector2(-70f, -30f) * u, 10f * u, context.Tint(new Color(1f, 1f, 1f, 0.35f)));
    }
}

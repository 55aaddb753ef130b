/*
 * Builds and drives a development scene that exercises the UI: popups with different motions, a
 * window of basic controls, a counters panel and a kit window with a long list. Templates pairs
 * screen ids with build methods, which create the views and keep the controls on the window's
 * properties. Build fills the world and then adds and injects the director, whose Start looks the
 * windows up, attaches handlers to those properties and opens the first screens. From then on
 * presses, choices and analytics signals end up as log lines, several with the canvas coordinates
 * of controls. Injection has to come before Start, since the director does nothing without its
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.DevTools;

/// <summary>The sample popup of the windows showcase.</summary>
public sealed class SamplePopup : BaseWindow { }

/// <summary>Opens the sample popup with a chosen motion and reports it like every popup of the game.</summary>
public sealed class SamplePopupPresenter : BaseWindowPresenter<SamplePopup>
{
    public SamplePopupPresenter(UIFrame uiFrame, SignalBus signalBus) : base(uiFrame, signalBus, ScreenIds.SamplePopup) { }

    /// <summary>
    /// Replaces the motion on the view that already exists and then asks the base presenter to open
    /// it, returning that result. While the popup is open its transitions are left alone, so a
    /// running motion is not pulled from under it.
    /// </summary>
    public bool Open(PopupMotion motion)
    {
        // The view is looked up while the popup is closed, so the search has to include inactive
        // objects.
        var view = UIFrame.GetWindow<SamplePopup>(includeInactive: true);
        if (view != null && !IsWindowOpen)
        {
            // The view is reused between openings, so the transitions of the last motion go first;
            // otherwise each opening would leave one more set on the same object.
            foreach (var t in view.SceneObject.GetComponents<ScreenTransition>()) t.Destroy();
            // Drops the references to the components just destroyed, so the view holds none of
            // them when AddMotion runs.
            view.InTransition = view.OutTransition = null;
            PopupBuilder.AddMotion(view, motion);
        }
        return TryOpenWindow(null, PopupOpeningTrigger.Unknown);
    }
}

/// <summary>The showcase's window: buttons for each popup motion and one of each control.</summary>
public sealed class SampleWindow : WindowController
{
    /// <summary>
    /// Filled by BuildWindow. The director loops over the pairs to attach handlers and also reads
    /// the Scale entry by key once the window has arrived, so that key must stay present.
    /// </summary>
    public Dictionary<PopupMotion, Button> MotionButtons { get; } = new();
    public Button? PanelButton { get; set; }
    public Button? KitButton { get; set; }
    public Slider? Progress { get; set; }
}

/// <summary>A panel of counters along the top.</summary>
public sealed class CountersPanel : PanelController { }

/// <summary>The UI kit's window: a long recycling list, a dropdown, a text field and a strip of cards.</summary>
public sealed class KitWindow : WindowController
{
    public TaskRows? Rows { get; set; }
    public Dropdown? Colour { get; set; }
    public InputField? Name { get; set; }
    public ScrollView? Cards { get; set; }
    public Button? Back { get; set; }

    /// <summary>
    /// Sends Escape through the Back button, so closing stays in the one handler that WireKit
    /// attaches there. The result is true even when Back is null.
    /// </summary>
    public override bool HandleEscape()
    {
        Back?.Press();
        return true;
    }
}

/// <summary>One row of the kit's list: a number badge, a title and a "Do it" button with the star price.</summary>
public sealed class TaskRow(RectTransform root, Image back, Label number, Label title, Button doIt, Label price) : ViewsHolder(root)
{
    public Image Back { get; } = back;
    public Label Number { get; } = number;
    public Label Title { get; } = title;
    public Button DoIt { get; } = doIt;
    public Label Price { get; } = price;
}

/// <summary>The kit's 1,000 rows, made only for the visible ones and reused as the list scrolls.</summary>
public sealed class TaskRows : ListAdapter<TaskRow>
{
    /// <summary>
    /// Shared by all rows; TitleOf repeats them in this order.
    /// </summary>
    private static readonly string[] Names = ["Fix the pier", "Paint the boat", "Plant roses", "Light the lamp", "Mend the net", "Sweep the path", "Build a bench", "Clean the well"];

    /// <summary>Raised with the item index when a row's button is clicked.</summary>
    public event Action<int>? RowClicked;

    /// <summary>
    /// The names repeat every eight items and the one-based number keeps the titles apart: index 9
    /// gives 9 % 8 = 1, so "Paint the boat #10". A negative index would fall outside the array and
    /// throw.
    /// </summary>
    public static string TitleOf(int index) => $"{Names[index % Names.Length]} #{index + 1}";
    /// <summary>
    /// The product and the remainder are worked out before the addition, so prices run from 1 to 23
    /// for the kit's indexes: index 3 gives 1 + 21 % 23 = 22, index 4 gives 1 + 28 % 23 = 6.
    /// </summary>
    public static int PriceOf(int index) => 1 + index * 7 % 23;

    /// <summary>
    /// Makes the parts of a row with empty texts and ignores the index, because the row will show
    /// different items over its life. Anything that depends on the item belongs in
    /// UpdateViewsHolder; set here, it would go stale on reuse.
    /// </summary>
    protected override TaskRow CreateViewsHolder(int index)
    {
        // Rows are parented to the scroll view's content, so both must exist by the time the first
        // row is made.
        var content = ScrollView!.Content!;
        var row = UiKit.Node(content.Transform, "Row");
        var back = UiKit.Panel(row.Transform, "Back", UiStyle.CardTop, UiStyle.CardBottom, 22f, shadow: false);
        back.Rect!.Stretch(4f, 4f, 4f, 4f);
        back.BorderColor = Color.FromHex("#D3DBF0");
        back.BorderWidth = 2f;
        // The back is decoration and spans almost the whole row, so it stays out of pointer hits,
        // as does the badge below.
        back.RaycastTarget = false;
        var badge = UiKit.Panel(row.Transform, "Badge", UiStyle.RibbonTop, UiStyle.RibbonBottom, 26f, shadow: false);
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(76f, 52f), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        badge.RaycastTarget = false;
        var number = UiKit.Label(badge.Transform, "Number", "", 26f, Color.White);
        number.Rect!.Stretch(2f, 2f, 2f, 4f);
        number.Bold = true;
        number.WordWrap = false;
        var title = UiKit.Label(row.Transform, "Title", "", 30f, UiStyle.Ink, TextAlign.Left);
        // The side insets keep the title between its neighbours: the badge ends at 16 + 76 = 92
        // from the left, and the button starts 12 + 176 = 188 from the right.
        title.Rect!.Stretch(108f, 6f, 200f, 8f);
        title.WordWrap = false;
        var doIt = UiKit.Button(row.Transform, "DoIt", "", ButtonLook.Secondary);
        doIt.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(176f, 60f), new Vector2(-12f, 0f), new Vector2(1f, 0.5f));
        var price = doIt.GetComponentInChildren<Label>()!;
        price.FontSize = 28f;
        price.RichText = true;
        // The star is the first inline sprite, which the tag with index 0 in UpdateViewsHolder's
        // price text points to. Rich text has to be on for that tag to be read as a sprite.
        price.InlineSprites.Add(UiIcons.Star);
        return new TaskRow(row, back, number, title, doIt, price);
    }

    /// <summary>
    /// Writes everything that depends on the item, as the holder may have shown another one before.
    /// Index 0 reads "1", "Fix the pier #1" and a price of 1.
    /// </summary>
    protected override void UpdateViewsHolder(TaskRow holder, int index)
    {
        holder.Number.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        holder.Title.Text = TitleOf(index);
        holder.Price.Text = $"Do it <sprite index=[0]> {PriceOf(index).ToString(CultureInfo.InvariantCulture)}";
        // Both cases assign a colour, so an odd row's tint does not stay behind when its holder is
        // reused for an even one.
        holder.Back.GradientTop = index % 2 == 0 ? UiStyle.CardTop : Color.FromHex("#F4F7FF");
        // The lambda captures this binding's index, so it has to be handed over again whenever the
        // holder shows another item. RowClicked then carries the item index and not the row's
        // place on screen.
        holder.OnClick(holder.DoIt, () => RowClicked?.Invoke(index));
    }
}

/// <summary>
/// A development scene for the UI: a sample window at the bottom with a button per popup motion (scale and four
/// slides) and a toggle group, a slider, a progress bar and a text field; a counters panel at the top; and between
/// them a piece of world that logs every press that reaches it, so it shows that the UI keeps its presses.
/// </summary>
public static class WindowsShowcaseScene
{
    public const string SceneName = "Windows";
    public const int BuildIndex = 103;
    /// <summary>
    /// Feeds both the list's caption and its item count, so the two agree.
    /// </summary>
    public const int KitRows = 1000;

    public static Installer[] Installers() => [new UIFrameScreensInstaller(Templates())];

    /// <summary>
    /// Pairs each screen id with a factory. The factories are passed as delegates, so no view is
    /// built by making this list.
    /// </summary>
    public static IReadOnlyList<Template> Templates() =>
    [
        new Template(ScreenIds.SampleWindow, BuildWindow),
        new Template(ScreenIds.SamplePopup, () => PopupBuilder.Build<SamplePopup>(ScreenIds.SamplePopup, "Well done!",
            "A popup drawn from code: a card, a ribbon, a <color=#E5484D><b>soft shadow</b></color> and two buttons. Escape closes it, Return presses OK.",
            "OK", null).Root),
        new Template(ScreenIds.CountersPanel, BuildPanel),
        new Template(ScreenIds.KitWindow, BuildKit),
    ];

    /// <summary>
    /// Creates the world behind the UI and finishes with the director, which opens the screens
    /// later in its Start.
    /// </summary>
    public static void Build(Scene scene, ISceneContainer container)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#141A2E");
        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = Grid.Views.BubbleArt.Gradient("windows_backdrop", Color.FromHex("#3A5BA8"), Color.FromHex("#22356E"), Color.FromHex("#101A3A"));
        // The height of 12.8 is twice the camera's orthographic size of 6.4; change the two
        // together.
        backdrop.Size = new Vector2(7.2f, 12.8f);
        backdrop.SortingLayerName = "Background";
        var colors = new[] { "#FF5A6E", "#FFC93C", "#4FD17A", "#3D7BFF", "#B46BFF" };
        for (var i = 0; i < colors.Length; i++)
        {
            var bubble = new SceneObject($"Bubble{i}", scene).AddComponent<SpriteRenderer>();
            bubble.Sprite = SpritePainter.Bubble($"windows_bubble_{i}", 96, Color.FromHex(colors[i]));
            bubble.Size = new Vector2(0.9f, 0.9f);
            // Spreads the five bubbles evenly from x = -2.4 to 2.4 and lifts the odd ones: bubble
            // 1 sits at x = -1.2, y = 3.85, bubble 2 at x = 0, y = 3.3.
            bubble.Transform.Position = new Vector3(-2.4f + i * 1.2f, 3.3f + (i % 2) * 0.55f, 0f);
        }
        var director = new SceneObject("WindowsShowcase", scene).AddComponent<WindowsShowcaseDirector>();
        // The director is made with AddComponent and not by the container, so its Construct has to
        // be triggered here. Without this its Start returns at once and no screen opens.
        container.Injector.Inject(director);
    }

    /// <summary>
    /// Builds the sample window along the bottom edge. Controls are anchored to the top of the
    /// card, so their negative y offsets count downwards, and a new row means shifting the offsets
    /// below it by hand. What the director needs later is stored on the SampleWindow.
    /// </summary>
    private static SceneObject BuildWindow()
    {
        var root = new SceneObject(ScreenIds.SampleWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(680f, 800f), new Vector2(0f, 24f));
        var window = root.AddComponent<SampleWindow>();
        var (card, title) = UiKit.TitledCard(root.Transform, "Windows", 560f);

        var caption = UiKit.Label(card.Transform, "Hint", "Open a popup:", 30f, UiStyle.InkSoft, TextAlign.Left);
        caption.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(560f, 40f), new Vector2(-10f, -92f), new Vector2(0.5f, 1f));
        var kit = UiKit.Button(card.Transform, "KitButton", "UI kit", ButtonLook.Primary);
        kit.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(170f, 62f), new Vector2(-46f, -80f), new Vector2(1f, 1f));
        var kitCaption = kit.GetComponentInChildren<Label>()!;
        kitCaption.FontSize = 30f;
        window.KitButton = kit;
        (PopupMotion Motion, string Caption, Vector2 At, ButtonLook Look)[] buttons =
        [
            (PopupMotion.Scale, "Pop", new Vector2(-150f, -190f), ButtonLook.Primary),
            (PopupMotion.SlideFromTop, "From top", new Vector2(150f, -190f), ButtonLook.Secondary),
            (PopupMotion.SlideFromBottom, "From bottom", new Vector2(-150f, -300f), ButtonLook.Secondary),
            (PopupMotion.SlideFromLeft, "From left", new Vector2(150f, -300f), ButtonLook.Secondary),
            (PopupMotion.SlideFromRight, "From right", new Vector2(-150f, -410f), ButtonLook.Secondary),
        ];
        // Stores each button under its motion, so the director can pass the motion on to the popup
        // without knowing the buttons. The object names follow the enum, as in "ScaleButton".
        foreach (var (motion, text, at, look) in buttons)
        {
            var b = UiKit.Button(card.Transform, $"{motion}Button", text, look);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 90f), at, new Vector2(0.5f, 0.5f));
            window.MotionButtons[motion] = b;
        }
        // Takes the free sixth cell of the two-column grid, level with "From right" at y = -410.
        var panelButton = UiKit.Button(card.Transform, "PanelButton", "Panel", ButtonLook.Danger);
        panelButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 90f), new Vector2(150f, -410f), new Vector2(0.5f, 0.5f));
        window.PanelButton = panelButton;

        var group = card.SceneObject.AddComponent<ToggleGroup>();
        var easy = UiKit.Toggle(card.Transform, "EasyToggle", "Easy");
        easy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 60f), new Vector2(-130f, -510f), new Vector2(0.5f, 0.5f));
        var hard = UiKit.Toggle(card.Transform, "HardToggle", "Hard");
        hard.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 60f), new Vector2(170f, -510f), new Vector2(0.5f, 0.5f));
        easy.Group = group;
        hard.Group = group;
        // Easy is switched on after both toggles have joined the group, and silently, so setting
        // the first state does not pass for a user's choice.
        easy.SetIsOnWithoutNotify(true);

        var slider = UiKit.Slider(card.Transform, "VolumeSlider", true, new Vector2(540f, 22f));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 22f), new Vector2(0f, -590f), new Vector2(0.5f, 0.5f));
        slider.SetValueWithoutNotify(0.6f);
        var progress = UiKit.Slider(card.Transform, "Progress", false, new Vector2(540f, 16f));
        progress.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 16f), new Vector2(0f, -640f), new Vector2(0.5f, 0.5f));
        // The progress bar is kept for the director, which moves it every frame; the volume slider
        // above is not stored, so it stays at 0.6 until the user drags it.
        window.Progress = progress;

        var field = UiKit.InputField(card.Transform, "NameField", "Your name", new Vector2(540f, 76f));
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 76f), new Vector2(0f, -720f), new Vector2(0.5f, 0.5f));
        field.CharacterLimit = 16;
        // The field is not exposed on the window, so the director cannot reach it and its handler
        // is attached here.
        field.Submitted += text => Log.Info($"WindowsShowcase: name submitted text=\"{text}\"");

        // Gives the window its own motion; the director waits for the end of it before logging
        // where the buttons are.
        PopupBuilder.AddMotion(window, PopupMotion.SlideFromBottom);
        return root;
    }

    /// <summary>
    /// Builds the kit window in three sections: the task list, the dropdown beside a text field,
    /// and the strip of cards. Each caption sits 40 above its section, as with -78 and -118, so
    /// move the two together. WireKit later attaches handlers to the controls stored on the
    /// KitWindow.
    /// </summary>
    private static SceneObject BuildKit()
    {
        var root = new SceneObject(ScreenIds.KitWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(680f, 1110f), new Vector2(0f, 24f));
        var window = root.AddComponent<KitWindow>();
        // Lives for one build and lets the dropdown and the cards share sprites.
        var icons = new Dictionary<string, Sprite>();
        // Paints a bubble on the first request for a name and returns the same sprite afterwards.
        // The name alone is the key, so a second colour under a known name would be ignored. The
        // dropdown paints "Red", and cards 0 and 6 reuse it.
        Sprite BubbleIcon(string name, string hex)
        {
            if (!icons.TryGetValue(name, out var sprite)) icons[name] = sprite = SpritePainter.Bubble($"kit_bubble_{name}", 96, Color.FromHex(hex));
            return sprite;
        }
        var (card, title) = UiKit.TitledCard(root.Transform, "UI kit");
        var back = UiKit.CloseCross(card.Transform, "BackButton");
        back.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(72f, 72f), new Vector2(18f, 18f), new Vector2(1f, 1f));
        window.Back = back;

        // N0 puts in the group separator of the current culture, so 1000 reads "1,000" in English.
        Section(card.Transform, "ListCaption", $"{KitRows:N0} tasks: drag, flick, wheel or the bar", -78f);
        var scroll = UiKit.ScrollArea(card.Transform, "TaskList", new Vector2(620f, 470f));
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(620f, 470f), new Vector2(0f, -118f), new Vector2(0.5f, 1f));
        var rows = scroll.SceneObject.AddComponent<TaskRows>();
        // Row size and insets are set before ResetItems, so they are in place when the items
        // arrive. At 84 each, between five and six rows fit the view's height of 470.
        // RowHeightOnCanvas reads this size again.
        rows.DefaultItemSize = 84f;
        rows.ContentInsetStart = 4f;
        rows.ContentInsetEnd = 4f;
        rows.ResetItems(KitRows);
        window.Rows = rows;

        Section(card.Transform, "PickCaption", "Colour and name", -606f);
        var colour = UiKit.Dropdown(card.Transform, "ColourDropdown", new Vector2(290f, 76f));
        colour.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(290f, 76f), new Vector2(30f, -646f), new Vector2(0f, 1f));
        // This entry has no icon and comes first, so the dropdown's values run one ahead of
        // Colours: value 1 is Red and value 2 is Yellow.
        colour.Options.Add(new DropdownOption("Any colour"));
        foreach (var (name, hex) in Colours) colour.Options.Add(new DropdownOption(name, BubbleIcon(name, hex)));
        // The options were added directly to the list, so the caption is brought up to date once
        // they are all in.
        colour.RefreshShownValue();
        window.Colour = colour;
        var field = UiKit.InputField(card.Transform, "KitNameField", "Your name", new Vector2(300f, 76f));
        field.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(300f, 76f), new Vector2(-30f, -646f), new Vector2(1f, 1f));
        field.CharacterLimit = 20;
        window.Name = field;

        Section(card.Transform, "CardsCaption", "Cards: a strip laid out by a horizontal group", -746f);
        var strip = UiKit.ScrollArea(card.Transform, "CardStrip", new Vector2(620f, 290f), vertical: false);
        strip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(620f, 290f), new Vector2(0f, -786f), new Vector2(0.5f, 1f));
        var content = strip.Content!;
        // The group positions the cards, so the loop below gives them a size but no place.
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18f;
        row.Padding = new RectPadding(8f, 8f, 14f, 14f);
        row.ChildAlignment = LayoutAlign.MiddleLeft;
        // Widens the content to what the group asks for, which is what makes the strip scroll: 12
        // cards of 160 and 11 gaps of 18 take 2,118 before padding, against a view of 620.
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Goes through the colours twice. For i = 7 the colour is 7 % 6 = 1, Yellow, and the count
        // reads "x8".
        for (var i = 0; i < Colours.Length * 2; i++)
        {
            var (name, hex) = Colours[i % Colours.Length];
            var c = Color.FromHex(hex);
            // Mixes white into the card's colour, 55% at the top and 12% at the bottom, so the
            // gradient follows from the one colour.
            var cardView = UiKit.Panel(content.Transform, $"Card{i}", Color.Lerp(c, Color.White, 0.55f), Color.Lerp(c, Color.White, 0.12f), 26f);
            cardView.ShadowSoftness = 14f;
            cardView.ShadowOffset = new Vector2(0f, -5f);
            cardView.BorderColor = new Color(1f, 1f, 1f, 0.7f);
            cardView.BorderWidth = 3f;
            cardView.Rect!.SizeDelta = new Vector2(160f, 226f);
            var icon = UiKit.Icon(cardView.Transform, "Icon", BubbleIcon(name, hex), 96f);
            icon.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(96f, 96f), new Vector2(0f, -22f), new Vector2(0.5f, 1f));
            var label = UiKit.Label(cardView.Transform, "Name", name, 30f, Color.White);
            label.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(150f, 40f), new Vector2(0f, 62f), new Vector2(0.5f, 0f));
            label.Bold = true;
            label.ShadowDistance = 2f;
            label.WordWrap = false;
            var count = UiKit.Label(cardView.Transform, "Count", $"x{i + 1}", 26f, new Color(1f, 1f, 1f, 0.9f));
            count.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(150f, 32f), new Vector2(0f, 24f), new Vector2(0.5f, 0f));
            count.WordWrap = false;
        }
        window.Cards = strip;
        PopupBuilder.AddMotion(window, PopupMotion.SlideFromRight);
        return root;
    }

    /// <summary>
    /// Each entry makes one dropdown option and two cards. Names must differ, as they are also the
    /// keys of BubbleIcon's cache.
    /// </summary>
    private static readonly (string Name, string Hex)[] Colours =
    [
        ("Red", "#FF5A6E"), ("Yellow", "#FFC93C"), ("Green", "#4FD17A"), ("Blue", "#3D7BFF"), ("Purple", "#B46BFF"), ("Teal", "#2EC4C4"),
    ];


    /// <summary>
    /// Adds a one-line caption; y is the offset from the top edge of the card, so it is negative,
    /// and further down means smaller.
    /// </summary>
    private static void Section(Transform parent, string name, string text, float y)
    {
        var label = UiKit.Label(parent, name, text, 28f, UiStyle.InkSoft, TextAlign.Left);
        label.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(620f, 36f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        label.WordWrap = false;
    }

    /// <summary>
    /// Builds the counters panel along the top edge. The figures are fixed sample texts that
    /// nothing updates.
    /// </summary>
    private static SceneObject BuildPanel()
    {
        var root = new SceneObject(ScreenIds.CountersPanel) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(700f, 110f), new Vector2(0f, -10f));
        var panel = root.AddComponent<CountersPanel>();
        var lives = UiKit.Counter(root.Transform, "Lives", UiIcons.Heart, "5", 190f);
        // Counter returns a component inside the counter it builds, so placing the whole counter
        // means going up to the parent. The other two do the same.
        lives.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(190f, 60f), new Vector2(-225f, 0f));
        var coins = UiKit.Counter(root.Transform, "Coins", UiIcons.Coin, "1,250", 200f);
        coins.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(10f, 0f));
        var stars = UiKit.Counter(root.Transform, "Stars", UiIcons.Star, "42", 170f);
        stars.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(170f, 60f), new Vector2(230f, 0f));
        PopupBuilder.AddMotion(panel, PopupMotion.SlideFromTop);
        return root;
    }
}

/// <summary>Drives the showcase: opens the window and the panel, wires the buttons and logs what happens.</summary>
public sealed class WindowsShowcaseDirector : Component
{
    private UIFrame? _frame;
    private SignalBus? _signals;
    private InputState? _input;
    private SamplePopupPresenter? _popup;
    /// <summary>
    /// Null until Start has found the window, so Update checks it every frame.
    /// </summary>
    private SampleWindow? _window;
    /// <summary>
    /// Fill of the progress bar, kept from 0 up to but not including 1.
    /// </summary>
    private float _progress;

    /// <summary>
    /// Called by the container through the Inject in Build, before Start.
    /// </summary>
    [Inject]
    public void Construct(UIFrame frame, SignalBus signals, InputState input)
    {
        _frame = frame;
        _signals = signals;
        _input = input;
    }

    /// <summary>
    /// Attaches every handler first and opens the screens last, so the log lines for the first
    /// opening are not missed.
    /// </summary>
    protected override void Start()
    {
        if (_frame == null || _signals == null) return;
        // OnAnalytics is a named method, so OnDestroy can remove the same handler.
        _signals.Subscribe<SendAnalyticsSignal>(OnAnalytics);
        _popup = new SamplePopupPresenter(_frame, _signals);
        // Reads the view when the popup opens and not now, since it may not be there yet. A
        // missing button logs as an empty point.
        _popup.WindowOpened += () =>
        {
            var view = _popup.View;
            if (view == null) return;
            Log.Info($"WindowsShowcase: popup opened okButton=\"{CanvasPoint(view.OkButton)}\", closeButton=\"{CanvasPoint(view.CloseButton)}\"");
        };
        _window = _frame.GetWindow<SampleWindow>(includeInactive: true);
        if (_window != null)
        {
            foreach (var (motion, button) in _window.MotionButtons)
            {
                var m = motion;
                button.Clicked += () =>
                {
                    Log.Info($"WindowsShowcase: button clicked name=\"{m}\"");
                    _popup.Open(m);
                };
            }
            if (_window.KitButton != null)
                _window.KitButton.Clicked += () =>
                {
                    Log.Info("WindowsShowcase: button clicked name=\"Kit\"");
                    _frame.OpenWindow(ScreenIds.KitWindow, new WindowProperties { IsPopup = false, CloseOnEscape = true });
                };
            if (_window.PanelButton != null)
                _window.PanelButton.Clicked += () =>
                {
                    // Asks the frame whether the panel is open in place of keeping a flag, so the
                    // button still toggles correctly after something else has shown or hidden the
                    // panel.
                    if (_frame.IsPanelOpen(ScreenIds.CountersPanel)) _frame.HidePanel(ScreenIds.CountersPanel);
                    else _frame.ShowPanel(ScreenIds.CountersPanel);
                };
            // The points are taken once the slide has ended; earlier they would be positions on
            // the way. The world point is a fixed text and does not follow changes of the layout.
            _window.InTransitionFinished += _ => Log.Info(
                $"WindowsShowcase: window ready popButton=\"{CanvasPoint(_window.MotionButtons[PopupMotion.Scale])}\", world=\"360,330\", kitButton=\"{CanvasPoint(_window.KitButton)}\"");
        }
        var kit = _frame.GetWindow<KitWindow>(includeInactive: true);
        if (kit != null) WireKit(kit);
        _frame.ScreenCloseRequested += s => Log.Info($"WindowsShowcase: close requested id=\"{s.ScreenId}\"");
        _frame.ShowPanel(ScreenIds.CountersPanel);
        _frame.OpenWindow(ScreenIds.SampleWindow, new WindowProperties { IsPopup = false, CloseOnEscape = false });
    }

    /// <summary>
    /// Attaches the kit's handlers and skips controls that are not set. Start has already checked
    /// the frame, so it is used here without another test.
    /// </summary>
    private void WireKit(KitWindow kit)
    {
        if (kit.Back != null) kit.Back.Clicked += () => _frame!.CloseWindow(ScreenIds.KitWindow);
        // Logs the item with the list's scroll offset, rounded to a whole number. The ScrollView
        // is found on the object that carries TaskRows, because BuildKit put them together.
        if (kit.Rows != null)
            kit.Rows.RowClicked += i => Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"WindowsShowcase: row clicked index=\"{i}\", title=\"{TaskRows.TitleOf(i)}\", offset=\"{kit.Rows.GetComponent<ScrollView>()?.Offset.Y:0}\""));
        // Logs the third entry when the list opens; a shorter list gives null, which CanvasPoint
        // turns into an empty text.
        if (kit.Colour != null)
            kit.Colour.Opened += () => Log.Info($"WindowsShowcase: colour list opened third=\"{CanvasPoint(kit.Colour.ItemButtons.ElementAtOrDefault(2))}\"");
        // The value is the position in Options, so with "Any colour" at 0, choosing Red logs value
        // 1.
        if (kit.Colour != null) kit.Colour.ValueChanged += v => Log.Info($"WindowsShowcase: colour chosen value=\"{v}\", text=\"{kit.Colour.Options[v].Text}\"");
        if (kit.Name != null) kit.Name.Submitted += text => Log.Info($"WindowsShowcase: kit name submitted text=\"{text}\"");
        // Waits for the slide to end, so the logged points are where the controls stay.
        kit.InTransitionFinished += _ =>
        {
            // The holder exists just while item 0 has a row; without it the point is logged empty.
            var first = kit.Rows?.GetHolder(0);
            Log.Info($"WindowsShowcase: kit ready firstRow=\"{CanvasPoint(first?.DoIt)}\", list=\"{CanvasPoint(kit.Rows)}\", dropdown=\"{CanvasPoint(kit.Colour)}\", " +
                $"field=\"{CanvasPoint(kit.Name)}\", cards=\"{CanvasPoint(kit.Cards)}\", rowHeight=\"{RowHeightOnCanvas(kit)}\"");
        };
    }

    /// <summary>A row's height in canvas pixels.</summary>
    private string RowHeightOnCanvas(KitWindow kit)
    {
        var rect = kit.Rows?.GetComponent<RectTransform>();
        // Without a list or a frame the height is logged as an empty text.
        if (rect == null || _frame == null) return "";
        // World units of the UI camera are canvas pixels.
        return MathF.Round(kit.Rows!.DefaultItemSize * rect.WorldScale.Y).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Logs the presses that the UI did not take and moves the progress bar. Both wait for
    /// injection.
    /// </summary>
    protected override void Update()
    {
        if (_input == null || _frame == null) return;
        if (_input.GetMouseButtonDown(0))
        {
            var events = _frame.Events;
            // Without an event system nothing can block the pointer, so the press then counts as
            // the scene's.
            var blocked = events != null && events.BlocksPointer;
            if (!blocked) Log.Info($"WindowsShowcase: the scene took a press at=\"{Point(_input.PointerPosition)}\"");
        }
        if (_window?.Progress != null)
        {
            // Adds a quarter per second, so one sweep takes four seconds, and the remainder wraps
            // it: 0.95 + 0.1 becomes 0.05.
            _progress = (_progress + Clock.UnscaledDeltaTime * 0.25f) % 1f;
            _window.Progress.SetValueWithoutNotify(_progress);
        }
    }

    /// <summary>
    /// The signals are null if Construct never ran, and the subscription is missing if Start did
    /// not get that far.
    /// </summary>
    protected override void OnDestroy() => _signals?.TryUnsubscribe<SendAnalyticsSignal>(OnAnalytics);

    /// <summary>
    /// Joins the parameters as "key=value" pairs parted by commas; a signal without a builder logs
    /// an empty list.
    /// </summary>
    private static void OnAnalytics(SendAnalyticsSignal signal)
    {
        var b = signal.ParametersBuilder;
        var parameters = b?.Keys.Select(k => $"{k}={b.GetParameterValue(k)}") ?? [];
        Log.Info($"WindowsShowcase: analytics event=\"{signal.AnalyticsEvent}\", parameters=\"{string.Join(", ", parameters)}\"");
    }

    /// <summary>A button's centre in canvas pixels from the top-left, as a window reports pointer positions.</summary>
    private string CanvasPoint(Component? c)
    {
        var rect = c?.GetComponent<RectTransform>();
        // A missing control gives an empty text, so callers can pass null straight in.
        if (rect == null || _frame == null) return "";
        var world = rect.GetCenterWorld();
        var screen = _frame.Canvas.WorldToScreen(new Vector2(world.X, world.Y));
        var height = _frame.Camera.Screen.Height;
        // Screen points count up from the bottom, so y is turned over: at a height of 1280, y =
        // 950 becomes 330.
        return Point(new Vector2(screen.X, height - screen.Y));
    }

    /// <summary>
    /// Rounds to whole pixels without culture-specific signs: (359.6, 330.2) gives "360,330".
    /// </summary>
    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(p.X)},{MathF.Round(p.Y)}");
}

/*
 * Shows a tutorial explanation in a window and draws the pictures for it. ShowTutorialPopup opens
 * the window with its props, which OnPropertiesSet turns into title, picture and text, and then
 * listens to both buttons; a click runs the caller's callback, empties the popup and closes it.
 * Pictures are looked up by name as templates: either a scene painted on a canvas, or item sprites
 * laid over a plain board. Finished sprites stay in static caches for later popups.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.LevelScene;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Tutorial;

public sealed class TutorialPopupProps : WindowProperties
{
    public TutorialPopupProps() { }

    public TutorialPopupProps(TutorialStepEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        TutorialImage = entry.TutorialImage;
        TitleText = entry.TitleText;
        TutorialText = entry.TutorialText;
    }

    public Template? TutorialImage { get; }
    public string TitleText { get; } = "";
    public string TutorialText { get; } = "";
}

/// <summary>The tutorial's explanation: a title, an illustration and an optional text, closed by either button.</summary>
public sealed class TutorialPopup : BaseWindow<TutorialPopupProps>
{
    public RectTransform ContentContainer { get; set; } = null!;
    public Label? TitleLabel { get; set; }
    public SceneObject? CurrentContent { get; private set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = WindowProperties;
        // Clearing comes first because it also blanks the title: run after the assignments below,
        // it would wipe the new title and destroy the new picture.
        ClearContent();
        if (props.TutorialImage != null)
        {
            CurrentContent = props.TutorialImage.Instantiate(ContentContainer.Transform);
        }
        if (TitleLabel != null) TitleLabel.Text = props.TitleText;
        // Inactive labels are searched too, since an empty text switches the label off below and a
        // later entry with text must find it again. The first label found is used, so a picture
        // must not put one of its own ahead of it.
        var text = ContentContainer.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault();
        if (text == null) return;
        text.Text = props.TutorialText;
        text.SceneObject.SetActive(!string.IsNullOrEmpty(props.TutorialText));
    }

    /// <summary>
    /// Runs before new content is set and again when the player closes the popup. The existence
    /// check covers a picture already destroyed elsewhere.
    /// </summary>
    public void ClearContent()
    {
        if (TitleLabel != null) TitleLabel.Text = "";
        if (CurrentContent != null && SceneObject.Exists(CurrentContent)) SceneObject.Destroy(CurrentContent);
        CurrentContent = null;
    }

    public static Template CreateTemplate() => new(ScreenIds.TutorialPopup, () =>
    {
        var parts = PopupBuilder.Build<TutorialPopup>(ScreenIds.TutorialPopup, "", "", okCaption: "Continue", contentHeight: 330f, cardWidth: 640f);
        parts.View.TitleLabel = parts.Title;
        parts.View.ContentContainer = parts.Content;
        // The builder's own body is switched off because the text gets a label inside the content
        // area, where OnPropertiesSet looks for it.
        parts.Body.SceneObject.SetActive(false);
        var text = UiKit.Label(parts.Content.Transform, "Text", "", UiStyle.BodySize, UiStyle.Ink);
        text.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(540f, 100f), new Vector2(0f, 0f), new Vector2(0.5f, 0f));
        return parts.Root;
    });
}

/// <summary>Opens the tutorial popup and calls back once when the player closes it.</summary>
public interface ITutorialPopupPresenter
{
    void ShowTutorialPopup(TutorialPopupProps props, Action onClose);
}

/// <summary>Opens the tutorial popup and calls back once when the player closes it (close or continue alike).</summary>
public sealed class TutorialPopupPresenter : ITutorialPopupPresenter
{
    private readonly UIFrame? _uiFrame;
    private Action? _onClose;
    private TutorialPopup? _popup;

    public TutorialPopupPresenter([Engine.Container.InjectOptional] UIFrame? uiFrame = null) => _uiFrame = uiFrame;

    public void ShowTutorialPopup(TutorialPopupProps props, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(props);
        _onClose = onClose;
        // Each check guards the next: the window is opened only with a frame present and the
        // screen registered. On failure the callback runs inside this call, so the task the
        // controller awaits still completes.
        if (_uiFrame == null || !_uiFrame.WindowLayer.IsRegistered(ScreenIds.TutorialPopup) || !_uiFrame.OpenWindow(ScreenIds.TutorialPopup, props))
        {
            // A popup that cannot open must not hold the level for ever.
            Log.Error($"TutorialPopupPresenter: the tutorial popup cannot open, title=\"{props.TitleText}\"");
            RunCallback();
            return;
        }
        // Drops the handlers of an earlier popup; if the same window came back with them still
        // attached, one click would run OnClose twice.
        Unsubscribe();
        _popup = _uiFrame.GetWindow<TutorialPopup>(includeInactive: false);
        if (_popup == null)
        {
            Log.Error("TutorialPopupPresenter: the opened tutorial popup is not found");
            RunCallback();
            return;
        }
        _popup.CloseButtonClicked += OnClose;
        _popup.ContinueButtonClicked += OnClose;
    }

    private void OnClose()
    {
        RunCallback();
        var popup = _popup;
        Unsubscribe();
        popup?.ClearContent();
        _uiFrame?.CloseWindow(ScreenIds.TutorialPopup, animate: true);
    }

    /// <summary>
    /// The field is emptied before the call, so a callback runs once at most, and one that opens
    /// another popup can store a new callback without losing it here.
    /// </summary>
    private void RunCallback()
    {
        var callback = _onClose;
        _onClose = null;
        callback?.Invoke();
    }

    private void Unsubscribe()
    {
        if (_popup == null) return;
        _popup.CloseButtonClicked -= OnClose;
        _popup.ContinueButtonClicked -= OnClose;
        _popup = null;
    }
}

/// <summary>The tutorial's illustrations, drawn in code; the tutorial files name them.</summary>
public static class TutorialIllustrations
{
    private static readonly Dictionary<string, Func<Sprite>> Painters = new(StringComparer.Ordinal)
    {
        ["aim"] = PaintAim,
        ["tap"] = PaintTap,
        ["swap"] = PaintSwap,
        ["booster"] = PaintBooster,
    };

    private static readonly Dictionary<string, Sprite> Painted = new(StringComparer.Ordinal);
    private static readonly Color[] Colours = { Color.FromHex("#4C8DFF"), Color.FromHex("#FFC93C"), Color.FromHex("#FF5A5F"), Color.FromHex("#46C46E") };

    public static IReadOnlyCollection<string> Names => Painters.Keys;

    /// <summary>Names an illustration of items in their own look: "item:" and one or more item types, comma separated.</summary>
    public const string ItemPrefix = "item:";

    /// <summary>
    /// Returns null for an unknown name, which makes the tutorial file's reader leave the entry
    /// out. The name is checked here, while the drawing waits until the template is instantiated.
    /// </summary>
    public static Template? Template(string name)
    {
        if (Painters.ContainsKey(name)) return new Template($"TutorialImage_{name}", () => Build(name));
        return ItemTypes(name) is { } types ? new Template($"TutorialImage_{name}", () => BuildItems(name, types)) : null;
    }

    /// <summary>
    /// Gives null unless every part is a defined item type, so one bad part rejects the whole name.
    /// Enum.TryParse also accepts numbers, hence the IsDefined check; "item: ," leaves no parts and
    /// is rejected at the end.
    /// </summary>
    private static GridItemType[]? ItemTypes(string name)
    {
        if (!name.StartsWith(ItemPrefix, StringComparison.Ordinal)) return null;
        var parts = name[ItemPrefix.Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var types = new GridItemType[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!Enum.TryParse(parts[i], ignoreCase: false, out types[i]) || !Enum.IsDefined(types[i])) return null;
        return types.Length > 0 ? types : null;
    }

    // The items as the level draws them, large on the tutorial's board.
    private static SceneObject BuildItems(string name, GridItemType[] types)
    {
        if (!Painted.TryGetValue(ItemBoard, out var board))
        {
            var canvas = Board(out _, out _);
            Painted[ItemBoard] = board = canvas.ToSprite("TutorialItemBoard", 1f);
        }
        var rect = new SceneObject($"TutorialImage_{name}") { Layer = Canvas.UILayer }.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(440f, 220f), Vector2.Zero, new Vector2(0.5f, 1f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = board;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        const float size = 130f;
        var step = size * 1.1f;
        // Centres the row on the board. Three items with a step of 143 sit at -143, 0 and 143 and
        // span 416 of the 440 width; a fourth would widen the span to 559.
        var left = -(types.Length - 1) * step / 2f;
        for (var i = 0; i < types.Length; i++)
        {
            // An item without a sprite is skipped but keeps its slot, as the position comes from
            // the index.
            if (ItemSprite(types[i]) is not { } sprite) continue;
            var icon = UiKit.Icon(rect.Transform, $"Item{i}", sprite, size);
            icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(left + i * step, 0f));
            icon.RaycastTarget = false;
        }
        return rect.SceneObject;
    }

    private const string ItemBoard = "item board";

    // The shipped items' sprites, shared by every host like the painted boards: the settings stay private to this
    // cache and nothing changes a sprite once drawn.
    private static readonly Lazy<IBubbleGameSettings?> ShippedItems = new(ShippedBubbleSettings.Load);
    private static readonly Dictionary<GridItemType, Sprite?> ItemSprites = new();

    private static Sprite? ItemSprite(GridItemType type)
    {
        lock (ItemSprites)
        {
            // A missing sprite is cached as null too, so the settings are asked once per type.
            if (!ItemSprites.TryGetValue(type, out var sprite)) ItemSprites[type] = sprite = ShippedItems.Value?.GetBubbleSettingsByType(type)?.Sprite;
            return sprite;
        }
    }

    private static SceneObject Build(string name)
    {
        Sprite? sprite;
        // The lock is held while painting, so two threads building the same name do not both paint
        // it.
        lock (Painted)
            if (!Painted.TryGetValue(name, out sprite)) Painted[name] = sprite = Painters[name]();
        var rect = new SceneObject($"TutorialImage_{name}") { Layer = Canvas.UILayer }.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(440f, 220f), Vector2.Zero, new Vector2(0.5f, 1f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return rect.SceneObject;
    }

    /// <summary>
    /// Has the same 440 by 220 size as the rects placed in Build and BuildItems, so the preserved
    /// aspect leaves no margin; change them together.
    /// </summary>
    private static SpriteCanvas Board(out int w, out int h)
    {
        w = 440;
        h = 220;
        var canvas = new SpriteCanvas(w, h);
        canvas.FillRoundedRect(Vector2.Zero, new Vector2(w, h), 28f, Color.FromHex("#1E2A55"));
        return canvas;
    }

    private static void Bubble(SpriteCanvas canvas, Vector2 at, float r, Color c)
    {
        canvas.SoftShadowCircle(at + new Vector2(0f, 3f), r, 5f, new Color(0f, 0f, 0f, 0.35f));
        canvas.FillRadialGradientCircle(at, r, Color.Lerp(c, Color.White, 0.45f), c, at + new Vector2(-r * 0.35f, -r * 0.35f));
    }

    /// <summary>
    /// Draws eight bubbles 49 apart, from x 48 to 391 at offset 0. The offset moves the row by that
    /// many pixels and also shifts the colours: 0 starts with the first of the four, 1 with the
    /// second.
    /// </summary>
    private static void Row(SpriteCanvas canvas, float y, int offset)
    {
        for (var i = 0; i < 8; i++) Bubble(canvas, new Vector2(48f + i * 49f + offset, y), 22f, Colours[(i + offset) % Colours.Length]);
    }

    private static Sprite PaintAim()
    {
        var canvas = Board(out _, out _);
        Row(canvas, 34f, 0);
        Row(canvas, 76f, 1);
        var from = new Vector2(220f, 196f);
        var to = new Vector2(300f, 110f);
        // Eight dots, at 0.08, 0.20 and so on to 0.92. The first lies about 9 from the start and
        // is covered by the bubble painted after the loop.
        for (var t = 0.08f; t < 0.95f; t += 0.12f) canvas.FillCircle(Vector2.Lerp(from, to, t), 4f, Color.White.WithAlpha(0.9f));
        Bubble(canvas, from, 20f, Colours[2]);
        canvas.FillRing(to, 24f, 4f, Color.White);
        return canvas.ToSprite("TutorialAim", 1f);
    }

    private static Sprite PaintTap()
    {
        var canvas = Board(out _, out _);
        Row(canvas, 34f, 0);
        Row(canvas, 76f, 1);
        // One row spacing (42) on from the second row and in line with its fifth bubble at x 245,
        // so the ring marks a free cell next to the bubbles.
        var cell = new Vector2(244f, 118f);
        canvas.FillRing(cell, 30f, 5f, Color.FromHex("#FFE08A"));
        canvas.FillCircle(cell + new Vector2(14f, 30f), 16f, Color.White);
        Bubble(canvas, new Vector2(220f, 196f), 20f, Colours[0]);
        return canvas.ToSprite("TutorialTap", 1f);
    }

    private static Sprite PaintSwap()
    {
        var canvas = Board(out _, out _);
        var front = new Vector2(180f, 120f);
        var next = new Vector2(270f, 140f);
        // Centred midway between the two bubbles; the three-pointed stars at y 50 and 210 lie on
        // the ring, 80 from its centre, turned opposite ways.
        canvas.FillRing(new Vector2(225f, 130f), 80f, 6f, Color.White.WithAlpha(0.55f));
        Bubble(canvas, front, 34f, Colours[1]);
        Bubble(canvas, next, 26f, Colours[3]);
        canvas.FillStar(new Vector2(225f, 50f), 14f, 6f, 3, Color.White, 90f);
        canvas.FillStar(new Vector2(225f, 210f), 14f, 6f, 3, Color.White, -90f);
        return canvas.ToSprite("TutorialSwap", 1f);
    }

    private static Sprite PaintBooster()
    {
        var canvas = Board(out _, out _);
        Row(canvas, 34f, 0);
        // The halo is painted before the star and is wider, 46 against 40, so it shows around it.
        canvas.FillCircle(new Vector2(220f, 140f), 46f, Color.FromHex("#FFE08A").WithAlpha(0.35f));
        canvas.FillStar(new Vector2(220f, 140f), 40f, 17f, 5, Color.FromHex("#FFC93C"));
        return canvas.ToSprite("TutorialBooster", 1f);
    }
}

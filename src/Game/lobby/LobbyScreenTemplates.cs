/*
 * Pairs the lobby's screen ids with functions that assemble each screen's scene objects in code.
 * Listing the templates builds nothing; a screen comes into being when its template's function is
 * called. The plain popups come whole from the popup builder, while the lobby window, the top
 * counters and the lives' popups add their own labels, icons and buttons. Each of these builders
 * then stores the parts that change in properties of the view component, which is how the view
 * later writes numbers and hears clicks. Texts such as "1", "0" or "Full" are starting values that
 * stand until the view is given real ones.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>The lobby's windows and panels, built from code.</summary>
public static class LobbyScreenTemplates
{
    /// <summary>
    /// Shown in the lobby's title bar and inside the coming-soon text for tasks. The title label
    /// does not wrap and has 440 - 12 - 12 = 416 units of width at size 36, so a longer name must
    /// still fit there.
    /// </summary>
    public const string SeasonTitle = "Gull Cove Garden";

    /// <summary>Every lobby screen; the lives' popups and panel only when lives are on.</summary>
    public static IReadOnlyList<Template> All(bool lives)
    {
        // The entries hold functions, not finished screens, so the popup builder runs only when a
        // template is used. The list is new on each call and has seven entries without lives, ten
        // with them.
        var list = new List<Template>
        {
            new(ScreenIds.LobbyVistasWindow, BuildLobbyWindow),
            new(ScreenIds.StarsTopPanel, BuildStarsPanel),
            new(ScreenIds.CoinsTopPanel, BuildCoinsPanel),
            new(ScreenIds.NotEnoughStarsWindow, () => PopupBuilder.Build<NotEnoughStarsWindow>(ScreenIds.NotEnoughStarsWindow, "Not enough stars",
                "Win levels to earn stars, then come back to bring the cove to life.", "Play").Root),
            new(ScreenIds.ComingSoonLevelsPopup, () => PopupBuilder.Build<ComingSoonLevelsPopup>(ScreenIds.ComingSoonLevelsPopup, "Coming soon",
                "You have played every level there is for now. New levels are on their way!", "OK").Root),
            new(ScreenIds.ComingSoonTasksPopup, () => PopupBuilder.Build<ComingSoonTasksPopup>(ScreenIds.ComingSoonTasksPopup, "Coming soon",
                $"The next tasks of {SeasonTitle} are on their way. Keep winning levels and collect stars!", "OK").Root),
            new(ScreenIds.UpdateTheAppToPlayLevelWindow, () => PopupBuilder.Build<UpdateTheAppToPlayLevelWindow>(ScreenIds.UpdateTheAppToPlayLevelWindow,
                "Update needed", "This level needs a newer version of the game. Update it to keep playing.", "Update").Root),
        };
        // With lives off these three ids are missing from the list, so code that opens the lives'
        // popups or looks for their panel has to depend on the same switch.
        if (lives)
        {
            list.Add(new Template(ScreenIds.LivesTopPanel, BuildLivesPanel));
            list.Add(new Template(ScreenIds.RefillLivesPopup, BuildRefillPopup));
            list.Add(new Template(ScreenIds.LivesFullPopup, BuildLivesFullPopup));
        }
        return list;
    }

    /// <summary>
    /// Looks at direct children only, not deeper, and returns the first one with exactly this name,
    /// or null. The builders use it to reach parts that the UI kit made, so it relies on the kit's
    /// child names "Caption" and "Icon".
    /// </summary>
    private static Transform? Find(this Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>
    /// Gives every hand-built screen the same base: an object named after its screen id, on the UI
    /// layer, with a rectangle. The callers fetch that rectangle without a null check, so it has to
    /// be added here.
    /// </summary>
    private static SceneObject Root(string id)
    {
        var root = new SceneObject(id) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>();
        return root;
    }

    /// <summary>
    /// Builds the title at the top and the plate with both buttons at the bottom, then hands the
    /// view its two buttons, the number label and the dot. The order of creation matters where one
    /// part is the parent of another: plate before buttons, buttons before their labels.
    /// </summary>
    private static SceneObject BuildLobbyWindow()
    {
        var root = Root(ScreenIds.LobbyVistasWindow);
        // No hit area of its own: the map between the title and the bottom plate stays reachable.
        root.GetComponent<RectTransform>()!.Stretch();
        var window = root.AddComponent<LobbyVistasWindow>();

        var title = UiKit.Panel(root.Transform, "SeasonTitle", Color.FromHex("#FFF6E0"), Color.FromHex("#F5D9A8"), 34f);
        title.RaycastTarget = false;
        title.BorderColor = Color.White;
        title.BorderWidth = 3f;
        // Anchor and pivot are both top centre, so the offset is measured from the screen's top
        // edge to the title's own top: 122 units down, ending at 122 + 68 = 190.
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 68f), new Vector2(0f, -122f), new Vector2(0.5f, 1f));
        var titleLabel = UiKit.Label(title.Transform, "Title", SeasonTitle, 36f, Color.FromHex("#7A4B1E"));
        titleLabel.Rect!.Stretch(12f, 4f, 12f, 6f);
        titleLabel.Bold = true;
        titleLabel.WordWrap = false;

        var plate = UiKit.Panel(root.Transform, "BottomPlate", new Color(1f, 1f, 1f, 0.9f), new Color(0.9f, 0.94f, 1f, 0.9f), 48f);
        // The plate is a backdrop and takes no hits, so a press beside the buttons is not caught
        // by it.
        plate.RaycastTarget = false;
        plate.BorderColor = Color.White;
        plate.BorderWidth = 4f;
        plate.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(660f, 210f), new Vector2(0f, 36f), new Vector2(0.5f, 0f));

        var play = UiKit.Button(plate.Transform, "LaunchLevelButton", "");
        // Taking the offsets as button centres, play spans -240 to 120 and tasks, 140 wide at 200,
        // spans 130 to 270. That leaves 10 units between them, so widening either one means moving
        // the other.
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(360f, 140f), new Vector2(-60f, 0f));
        // The caption is two lines: "Level" over the big number.
        var caption = play.SceneObject.Transform.Find("Caption");
        // The button's own caption is hidden rather than filled, since the two labels below take
        // its place. A button without a caption is accepted and nothing happens.
        caption?.SceneObject.SetActive(false);
        var levelWord = UiKit.Label(play.Transform, "LevelWord", "Level", 30f, new Color(1f, 1f, 1f, 0.9f));
        levelWord.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(300f, 40f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        levelWord.Bold = true;
        levelWord.ShadowDistance = 2f;
        // Only this label is handed to the view. Its "1" is replaced by the player's level when
        // the window gets its properties.
        var number = UiKit.Label(play.Transform, "CurrentLevel", "1", 64f, Color.White);
        number.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(300f, 80f), new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        number.Bold = true;
        number.ShadowDistance = 3f;
        number.WordWrap = false;

        var tasks = UiKit.Button(plate.Transform, "TasksButton", "", ButtonLook.Secondary);
        tasks.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(140f, 140f), new Vector2(200f, 0f));
        tasks.SceneObject.Transform.Find("Caption")?.SceneObject.SetActive(false);
        var board = UiKit.Icon(tasks.Transform, "Icon", LobbyArt.TaskList, 84f);
        board.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(84f, 84f), new Vector2(0f, 10f));
        // Named "Caption2" because the button already has a child called "Caption", the hidden
        // one; a lookup by that name stops at the first match.
        var tasksLabel = UiKit.Label(tasks.Transform, "Caption2", "Tasks", 24f, Color.White);
        tasksLabel.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(130f, 30f), new Vector2(0f, 8f), new Vector2(0.5f, 0f));
        tasksLabel.Bold = true;
        tasksLabel.ShadowDistance = 2f;
        var dot = UiKit.Panel(tasks.Transform, "NotificationImage", UiStyle.DangerTop, UiStyle.DangerBottom, 18f);
        dot.RaycastTarget = false;
        dot.BorderColor = Color.White;
        dot.BorderWidth = 4f;
        // The dot's centre sits 6 units beyond the button's top right corner. With a size of 36 it
        // reaches 6 + 18 = 24 units outside and 18 - 6 = 12 inside.
        dot.Rect!.Place(new Vector2(1f, 1f), new Vector2(36f, 36f), new Vector2(6f, 6f), new Vector2(0.5f, 0.5f));
        // Hidden until the view's SetNotification is called with true.
        dot.SceneObject.SetActive(false);

        // The view subscribes to these buttons in AddListeners and skips any that are null, so
        // they must be assigned before its listeners are added or clicks go nowhere.
        window.LaunchLevelButton = play;
        window.TasksButton = tasks;
        window.CurrentLevelLabel = number;
        window.NotificationImage = dot.SceneObject;
        PopupBuilder.AddMotion(window, PopupMotion.SlideFromBottom);
        return root;
    }

    /// <summary>
    /// Makes a counter and returns both its background image and its value label. The kit returns
    /// just the label, so the background is taken from the label's parent; if that parent had no
    /// image, building would fail here.
    /// </summary>
    private static (Image Pill, Label Value) Pill(Transform parent, Sprite icon, float width)
    {
        var value = UiKit.Counter(parent, "Counter", icon, "0", width);
        var pill = value.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        pill.RaycastTarget = false;
        return (pill, value);
    }

    /// <summary>
    /// Makes the round plus button inside a pill, held 8 units from its right edge and centred in
    /// height. It is returned active; the caller decides whether to hide it.
    /// </summary>
    private static Button PlusButton(Transform parent)
    {
        var plus = UiKit.Button(parent, "PlusButton", "+");
        plus.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(50f, 50f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        var image = plus.GetComponent<Image>()!;
        // Half of the 50-unit size, which turns the square button into a circle. Change both
        // together.
        image.CornerRadius = 25f;
        var caption = plus.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Label>();
        if (caption != null)
        {
            caption.FontSize = 40f;
            caption.Rect!.Stretch(0f, 0f, 0f, 4f);
        }
        return plus;
    }

    private static SceneObject BuildStarsPanel()
    {
        var root = Root(ScreenIds.StarsTopPanel);
        root.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(180f, 70f), new Vector2(-24f, -30f), new Vector2(1f, 1f));
        var panel = root.AddComponent<StarsTopPanel>();
        var (pill, value) = Pill(root.Transform, UiIcons.Star, 170f);
        panel.Counter = value;
        // The icon is looked up by name in the pill and stays null if it is absent.
        panel.StartIcon = pill.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        PopupBuilder.AddMotion(panel, PopupMotion.SlideFromTop);
        return root;
    }

    private static SceneObject BuildCoinsPanel()
    {
        var root = Root(ScreenIds.CoinsTopPanel);
        var panel = root.AddComponent<CoinsTopPanel>();
        var size = new Vector2(230f, 70f);
        // Each placement carries the same size and differs in anchor and pivot, so the offset
        // counts from the top centre or from the top left corner. Both hang 30 units below the top
        // edge.
        panel.Locations[CoinsPanelLocation.MiddleTop] = new RectTransformLocation(new Vector2(0f, -30f), size, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        panel.Locations[CoinsPanelLocation.LeftTop] = new RectTransformLocation(new Vector2(24f, -30f), size, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        // The root has no placement of its own before this call. The table must be filled first,
        // because an unknown location is only logged and leaves the rectangle as it is.
        panel.SetLocation(CoinsPanelLocation.MiddleTop);
        var (pill, value) = Pill(root.Transform, UiIcons.Coin, 220f);
        panel.Counter = value;
        panel.Icon = pill.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        // Narrows the digits to make room for the plus button: of the 220-unit pill, 64 and 56 are
        // kept free at the sides, leaving 100.
        value.Rect!.Stretch(64f, 4f, 56f, 6f);
        panel.PlusButton = PlusButton(pill.Transform);
        // The plus button starts both hidden and not interactable, so using it takes two steps:
        // activate its object and set Interactable.
        panel.PlusButton.SceneObject.SetActive(false);
        panel.PlusButton.Interactable = false;
        PopupBuilder.AddMotion(panel, PopupMotion.SlideFromTop);
        return root;
    }

    /// <summary>
    /// Here the pill's own label shows the countdown, and the number of lives is an extra label on
    /// the heart. The two must not be swapped when they are assigned to the panel.
    /// </summary>
    private static SceneObject BuildLivesPanel()
    {
        var root = Root(ScreenIds.LivesTopPanel);
        root.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(200f, 70f), new Vector2(30f, -30f), new Vector2(0f, 1f));
        var panel = root.AddComponent<LivesTopPanel>();
        var (pill, timer) = Pill(root.Transform, UiIcons.Heart, 200f);
        timer.Text = "Full";
        timer.FontSize = 30f;
        timer.Rect!.Stretch(64f, 4f, 52f, 6f);
        // Unlike the stars and coins icons this one is required, because the count label is its
        // child.
        var icon = pill.Transform.Find("Icon")!;
        var count = UiKit.Label(icon, "Count", "5", 34f, Color.White);
        count.Rect!.Stretch(0f, 4f, 0f, 10f);
        count.Bold = true;
        count.ShadowDistance = 2f;
        count.WordWrap = false;
        panel.Counter = count;
        panel.TimerCounter = timer;
        panel.PlusLivesButton = PlusButton(pill.Transform);
        PopupBuilder.AddMotion(panel, PopupMotion.SlideFromTop);
        return root;
    }

    /// <summary>
    /// Adds a heart with the number of lives and a countdown to the shell popup, and a coin with
    /// the price to its button. The heart is 150 high in a 190-unit content area, leaving 20 above
    /// and below.
    /// </summary>
    private static SceneObject BuildRefillPopup()
    {
        var parts = PopupBuilder.Build<RefillLivesPopup>(ScreenIds.RefillLivesPopup, "More lives", "Refill your lives with coins, or wait for the next one.",
            "", contentHeight: 190f);
        var view = parts.View;
        var heart = UiKit.Icon(parts.Content.Transform, "Heart", UiIcons.Heart, 150f);
        heart.Rect!.Place(new Vector2(0.3f, 0.5f), new Vector2(150f, 150f));
        view.LivesAmount = UiKit.Label(heart.Transform, "Lives", "0", 60f, Color.White);
        view.LivesAmount.Rect!.Stretch(0f, 10f, 0f, 24f);
        view.LivesAmount.Bold = true;
        view.LivesAmount.ShadowDistance = 3f;
        var next = UiKit.Label(parts.Content.Transform, "NextLife", "Next life in", 28f, UiStyle.InkSoft);
        next.Rect!.Place(new Vector2(0.68f, 0.5f), new Vector2(240f, 40f), new Vector2(0f, 30f));
        view.Timer = UiKit.Label(parts.Content.Transform, "Timer", "00:00", 56f, UiStyle.Ink);
        view.Timer.Rect!.Place(new Vector2(0.68f, 0.5f), new Vector2(240f, 70f), new Vector2(0f, -24f));
        view.Timer.Bold = true;
        view.Timer.WordWrap = false;
        // Without a button there is no price label; RefillButtonText then stays null, which the
        // view tolerates when it writes its texts.
        if (parts.Ok != null)
        {
            parts.Ok.SceneObject.Transform.Find("Caption")?.SceneObject.SetActive(false);
            var coin = UiKit.Icon(parts.Ok.Transform, "Coin", UiIcons.Coin, 60f);
            coin.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(60f, 60f), new Vector2(-50f, 2f));
            view.RefillButtonText = UiKit.Label(parts.Ok.Transform, "Price", "0", UiStyle.ButtonTextSize, Color.White);
            view.RefillButtonText.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(140f, 60f), new Vector2(40f, 2f));
            view.RefillButtonText.Bold = true;
            view.RefillButtonText.ShadowDistance = 2.5f;
            view.RefillButtonText.WordWrap = false;
        }
        return parts.Root;
    }

    private static SceneObject BuildLivesFullPopup()
    {
        var parts = PopupBuilder.Build<LivesFullPopup>(ScreenIds.LivesFullPopup, "Lives full", "Your lives are full again. Off you go!", "OK", contentHeight: 170f);
        var heart = UiKit.Icon(parts.Content.Transform, "Heart", UiIcons.Heart, 160f);
        heart.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(160f, 160f));
        // The "5" is overwritten when the popup opens with a LivesFullWindowProps payload;
        // otherwise it remains.
        var max = UiKit.Label(heart.Transform, "MaxLives", "5", 64f, Color.White);
        max.Rect!.Stretch(0f, 10f, 0f, 26f);
        max.Bold = true;
        max.ShadowDistance = 3f;
        parts.View.MaxLives = max;
        return parts.Root;
    }
}

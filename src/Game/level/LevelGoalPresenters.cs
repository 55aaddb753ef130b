/*
 * Builds the level's top panel and shows the remaining or collected counts of the level's goals in
 * it. LevelGoalsPresenter walks the goal records and hands each to the presenter of the same kind,
 * which creates its view from a template under the panel's goals container. The presenters hold no
 * goal counts: they reread an analyzer, which recounts the grid, whenever a level message arrives
 * or a caller asks for a refresh. The collect presenter also tracks items in flight, so that its
 * text lags behind the grid until they land. The analyzer must have received the goal records
 * before the presenters are initialized.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>The level's top panel: the goals' views sit under its goals container.</summary>
public sealed class LevelTopPanelView : Component
{
    /// <summary>
    /// Null until Create assigns it, as is CharactersContainer, so a panel component added by hand
    /// has nowhere to put goals or characters.
    /// </summary>
    public Transform GoalsContainer { get; set; } = null!;
    public Transform CharactersContainer { get; set; } = null!;

    /// <summary>
    /// Both containers become children of the root, so whatever is placed in them moves with the
    /// panel and is positioned relative to it.
    /// </summary>
    public static LevelTopPanelView Create(Transform? parent, Vector3 position)
    {
        var root = new SceneObject("LevelTopPanel", parent);
        root.Transform.LocalPosition = position;
        var plate = root.AddComponent<ShapeRenderer>();
        plate.Shape = ShapeKind.RoundedRect;
        plate.Size = new Vector2(4.2f, 0.95f);
        plate.CornerRadius = 0.3f;
        plate.Color = Color.FromHex("#22305A").WithAlpha(0.92f);
        plate.SortingLayerName = "UI";
        var panel = root.AddComponent<LevelTopPanelView>();
        panel.GoalsContainer = new SceneObject("Goals", root.Transform).Transform;
        panel.CharactersContainer = new SceneObject("Characters", root.Transform).Transform;
        return panel;
    }

    /// <summary>Puts a level character's view into the panel: the first at the left end, the next at the right, then inwards.</summary>
    public void AddCharacterView(SceneObject characterView, int slot)
    {
        ArgumentNullException.ThrowIfNull(characterView);
        characterView.Transform.SetParent(CharactersContainer, worldPositionStays: false);
        // Slots fill in pairs, even on the left and odd on the right, and each pair sits 1 unit
        // nearer the centre. Slot 0 gives x = -2.8, slot 1 gives 2.8, slot 2 gives -1.8 and slot 3
        // gives 1.8. Slots 0 to 5 stay on their own side; the last pair lies at 0.8 from the
        // centre.
        var side = slot % 2 == 0 ? -1f : 1f;
        characterView.Transform.LocalPosition = new Vector3(side * (2.8f - 1f * (slot / 2)), -0.3f, 0f);
        characterView.Transform.LocalScale = new Vector3(1.3f);
        CharactersContainer.SceneObject.SetActive(true);
    }
}

/// <summary>Shows one presenter per goal record of the level, in file order.</summary>
public sealed class LevelGoalsPresenter : ILevelInitializable
{
    private readonly ILevelGoalsAnalyzer _goals;
    private readonly IReadOnlyList<ILevelGoalPresenter> _presenters;

    public LevelGoalsPresenter(ILevelGoalsAnalyzer goals, IReadOnlyList<ILevelGoalPresenter> presenters)
    {
        _goals = goals ?? throw new ArgumentNullException(nameof(goals));
        _presenters = presenters ?? throw new ArgumentNullException(nameof(presenters));
    }

    /// <summary>
    /// Reads LevelGoalVos once, at the time of the call. That list is empty until the goals
    /// analyzer's Init has run, so calling this earlier shows no goals and logs nothing.
    /// </summary>
    public void Initialize()
    {
        foreach (var goal in _goals.LevelGoalVos)
        {
            // The goals analyzer skips null records too, so a null entry is neither counted nor
            // shown.
            if (goal == null) continue;
            var presenter = Find(goal.LevelGoalType);
            // The loader refuses goals the level cannot show; one that slips through is shown by nobody, not fatal.
            if (presenter == null) Log.Error($"LevelGoalsPresenter: no presenter for the goal, levelGoalType=\"{goal.LevelGoalType}\"");
            else presenter.Init(goal);
        }
    }

    /// <summary>
    /// Returns the first presenter of the kind in list order, or null when none matches. Two
    /// records of one kind therefore reach the same presenter, whose Init runs once for each.
    /// </summary>
    private ILevelGoalPresenter? Find(LevelGoalType type)
    {
        foreach (var presenter in _presenters)
            if (presenter.LevelGoalType == type) return presenter;
        return null;
    }
}

/// <summary>The count of a clear-all goal.</summary>
public sealed class ClearAllBubblesLevelGoalView : Component, ILevelGoalView
{
    public TextRenderer Text { get; set; } = null!;

    /// <summary>
    /// The factory body builds the whole object tree and wires Text last. The presenter writes to
    /// Text without a null check, so a changed template must still assign it.
    /// </summary>
    public static Template CreateTemplate() => new("ClearAllBubblesLevelGoalView", () =>
    {
        var root = new SceneObject("ClearAllBubblesLevelGoalView");
        var icon = new SceneObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Sprite = BubbleArt.Bubble("goal_bubble", Color.FromHex("#3D7BFF"), 64);
        sprite.Size = new Vector2(0.6f, 0.6f);
        sprite.SortingLayerName = "UI";
        sprite.SortingOrder = 2;
        var textObject = new SceneObject("Count", root.Transform);
        textObject.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        text.FontSize = 0.5f;
        text.Color = Color.FromHex("#FFF3D6");
        text.SortingLayerName = "UI";
        text.SortingOrder = 2;
        root.AddComponent<ClearAllBubblesLevelGoalView>().Text = text;
        return root;
    });
}

/// <summary>Shows the clear-all count; refreshed when a shot lands and whenever the grid's counts change.</summary>
public sealed class ClearAllBubblesLevelGoalPresenter : ILevelGoalPresenter, IDisposable
{
    private readonly IClearAllBubblesLevelGoalAnalyzer _analyzer;
    private readonly Template _template;
    private readonly LevelTopPanelView _topPanel;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Kept in a field because removal needs the very delegate that was registered; a lambda
    /// written anew in Dispose would be a different one.
    /// </summary>
    private readonly MessageHandler _onChanged;
    private ClearAllBubblesLevelGoalView? _view;

    public ClearAllBubblesLevelGoalPresenter(IClearAllBubblesLevelGoalAnalyzer analyzer, Template template, LevelTopPanelView topPanel,
        MessageDispatcher dispatcher)
    {
        _analyzer = analyzer ?? throw new ArgumentNullException(nameof(analyzer));
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _topPanel = topPanel ?? throw new ArgumentNullException(nameof(topPanel));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onChanged = _ => ShowState();
    }

    public LevelGoalType LevelGoalType => LevelGoalType.CleaAllBubbles;

    public ClearAllBubblesLevelGoalView? View => _view;

    /// <summary>
    /// The record's content is not used, since a clear-all goal carries nothing but its kind. The
    /// count is shown once before listening starts, so the view has a number before the first
    /// message.
    /// </summary>
    public void Init(ILevelGoalVO levelGoalVo)
    {
        _view ??= _template.Instantiate<ClearAllBubblesLevelGoalView>(_topPanel.GoalsContainer);
        ShowState();
        _dispatcher.AddListener(LevelMessages.SnappedBubble, _onChanged, immediate: true);
        _dispatcher.AddListener(LevelMessages.BubbleTypesAmountChanged, _onChanged, immediate: true);
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.SnappedBubble, _onChanged, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.BubbleTypesAmountChanged, _onChanged, immediate: true);
    }

    private void ShowState()
    {
        // A message can arrive before Init has made the view, or after the scene has destroyed it
        // while the listeners are still registered. In both cases there is nothing to write to.
        if (_view == null || !SceneObject.Exists(_view)) return;
        // Reading LevelGoalState makes the analyzer recount the grid, so the message only says
        // when to look and its payload is ignored.
        _view.Text.Text = _analyzer.LevelGoalState.BubblesToClearLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The icon sprites of the collect goal.</summary>
public sealed class CollectBubbleLevelGoalIconsConfig
{
    public CollectBubbleLevelGoalIconsConfig(Sprite unicornsIcon, Sprite fruitsIcon, Sprite hatsIcon)
    {
        UnicornsIcon = unicornsIcon;
        FruitsIcon = fruitsIcon;
        HatsIcon = hatsIcon;
    }

    public Sprite UnicornsIcon { get; }
    public Sprite FruitsIcon { get; }
    public Sprite HatsIcon { get; }

    public static CollectBubbleLevelGoalIconsConfig CreateDefault() => new(
        BubbleArt.Bubble("goal_creatures", Color.FromHex("#A35CFF"), 64),
        BubbleArt.Bubble("goal_fruits", Color.FromHex("#FF8A3D"), 64),
        BubbleArt.Bubble("goal_hats", Color.FromHex("#3CCB6C"), 64));

    /// <summary>The items' own pictures (a creature, a fruit, a hat); plain icons for any the settings cannot draw.</summary>
    public static CollectBubbleLevelGoalIconsConfig CreateFrom(IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The plain set is built first because each of its sprites serves as the fallback for its
        // own slot.
        var plain = CreateDefault();
        // Falls back in three cases: the settings for the type are missing or not a
        // BubbleSettings, they have no Look, or the icon drawing returns null. Each icon is
        // decided alone, so a drawn creature can stand beside a plain hat.
        Sprite Of(GridItemType type, Sprite fallback) =>
            settings.GetBubbleSettingsByType(type) is BubbleSettings { Look: { } look } s ? BubbleSprites.Icon(type, s.BaseColor, look) ?? fallback : fallback;
        // One kind stands for each group: the red creature and the red fruit supply the picture
        // even when the goal names another colour.
        return new CollectBubbleLevelGoalIconsConfig(Of(GridItemType.RedCreature, plain.UnicornsIcon), Of(GridItemType.RedFruit, plain.FruitsIcon),
            Of(GridItemType.Hat, plain.HatsIcon));
    }
}

public sealed class CollectBubblesLevelGoalView : Component, ILevelGoalView
{
    public SpriteRenderer Icon { get; set; } = null!;
    public TextRenderer Status { get; set; } = null!;
    public Transform Center { get; set; } = null!;

    /// <summary>
    /// The icon's renderer gets no sprite here, because the picture depends on the goal record; the
    /// presenter's Init sets it.
    /// </summary>
    public static Template CreateTemplate() => new("CollectBubblesLevelGoalView", () =>
    {
        var root = new SceneObject("CollectBubblesLevelGoalView");
        var icon = new SceneObject("Icon", root.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.55f, 0f, 0f);
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.6f, 0.6f);
        sprite.SortingLayerName = "UI";
        sprite.SortingOrder = 2;
        var textObject = new SceneObject("Status", root.Transform);
        textObject.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        var text = textObject.AddComponent<TextRenderer>();
        text.FontSize = 0.45f;
        text.Color = Color.FromHex("#FFF3D6");
        text.SortingLayerName = "UI";
        text.SortingOrder = 2;
        var view = root.AddComponent<CollectBubblesLevelGoalView>();
        view.Icon = sprite;
        view.Status = text;
        view.Center = icon.Transform;
        return root;
    });
}

/// <summary>
/// Used by code that flies collected items to the panel. Call BeginFlight when an item sets off and
/// EndFlight when it ends, then UpdateState; refreshing before EndFlight would still leave that
/// item out of the shown count.
/// </summary>
public interface ICollectBubblesLevelGoalPresenter
{
    /// <summary>Where collected items fly to: the goal view's centre, in world space.</summary>
    Vector3 StatusPosition { get; }

    /// <summary>A collectable has left its item and flies to the goal: it is not shown as collected before it lands.</summary>
    void BeginFlight();

    /// <summary>The flight has ended, landed or not; <see cref="UpdateState"/> shows the landing.</summary>
    void EndFlight();

    void UpdateState();
}

/// <summary>
/// Shows the collect goal as "collected/total" with the icon of the kind it names. Items still flying to the goal
/// are not counted yet; items that left the grid without a flight (a hat that fell) count when their turn ends.
/// </summary>
public sealed class CollectBubblesLevelGoalPresenter : ILevelGoalPresenter, ICollectBubblesLevelGoalPresenter, IDisposable
{
    private readonly ICollectBubblesLevelGoalAnalyzer _analyzer;
    private readonly Template _template;
    private readonly LevelTopPanelView _topPanel;
    private readonly CollectBubbleLevelGoalIconsConfig _icons;
    /// <summary>
    /// May be null. The text then changes only through Init and direct UpdateState calls, as no
    /// turn-end message is heard.
    /// </summary>
    private readonly MessageDispatcher? _dispatcher;
    private readonly MessageHandler _onTurnEnded;
    private CollectBubblesLevelGoalView? _view;
    /// <summary>
    /// Subtracted from the analyzer's collected count for display only; whether the goal is reached
    /// does not depend on it.
    /// </summary>
    private int _inFlight;

    public CollectBubblesLevelGoalPresenter(ICollectBubblesLevelGoalAnalyzer analyzer, Template template, LevelTopPanelView topPanel,
        CollectBubbleLevelGoalIconsConfig icons, [Engine.Container.InjectOptional] MessageDispatcher? dispatcher = null)
    {
        _analyzer = analyzer ?? throw new ArgumentNullException(nameof(analyzer));
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _topPanel = topPanel ?? throw new ArgumentNullException(nameof(topPanel));
        _icons = icons ?? throw new ArgumentNullException(nameof(icons));
        _dispatcher = dispatcher;
        _onTurnEnded = _ => UpdateState();
    }

    /// <summary>Collectables on their way to the goal.</summary>
    public int InFlight => _inFlight;

    public void BeginFlight() => _inFlight++;

    /// <summary>
    /// Held at zero, so an unmatched call cannot drive the counter negative and make more items
    /// appear collected than have left the grid. The text is not refreshed here.
    /// </summary>
    public void EndFlight() => _inFlight = Math.Max(0, _inFlight - 1);

    public void Dispose() => _dispatcher?.RemoveListener(LevelMessages.ReactionsFinished, _onTurnEnded, immediate: true);

    public LevelGoalType LevelGoalType => LevelGoalType.CollectBubbles;

    public CollectBubblesLevelGoalView? View => _view;

    /// <summary>
    /// Uses the icon's position rather than the view's root, so items land on the picture. Without
    /// a living view it gives the goals container's position, so callers still get a usable target.
    /// </summary>
    public Vector3 StatusPosition => _view != null && SceneObject.Exists(_view) ? _view.Center.Position : _topPanel.GoalsContainer.Position;

    public void Init(ILevelGoalVO levelGoalVo)
    {
        // The cast relies on LevelGoalsPresenter having matched the record by kind; a record of
        // another class throws InvalidCastException.
        var record = (CollectBubblesLevelGoalVO)levelGoalVo;
        // Chosen before the view is created, so a record with no matching icon throws without
        // leaving a half-filled view or a registered listener.
        var icon = ChooseIcon(record.GridItemTypes);
        _view ??= _template.Instantiate<CollectBubblesLevelGoalView>(_topPanel.GoalsContainer);
        _view.Icon.Sprite = icon;
        UpdateState();
        // Removing before adding keeps a single registration when Init runs again for a second
        // collect record.
        _dispatcher?.RemoveListener(LevelMessages.ReactionsFinished, _onTurnEnded, immediate: true);
        _dispatcher?.AddListener(LevelMessages.ReactionsFinished, _onTurnEnded, immediate: true);
    }

    public void UpdateState()
    {
        if (_view == null || !SceneObject.Exists(_view)) return;
        var state = _analyzer.LevelGoalState;
        // With a total of 10 and 7 left on the grid, 3 are collected; with 2 of them still flying
        // the text is "1/10". The floor at zero covers a flight that begins before the grid's
        // counts drop: 0 collected and 1 flying shows 0, not -1.
        var shown = Math.Max(0, state.Collected - _inFlight);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", shown, state.Total);
        // Turn ends and landings often leave the numbers as they were; stopping here spares the
        // text a rewrite and the log a repeated line.
        if (text == _view.Status.Text) return;
        _view.Status.Text = text;
        Log.Info($"CollectBubblesLevelGoalPresenter: status=\"{text}\"");
    }

    /// <summary>
    /// Group order decides, not list order: creatures come before fruits and fruits before hats, so
    /// a record listing a hat and then a fruit gets the fruit icon. An empty list, which is also
    /// what a record without kinds holds, matches nothing and throws.
    /// </summary>
    private Sprite ChooseIcon(IReadOnlyList<GridItemType> types)
    {
        foreach (var type in types) if (GridItemTypes.Creatures.Contains(type)) return _icons.UnicornsIcon;
        foreach (var type in types) if (GridItemTypes.Fruits.Contains(type)) return _icons.FruitsIcon;
        foreach (var type in types) if (GridItemTypes.Hats.Contains(type)) return _icons.HatsIcon;
        throw new NotSupportedException("No setup icon in CollectBubbleLevelGoalIconsConfig, levelItemTypes=\"" +
                                        string.Join(",", types.Select(t => t.ToText())) + "\"");
    }
}

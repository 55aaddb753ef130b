/*
 * Builds the level's booster bar and runs one armed booster at a time through the shooter.
 * InventoryBarInstaller binds the two workers when the feature is on and a BubbleShooterController
 * is bound. InventoryController waits for the IntroFinished message, lays out the slots and shows
 * them; a tap either sets a tooltip or hands the slot's item to InventoryItemActivator. The
 * activator keeps ActiveItem set until the booster is fired or cancelled, and its Activated and
 * Deactivated events tell the controller to hide the bar and show it again. Stock changes come
 * back through the inventory's ItemUpdated event.
 */
using System.Globalization;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.LevelScene.Inventory;

/// <summary>
/// Arms a booster of the inventory: it goes into the shooter as an extra bubble in front, the shooter's other slots
/// and its shots-left counter hide, swapping locks, the level and the portal dim, the charge meter hides. Firing uses
/// one item; cancelling takes the bubble back and uses nothing. Either way everything comes back as it was.
/// </summary>
public sealed class InventoryItemActivator : IShooterAdditionalBubbleProvider, IInitializable, IDisposable
{
    private readonly IBubbleShooterController _shooter;
    private readonly IUserInventoryModel _inventory;
    private readonly BubbleShooterModel? _shooterModel;
    private readonly IBubbleShooterView? _shooterView;
    private readonly IBubbleShooterShotsLeftPresenter? _shotsLeft;
    private readonly BubbleShooterPortalPresenter? _portal;
    private readonly BubbleLevelBackgroundPresenter? _background;
    private readonly ChargeableBoosterView? _chargeable;
    private readonly UIFrame? _uiFrame;
    /// <summary>
    /// Held only while a booster is armed; disposing it is what lets the player swap bubbles again,
    /// so both Restore and Dispose release it.
    /// </summary>
    private IDisposable? _swapLock;
    private InventoryActivationView? _panel;

    public InventoryItemActivator(IBubbleShooterController shooter, IUserInventoryModel inventory,
        [InjectOptional] BubbleShooterModel? shooterModel = null, [InjectOptional] IBubbleShooterView? shooterView = null,
        [InjectOptional] IBubbleShooterShotsLeftPresenter? shotsLeft = null, [InjectOptional] BubbleShooterPortalPresenter? portal = null,
        [InjectOptional] BubbleLevelBackgroundPresenter? background = null, [InjectOptional] ChargeableBoosterView? chargeable = null,
        [InjectOptional] UIFrame? uiFrame = null)
    {
        _shooter = shooter;
        _inventory = inventory;
        _shooterModel = shooterModel;
        _shooterView = shooterView;
        _shotsLeft = shotsLeft;
        _portal = portal;
        _background = background;
        _chargeable = chargeable;
        _uiFrame = uiFrame;
    }

    public InventoryItemPayload? ActiveItem { get; private set; }

    public bool IsActivatingItem => ActiveItem != null;

    public event Action? Activated;
    public event Action? Deactivated;

    public void Initialize()
    {
        // With no live UI frame there is no hint panel and no cancel cross; arming and firing
        // still work, because later uses of _panel are null-checked.
        if (_uiFrame == null || !SceneObject.Exists(_uiFrame)) return;
        _panel = InventoryActivationView.Create(_uiFrame.Canvas.Transform);
        _panel.CancelClicked += DeactivateItem;
    }

    public void Dispose()
    {
        _swapLock?.Dispose();
        _swapLock = null;
        if (_panel != null) _panel.CancelClicked -= DeactivateItem;
    }

    public void ActivateItem(InventoryItemPayload item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // One booster at a time: a second call while one is armed is ignored, so the lock held in
        // _swapLock is not overwritten and lost.
        if (IsActivatingItem) return;
        Log.Info($"InventoryItemActivator: a booster is armed, gridItemType=\"{item.GridItemType.ToText()}\"");
        // Started but not awaited, so the lines below run without waiting for the bubble to
        // arrive. Passing this as the provider is what ties the bubble to
        // OnShooterAdditionalBubbleFiring.
        _shooter.AddBubbleAsync(item.GridItemType, this).Forget();
        SetOtherSlotsActive(false);
        _shotsLeft?.Hide();
        _swapLock = _shooterModel?.LockRotation();
        _panel?.Show(item.GridItemType);
        ActiveItem = item;
        _background?.ShowDimmedBackground();
        _portal?.ShowDimmedBackground();
        if (_chargeable != null) _chargeable.SceneObject.SetActive(false);
        Activated?.Invoke();
    }

    /// <summary>Takes the armed booster back out of the shooter; nothing is used.</summary>
    public void DeactivateItem()
    {
        if (!IsActivatingItem) return;
        Log.Info($"InventoryItemActivator: the armed booster is put back, gridItemType=\"{ActiveItem!.GridItemType.ToText()}\"");
        // The extra bubble is taken out and its object destroyed before the queue is asked for the
        // next one; Take may return null, and then there is nothing to destroy.
        var bubble = _shooter.Take();
        if (bubble != null && SceneObject.Exists(bubble.SceneObject)) SceneObject.Destroy(bubble.SceneObject);
        _shooter.NextFromQueueAsync().Forget();
        Restore();
    }

    public void OnShooterAdditionalBubbleTaken() { }

    public void OnShooterAdditionalBubbleFiring()
    {
        if (ActiveItem is not { } item) return;
        // The item is kept in a local because Restore clears ActiveItem. The count goes down while
        // the booster still counts as armed, and only then is the scene put back.
        _inventory.AddItem(item.GridItemType, -1);
        Restore();
    }

    private void Restore()
    {
        _panel?.Hide();
        // Cleared before Deactivated is raised, so a listener already sees IsActivatingItem as
        // false.
        ActiveItem = null;
        _background?.ShowRegularBackground();
        _portal?.ShowRegularBackground();
        if (_chargeable != null) _chargeable.SceneObject.SetActive(true);
        _swapLock?.Dispose();
        _swapLock = null;
        SetOtherSlotsActive(true);
        _shotsLeft?.Show();
        Deactivated?.Invoke();
    }

    private void SetOtherSlotsActive(bool active)
    {
        if (_shooterView == null) return;
        var slots = _shooterView.BubbleLocationTransforms;
        // Starts at 1 because slot 0 keeps the armed booster in view; with one slot or none the
        // loop does nothing.
        for (var i = 1; i < slots.Count; i++) slots[i].SceneObject.SetActive(active);
    }
}

/// <summary>What one slot of the bar stands for: a booster type (held or not yet), or nothing at all.</summary>
public readonly record struct InventorySlot(GridItemType? Type, InventoryItemPayload? Item, int? UnlockLevel)
{
    /// <summary>
    /// Tells whether an item entry exists, not whether any are left: an entry with Amount 0 is
    /// still available, and Click then answers with a tooltip.
    /// </summary>
    public bool IsAvailable => Item != null;
}

/// <summary>
/// The booster bar of the level, built when the intro has finished. Each slot stands for one booster type: first
/// the held ones in the order they were granted, then the types the table promises, in the order they unlock.
/// </summary>
public sealed class InventoryController : IInitializable, IDisposable
{
    /// <summary>
    /// InventoryActivationView sizes itself for 3 slots with its own literal, so a change here must
    /// be made there too.
    /// </summary>
    public const int SlotCount = 3;
    public const string UnlockAtLevelFormat = "Unlock at level {0}";
    public const string ComingSoon = "Coming soon";
    public const string NoBoosters = "No boosters available";

    private readonly IUserInventoryModel _inventory;
    private readonly InventoryConfiguration _table;
    private readonly InventoryItemActivator _activator;
    private readonly MessageDispatcher _dispatcher;
    private readonly BubbleLevelInteractionModel _interaction;
    private readonly LevelsModel _levels;
    private readonly IBubbleGameSettings? _settings;
    private readonly UIFrame? _uiFrame;
    /// <summary>
    /// Kept in a field because RemoveListener needs the same delegate that AddListener got; a
    /// second lambda would be a different one.
    /// </summary>
    private readonly MessageHandler _onIntroFinished;
    private bool _listening;
    /// <summary>
    /// The booster this level unlocks, pointed at with a glow until the first booster of any type
    /// is armed; null when there is none.
    /// </summary>
    private GridItemType? _tutorialType;

    public InventoryController(IUserInventoryModel inventory, InventoryConfiguration table, InventoryItemActivator activator,
        MessageDispatcher dispatcher, BubbleLevelInteractionModel interaction, LevelsModel levels,
        [InjectOptional] IBubbleGameSettings? settings = null, [InjectOptional] UIFrame? uiFrame = null)
    {
        _inventory = inventory;
        _table = table;
        _activator = activator;
        _dispatcher = dispatcher;
        _interaction = interaction;
        _levels = levels;
        _settings = settings;
        _uiFrame = uiFrame;
        _onIntroFinished = _ => Build();
    }

    public InventoryBarView? View { get; private set; }

    /// <summary>
    /// Empty until Build has run. Build lays out SlotCount entries, so a count above zero also
    /// marks that its subscriptions exist, which Dispose relies on.
    /// </summary>
    public IReadOnlyList<InventorySlot> Slots { get; private set; } = [];

    /// <summary>The last tooltip a tap asked for (what the slot shows).</summary>
    public string? LastTooltip { get; private set; }

    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.IntroFinished, _onIntroFinished);
        _listening = true;
    }

    public void Dispose()
    {
        if (_listening) _dispatcher.RemoveListener(LevelMessages.IntroFinished, _onIntroFinished);
        _listening = false;
        if (Slots.Count > 0)
        {
            _inventory.ItemUpdated -= OnItemUpdated;
            _activator.Deactivated -= OnDeactivated;
            _activator.Activated -= OnActivated;
        }
        if (View != null) View.SlotClicked -= Click;
    }

    /// <summary>
    /// Returns exactly count slots: held items first, then table types not held, then empty slots
    /// as padding. With count 3, one held type A and a table of A and B, the result is A with its
    /// item, B without one, and an empty slot.
    /// </summary>
    public static IReadOnlyList<InventorySlot> LayOut(IUserInventoryModel inventory, InventoryConfiguration table, int count)
    {
        var slots = new List<InventorySlot>();
        foreach (var item in inventory.Items)
            slots.Add(new InventorySlot(item.GridItemType, item, table.TryGetUnlockLevel(item.GridItemType, out var l) ? l : null));
        foreach (var type in table.GetGridItemTypes())
        {
            if (slots.Any(s => s.Type == type)) continue;
            slots.Add(new InventorySlot(type, null, table.TryGetUnlockLevel(type, out var l) ? l : null));
        }
        // Trimming from the end drops promised types before held ones. With 2 held, 2 promised and
        // count 3, the last promised type goes; the error is logged only when the held items
        // themselves do not fit.
        if (slots.Count > count)
        {
            var held = inventory.Items.Count;
            if (held > count) Log.Error($"InventoryView do not support more such layout, maxElementsAmount=\"{count}\" but get \"{held}\"");
            slots.RemoveRange(count, slots.Count - count);
        }
        while (slots.Count < count) slots.Add(new InventorySlot(null, null, null));
        return slots;
    }

    public void Build()
    {
        // A repeated IntroFinished message must not build a second bar or subscribe twice.
        if (Slots.Count > 0) return;
        Slots = LayOut(_inventory, _table, SlotCount);
        _tutorialType = _table.TryGetUnlockGridItemType(_levels.LevelId, out var fresh) ? fresh : null;
        if (_uiFrame != null && SceneObject.Exists(_uiFrame))
        {
            View = InventoryBarView.Create(_uiFrame.Canvas.Transform, SlotCount);
            View.SlotClicked += Click;
            for (var i = 0; i < Slots.Count; i++)
            {
                var slot = Slots[i];
                View.Show(i, slot, slot.Type is { } t ? SpriteOf(t) : null, _levels.LevelId);
                if (slot.Type != null && slot.Type == _tutorialType && slot.IsAvailable) View.SetPointedAt(i, true);
            }
        }
        _inventory.ItemUpdated += OnItemUpdated;
        _activator.Deactivated += OnDeactivated;
        _activator.Activated += OnActivated;
        Log.Info($"InventoryController: the booster bar is built, slots=\"{string.Join(",", Slots.Select(s => s.Type is { } t ? $"{t.ToText()}:{s.Item?.Amount.ToString(CultureInfo.InvariantCulture) ?? "locked"}" : "empty"))}\"");
    }

    /// <summary>A tap on slot <paramref name="index"/>: a tooltip for what cannot be used, else arm (or put back).</summary>
    public void Click(int index)
    {
        if (_interaction.IsInteractionLocked || index < 0 || index >= Slots.Count) return;
        var slot = Slots[index];
        // While a booster is armed, a tap on any slot puts it back instead of arming the tapped
        // one.
        if (_activator.IsActivatingItem)
        {
            _activator.DeactivateItem();
            return;
        }
        if (slot.Type == null)
        {
            Tooltip(index, ComingSoon);
            return;
        }
        if (slot.Item == null || slot.Item.Amount <= 0)
        {
            // With UnlockLevel 12 and LevelId 9 the text is "Unlock at level 12"; from level 12
            // on, or with no known unlock level, it is NoBoosters.
            Tooltip(index, slot.UnlockLevel is { } level && _levels.LevelId < level
                ? string.Format(CultureInfo.InvariantCulture, UnlockAtLevelFormat, level)
                : NoBoosters);
            return;
        }
        _activator.ActivateItem(slot.Item);
    }

    private void Tooltip(int index, string message)
    {
        LastTooltip = message;
        View?.ShowTooltip(index, message);
    }

    private void OnItemUpdated(GridItemType type, int total)
    {
        for (var i = 0; i < Slots.Count; i++)
        {
            if (Slots[i].Type != type) continue;
            // A slot is a value in a read-only list, so it cannot be changed in place; a new list
            // is built with only this entry replaced.
            if (Slots[i].Item == null && _inventory.Items.FirstOrDefault(x => x.GridItemType == type) is { } item)
            {
                // Granted while the level runs: the slot it stood for becomes available.
                Slots = Slots.Select((s, j) => j == i ? s with { Item = item } : s).ToList();
                // Show must run before SetAmount below, since it takes the lock off and SetAmount
                // keeps the badge hidden while the lock is on.
                View?.Show(i, Slots[i], SpriteOf(type), _levels.LevelId);
            }
            View?.SetAmount(i, total);
        }
    }

    private void OnActivated()
    {
        View?.SetShown(false);
        if (_tutorialType == null) return;
        _tutorialType = null;
        for (var i = 0; i < Slots.Count; i++) View?.SetPointedAt(i, false);
    }

    private void OnDeactivated() => View?.SetShown(true);

    private Engine.Rendering.Sprite? SpriteOf(GridItemType type) => _settings?.Bubbles.FirstOrDefault(b => b.Type == type)?.Sprite;
}

/// <summary>The level's booster bar and its activation, when the inventory is on and the level has a real shooter.</summary>
public sealed class InventoryBarInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Inventory)) return;
        if (!container.HasBinding<BubbleShooterController>()) return;
        container.BindInterfacesAndSelfTo<InventoryItemActivator>().AsSingle();
        container.BindInterfacesAndSelfTo<InventoryController>().AsSingle().NonLazy();
    }
}

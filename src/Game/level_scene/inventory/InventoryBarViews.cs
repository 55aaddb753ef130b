/*
 * Draws the booster bar, its slots, their tooltips and the card shown while a booster is armed.
 * Each view is built in code by its static Create method, which adds the component and then fills
 * its fields, so the views are usable only when made that way. InventoryController drives the bar
 * through Show, SetAmount, SetPointedAt and ShowTooltip, while InventoryItemActivator shows and
 * hides the card. Taps travel the other way, as SlotClicked with the slot's index and as
 * CancelClicked. The tooltip and the glow animate themselves in Update from the frame time.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene.Inventory;

/// <summary>The column of booster slots at the bottom left of the level, clear of the shooter and its character.</summary>
public sealed class InventoryBarView : Component
{
    /// <summary>
    /// InventoryActivationView uses this and Gap too, to cover the same area as the bar.
    /// </summary>
    public const float SlotSize = 88f;
    public const float Gap = 10f;

    private static readonly Color LockMetal = Color.FromHex("#C9D3F2");
    private static readonly Color LockMetalDark = Color.FromHex("#8C99C8");
    private static readonly Color GlowColor = Color.FromHex("#FFE27A");

    private readonly List<InventoryItemView> _slots = new();

    public IReadOnlyList<InventoryItemView> SlotViews => _slots;

    public event Action<int>? SlotClicked;

    public static InventoryBarView Create(Transform canvas, int count)
    {
        var root = UiKit.Node(canvas, "InventoryBar");
        // Under the windows and popups of the level, which are the canvas's earlier children.
        root.Transform.SiblingIndex = 0;
        // Slots, the gaps between them, and one gap at each end: for 3 slots 264 + 20 + 20 = 304.
        var height = count * SlotSize + (count - 1) * Gap + 2 * Gap;
        root.Place(Vector2.Zero, new Vector2(SlotSize + 2 * Gap, height), new Vector2(10f, 18f));
        var tray = UiKit.Panel(root.Transform, "Tray", UiStyle.PillTop with { A = 0.72f }, UiStyle.PillBottom with { A = 0.82f }, 34f);
        tray.Rect!.Stretch();
        tray.BorderColor = new Color(1f, 1f, 1f, 0.16f);
        tray.BorderWidth = 2f;
        tray.RaycastTarget = false;
        var view = root.SceneObject.AddComponent<InventoryBarView>();
        // Heights count up from the bottom, so the index is reversed: with 3 slots, slot 0 sits at
        // y 206, slot 1 at 108 and slot 2 at 10.
        for (var i = 0; i < count; i++)
        {
            // Slot 0 on top, nearest the eye.
            var y = Gap + (count - 1 - i) * (SlotSize + Gap);
            var slot = InventoryItemView.Create(root.Transform, i, new Vector2(Gap, y));
            // Copied per turn because the lambda captures the variable, not its value; with i
            // itself every slot would report count.
            var index = i;
            slot.Button.Clicked += () => view.SlotClicked?.Invoke(index);
            view._slots.Add(slot);
        }
        return view;
    }

    public void Show(int index, InventorySlot slot, Sprite? sprite, int currentLevel)
    {
        if (index >= _slots.Count) return;
        var view = _slots[index];
        if (slot.IsAvailable)
        {
            // The lock goes off first because SetAmount, called below, hides the badge while the
            // lock is active.
            view.Lock.SetActive(false);
            view.BoosterImage.Sprite = sprite;
            view.BoosterImage.SceneObject.SetActive(sprite != null);
            view.BoosterImage.Color = Color.White;
            // Comes after the colour is set to white, so that SetAmount can still fade the image
            // when the amount is 0.
            SetAmount(index, slot.Item!.Amount);
            return;
        }
        view.Lock.SetActive(true);
        view.AmountBadge.SetActive(false);
        // A promised booster shows faintly behind its lock, so the player sees what is coming.
        view.BoosterImage.Sprite = sprite;
        view.BoosterImage.SceneObject.SetActive(sprite != null);
        view.BoosterImage.Color = new Color(1f, 1f, 1f, 0.28f);
        // The level is named only while still ahead: UnlockLevel 12 gives "Lv 12" at level 9 and
        // no text at level 12.
        view.LockLevel.Text = slot.UnlockLevel is { } level && level > currentLevel
            ? "Lv " + level.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void SetAmount(int index, int amount)
    {
        if (index >= _slots.Count) return;
        var view = _slots[index];
        view.AmountText.Text = amount.ToString(CultureInfo.InvariantCulture);
        // No badge for a count of 0 or for a locked slot, even when an amount is reported for it.
        view.AmountBadge.SetActive(amount > 0 && !view.Lock.ActiveSelf);
        // An unlocked slot with nothing left fades to 0.45; a locked one keeps the fainter 0.28
        // given by Show.
        view.BoosterImage.Color = amount > 0 || view.Lock.ActiveSelf ? view.BoosterImage.Color : new Color(1f, 1f, 1f, 0.45f);
    }

    public void ShowTooltip(int index, string message)
    {
        // Hiding the tooltips first leaves at most one coming up; Show then clears the hiding mark
        // on the chosen one, so the order matters when a slot is tapped twice.
        foreach (var slot in _slots) slot.Tooltip.Hide();
        if (index < _slots.Count) _slots[index].Tooltip.Show(message);
    }

    public void SetPointedAt(int index, bool pointed)
    {
        if (index < _slots.Count) _slots[index].Glow.SceneObject.SetActive(pointed);
    }

    public void SetShown(bool shown) => SceneObject.SetActive(shown);

    /// <summary>One slot: a card with the booster, its count, or a padlock with the level that opens it.</summary>
    public sealed class InventoryItemView : Component
    {
        public Button Button { get; private set; } = null!;
        public Image BoosterImage { get; private set; } = null!;
        public SceneObject Lock { get; private set; } = null!;
        public Label LockLevel { get; private set; } = null!;
        public SceneObject AmountBadge { get; private set; } = null!;
        public Label AmountText { get; private set; } = null!;
        public InventoryItemTooltipView Tooltip { get; private set; } = null!;
        public Image Glow { get; private set; } = null!;

        public static InventoryItemView Create(Transform parent, int index, Vector2 position)
        {
            var holder = UiKit.Node(parent, "Slot" + index.ToString(CultureInfo.InvariantCulture));
            holder.Place(Vector2.Zero, new Vector2(SlotSize, SlotSize), position);
            var view = holder.SceneObject.AddComponent<InventoryItemView>();

            // Added before the card so that it lies behind it; the negative insets let it stand
            // out 8 beyond the slot on each side.
            var glow = UiKit.Panel(holder.Transform, "Glow", GlowColor with { A = 0f }, GlowColor with { A = 0f }, 34f, shadow: false);
            glow.Rect!.Stretch(-8f, -8f, -8f, -8f);
            glow.BorderColor = GlowColor;
            glow.BorderWidth = 6f;
            glow.RaycastTarget = false;
            glow.SceneObject.AddComponent<Pulse>().Target = glow;
            glow.SceneObject.SetActive(false);
            view.Glow = glow;

            var card = UiKit.Panel(holder.Transform, "Card", UiStyle.CardTop, UiStyle.CardBottom, 26f);
            card.Rect!.Stretch();
            card.ShadowOffset = new Vector2(0f, -4f);
            card.ShadowSoftness = 10f;
            card.BorderColor = new Color(1f, 1f, 1f, 0.7f);
            card.BorderWidth = 3f;
            // The card takes the taps for the slot; the well, lock parts and badge give up
            // raycasts so they do not block it.
            view.Button = card.SceneObject.AddComponent<Button>();
            view.Button.TargetGraphic = card;

            var well = UiKit.Panel(card.Transform, "Well", Color.FromHex("#DCE4FA"), Color.FromHex("#C4D0F2"), 40f, shadow: false);
            well.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(70f, 70f));
            well.RaycastTarget = false;

            view.BoosterImage = UiKit.Icon(card.Transform, "Booster", UiIcons.Star, 64f);
            view.BoosterImage.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(64f, 64f));

            // Groups the shackle, body and level text under one object, so that a single SetActive
            // locks or unlocks the slot's look.
            var lockRoot = UiKit.Node(card.Transform, "Lock");
            lockRoot.Stretch();
            // A clear fill with a thick border makes an open ring; the body is added after it and
            // covers its lower part.
            var shackle = UiKit.Panel(lockRoot.Transform, "Shackle", Color.Clear, Color.Clear, 15f, shadow: false);
            shackle.BorderColor = LockMetalDark;
            shackle.BorderWidth = 7f;
            shackle.RaycastTarget = false;
            shackle.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 34f), new Vector2(0f, 14f));
            var body = UiKit.Panel(lockRoot.Transform, "Body", LockMetal, LockMetalDark, 9f);
            body.ShadowOffset = new Vector2(0f, -3f);
            body.ShadowSoftness = 6f;
            body.RaycastTarget = false;
            body.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(44f, 32f), new Vector2(0f, -4f));
            var hole = UiKit.Panel(body.Transform, "Keyhole", UiStyle.Ink, UiStyle.Ink, 4f, shadow: false);
            hole.RaycastTarget = false;
            hole.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(8f, 14f));
            view.LockLevel = UiKit.Label(lockRoot.Transform, "Level", "", 20f, UiStyle.Ink);
            view.LockLevel.Bold = true;
            view.LockLevel.WordWrap = false;
            view.LockLevel.RaycastTarget = false;
            view.LockLevel.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(84f, 24f), new Vector2(0f, 2f));
            view.Lock = lockRoot.SceneObject;

            // Hangs on the holder, outside the lock object, so Show has to switch it off
            // separately for a locked slot.
            var badge = UiKit.Panel(holder.Transform, "Amount", UiStyle.PrimaryTop, UiStyle.PrimaryBottom, 19f);
            badge.BorderColor = Color.White;
            badge.BorderWidth = 3f;
            badge.ShadowSoftness = 6f;
            badge.ShadowOffset = new Vector2(0f, -2f);
            badge.RaycastTarget = false;
            badge.Rect!.Place(new Vector2(1f, 1f), new Vector2(38f, 38f), new Vector2(10f, 8f));
            view.AmountText = UiKit.Label(badge.Transform, "Value", "0", 24f, Color.White);
            view.AmountText.Bold = true;
            view.AmountText.WordWrap = false;
            view.AmountText.RaycastTarget = false;
            view.AmountText.Rect!.Stretch(0f, 2f, 0f, 4f);
            view.AmountBadge = badge.SceneObject;

            view.Tooltip = InventoryItemTooltipView.Create(holder.Transform);
            return view;
        }
    }

    /// <summary>The soft breathing of the ring that points at a booster new at this level.</summary>
    private sealed class Pulse : Component
    {
        private float _time;
        public Image? Target { get; set; }

        protected override void Update()
        {
            if (Target == null) return;
            _time += Clock.DeltaTime;
            // Maps the sine from -1..1 to 0..1, one breath in about 1.26 seconds. The border alpha
            // then moves between 0.35 and 1, the fill between 0 and 0.12.
            var wave = 0.5f + 0.5f * MathF.Sin(_time * 5f);
            Target.BorderColor = GlowColor with { A = 0.35f + 0.65f * wave };
            Target.Color = GlowColor with { A = 0.12f * wave };
        }
    }
}

/// <summary>A short message beside a slot: fades in, stays a moment, fades out on its own.</summary>
public sealed class InventoryItemTooltipView : Component
{
    public const float AppearSeconds = 0.18f;
    public const float HoldSeconds = 1.6f;
    public const float HideSeconds = 0.3f;

    private CanvasGroup _group = null!;
    /// <summary>
    /// float.MaxValue marks an idle tooltip: Update returns at once and Hide has no effect until
    /// Show sets the age to 0.
    /// </summary>
    private float _age = float.MaxValue;
    private bool _hiding;

    public Label Text { get; private set; } = null!;

    public static InventoryItemTooltipView Create(Transform slot)
    {
        var bubble = UiKit.Panel(slot, "Tooltip", UiStyle.CardTop, UiStyle.CardBottom, 18f);
        bubble.RaycastTarget = false;
        bubble.BorderColor = UiStyle.RibbonBottom;
        bubble.BorderWidth = 3f;
        bubble.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(250f, 58f), new Vector2(22f, 0f), new Vector2(0f, 0.5f));
        var view = bubble.SceneObject.AddComponent<InventoryItemTooltipView>();
        view._group = bubble.SceneObject.AddComponent<CanvasGroup>();
        view._group.Alpha = 0f;
        view._group.BlocksRaycasts = false;
        view.Text = UiKit.Label(bubble.Transform, "Message", "", 24f, UiStyle.Ink);
        view.Text.Bold = true;
        view.Text.WordWrap = false;
        view.Text.RaycastTarget = false;
        view.Text.Rect!.Stretch(10f, 4f, 10f, 6f);
        return view;
    }

    /// <summary>
    /// Read from the alpha, so after Show on a faded tooltip it turns true only once Update has
    /// run.
    /// </summary>
    public bool IsShowing => _group.Alpha > 0f;

    /// <summary>Restarts with the new message, even while the last one is still appearing.</summary>
    public void Show(string message)
    {
        Text.Text = message;
        // Alpha is worked out from the age, so the fade-in starts over as well: at 0.09 seconds it
        // is 0.5.
        _age = 0f;
        _hiding = false;
    }

    public void Hide()
    {
        if (_age < float.MaxValue) _hiding = true;
    }

    protected override void Update()
    {
        if (_age == float.MaxValue) return;
        _age += Clock.DeltaTime;
        // Fades after 0.18 + 1.6 = 1.78 seconds, or as soon as Hide is called. A full alpha then
        // takes 0.3 seconds to go, and a frame of 0.03 seconds takes off 0.1.
        if (_hiding || _age > AppearSeconds + HoldSeconds)
        {
            _group.Alpha -= Clock.DeltaTime / HideSeconds;
            if (_group.Alpha <= 0f) _age = float.MaxValue;
            return;
        }
        _group.Alpha = Math.Min(1f, _age / AppearSeconds);
    }
}

/// <summary>Shown while a booster is armed: what it does, and the cross that puts it back.</summary>
public sealed class InventoryActivationView : Component
{
    private Label _hint = null!;

    public event Action? CancelClicked;

    /// <summary>
    /// The last arm gives every other type a general hint, so a new booster works without an entry
    /// here.
    /// </summary>
    public static string HintOf(GridItemType type) => type switch
    {
        GridItemType.LineBlastBooster => "Line booster: clears the row it hits",
        GridItemType.ColumnBlastBooster => "Column booster: clears a column",
        GridItemType.MultiColorBooster => "Colour booster: pops every colour it touches",
        _ => "Aim and shoot your booster",
    };

    /// <summary>
    /// The fixed 3 slots and 4 gaps give the 304 height of a bar with 3 slots, at the same
    /// position, so the card takes its place exactly.
    /// </summary>
    public static InventoryActivationView Create(Transform canvas)
    {
        var card = UiKit.Panel(canvas, "InventoryActivation", UiStyle.CardTop, UiStyle.CardBottom, 30f);
        card.Transform.SiblingIndex = 0;
        // Where the bar was: the bar hides while a booster is armed.
        card.Rect!.Place(Vector2.Zero, new Vector2(InventoryBarView.SlotSize + 2 * InventoryBarView.Gap, 3 * InventoryBarView.SlotSize + 4 * InventoryBarView.Gap), new Vector2(10f, 18f));
        card.BorderColor = UiStyle.RibbonBottom;
        card.BorderWidth = 3f;
        var view = card.SceneObject.AddComponent<InventoryActivationView>();
        view._hint = UiKit.Label(card.Transform, "Hint", "", 21f, UiStyle.Ink);
        view._hint.Bold = true;
        view._hint.RaycastTarget = false;
        view._hint.Rect!.Stretch(8f, 96f, 8f, 12f);
        var cancel = UiKit.CloseCross(card.Transform, "DeactivateItemButton");
        cancel.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(72f, 72f), new Vector2(0f, -14f));
        // Looks up CancelClicked at the time of the tap, so a handler added after Create is still
        // called.
        cancel.Clicked += () => view.CancelClicked?.Invoke();
        card.SceneObject.SetActive(false);
        return view;
    }

    public void Show(GridItemType type)
    {
        _hint.Text = HintOf(type);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);
}

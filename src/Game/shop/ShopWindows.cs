/*
 * Defines the shop's four dialogs, the property objects that feed them and the card that shows one
 * pack. Each window's static CreateTemplate builds its scene objects and stores the label and
 * button references; OnPropertiesSet later copies the window's properties into those labels. In
 * the coin shop a click passes from a card's button through the card's BuyClicked event to the
 * window's BuyButtonClicked, which hands subscribers the pack itself. These classes only display
 * data and report clicks; charging and granting coins happen with their subscribers.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Shop;

public sealed class PaymentPageWindowProperties : WindowProperties
{
    /// <summary>
    /// Left unset, the list is empty and the shop hides all its cards. List order decides which
    /// card shows which pack.
    /// </summary>
    public IReadOnlyList<PurchaseItem> Items { get; set; } = Array.Empty<PurchaseItem>();
}

public sealed class PurchaseSuccessPopupProperties : WindowProperties
{
    public int Coins { get; set; }
}

public sealed class PurchaseFailPopupProperties : WindowProperties
{
    /// <summary>
    /// Copied to the label unconditionally, so a title left unset blanks the heading the template
    /// was built with; the description behaves the same way.
    /// </summary>
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
}

public sealed class TestStoreConfirmProperties : WindowProperties
{
    public string Text { get; set; } = "";
}

/// <summary>One pack of the shop: its coins, its local price on the buy button.</summary>
public sealed class PurchaseItemView : Component
{
    /// <summary>
    /// The pack given to the latest Show; until there is one, clicks are dropped.
    /// </summary>
    private PurchaseItem? _item;
    /// <summary>
    /// The button actually subscribed to, kept apart from BuyButton so that Disconnect detaches
    /// from the same one even if BuyButton was reassigned. Non-null also means "already connected".
    /// </summary>
    private Button? _listened;

    public Label? TitleText { get; set; }
    public Label? CostText { get; set; }
    public Button? BuyButton { get; set; }

    public event Action<PurchaseItem>? BuyClicked;

    /// <summary>
    /// Can be called again to reuse the card: the next click then reports the new pack, with no
    /// need to reconnect.
    /// </summary>
    public void Show(PurchaseItem item)
    {
        _item = item;
        // The invariant culture fixes the grouping sign, so 1000 reads "1,000" whatever the
        // device's locale.
        if (TitleText != null) TitleText.Text = item.Coins.ToString("N0", CultureInfo.InvariantCulture);
        // Takes the price as it stands now; a NativeCost set afterwards reaches the label only
        // through another Show.
        if (CostText != null) CostText.Text = CostOf(item);
    }

    /// <summary>The local price with the invariant culture, a blank and the currency; 0 with none until the store is up.</summary>
    public static string CostOf(PurchaseItem item) => (item.NativeCost.ToString(CultureInfo.InvariantCulture) + " " + (item.NativeCurrency ?? "")).TrimEnd();

    public void Connect()
    {
        // A repeated call must not subscribe twice, or one click would raise BuyClicked twice.
        if (_listened != null || BuyButton == null) return;
        _listened = BuyButton;
        _listened.Clicked += OnBuy;
    }

    public void Disconnect()
    {
        if (_listened != null) _listened.Clicked -= OnBuy;
        _listened = null;
    }

    private void OnBuy()
    {
        if (_item != null) BuyClicked?.Invoke(_item);
    }
}

/// <summary>The coin shop: one card per pack of the player's group; views beyond the packs stay hidden.</summary>
public sealed class PaymentPageWindow : BaseWindow<PaymentPageWindowProperties>
{
    /// <summary>
    /// Number of cards the template builds, and so the most packs the shop can display.
    /// </summary>
    public const int PackViews = 3;

    public List<PurchaseItemView> ItemViews { get; } = new();

    public event Action<PurchaseItem>? BuyButtonClicked;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var items = WindowProperties.Items;
        // Runs over the cards, not the packs: two packs fill cards 0 and 1 and hide card 2, while
        // packs beyond the last card are not shown.
        for (var i = 0; i < ItemViews.Count; i++)
        {
            var shown = i < items.Count;
            ItemViews[i].SceneObject.SetActive(shown);
            if (shown) ItemViews[i].Show(items[i]);
        }
    }

    /// <summary>
    /// Has to be balanced by RemoveListeners. Connect ignores a repeat, but the BuyClicked
    /// subscription does not, so running this twice in a row would report each click twice.
    /// </summary>
    protected override void AddListeners()
    {
        base.AddListeners();
        foreach (var view in ItemViews)
        {
            view.Connect();
            view.BuyClicked += OnBuy;
        }
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        foreach (var view in ItemViews)
        {
            view.BuyClicked -= OnBuy;
            view.Disconnect();
        }
    }

    private void OnBuy(PurchaseItem item) => BuyButtonClicked?.Invoke(item);

    public static Template CreateTemplate() => new(ScreenIds.PaymentPageWindow, () =>
    {
        const float rowHeight = 150f;
        var parts = PopupBuilder.Build<PaymentPageWindow>(ScreenIds.PaymentPageWindow, "Coin Shop", "Get coins for extra moves and lives.", okCaption: null,
            contentHeight: PackViews * rowHeight - 20f, cardWidth: 620f);
        for (var i = 0; i < PackViews; i++)
        {
            var row = UiKit.Panel(parts.Content.Transform, "Pack" + i.ToString(CultureInfo.InvariantCulture), Color.FromHex("#FFF8E1"), Color.FromHex("#FFE7A8"), 26f);
            row.BorderColor = Color.FromHex("#F2C14E");
            row.BorderWidth = 3f;
            // Rows start 150 apart and are 126 high, leaving gaps of 24. The third ends at 300 +
            // 126 = 426, inside the content height of 3 * 150 - 20 = 430.
            row.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(520f, rowHeight - 24f), new Vector2(0f, -i * rowHeight), new Vector2(0.5f, 1f));
            var view = row.SceneObject.AddComponent<PurchaseItemView>();
            // A bigger pack shows a taller heap of coins.
            for (var c = 0; c <= i + 1; c++)
            {
                // Row i gets i + 2 coins: 2, 3 and 4. The heap follows the row's position, not the
                // pack's Coins, so it fits only packs listed from small to large.
                var coin = UiKit.Icon(row.Transform, "Coin" + c.ToString(CultureInfo.InvariantCulture), UiIcons.Coin, 58f);
                // Odd coins shift 22 sideways and each sits 16 above the one before, giving a
                // zigzag stack.
                coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(58f, 58f), new Vector2(62f + (c % 2) * 22f, -26f + c * 16f), new Vector2(0.5f, 0.5f));
            }
            var title = UiKit.Label(row.Transform, "Coins", "0", 40f, UiStyle.Ink);
            title.Bold = true;
            title.WordWrap = false;
            title.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(170f, 60f), new Vector2(210f, 0f), new Vector2(0.5f, 0.5f));
            var buy = UiKit.Button(row.Transform, "BuyButton", "0");
            buy.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(200f, 80f), new Vector2(-116f, 0f), new Vector2(0.5f, 0.5f));
            view.TitleText = title;
            // The button's own caption serves as the price label, so Show replaces its "0".
            view.CostText = buy.GetComponentInChildren<Label>();
            view.BuyButton = buy;
            // Added from the top row down, which is the order OnPropertiesSet pairs with Items.
            parts.View.ItemViews.Add(view);
        }
        return parts.Root;
    });
}

/// <summary>"Thank you": the coins a purchase brought.</summary>
public sealed class PurchaseSuccessPopup : BaseWindow<PurchaseSuccessPopupProperties>
{
    public Label? CoinsText { get; set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (CoinsText != null) CoinsText.Text = WindowProperties.Coins.ToString("N0", CultureInfo.InvariantCulture);
    }

    public static Template CreateTemplate() => new(ScreenIds.PurchaseSuccessPopup, () =>
    {
        var parts = PopupBuilder.Build<PurchaseSuccessPopup>(ScreenIds.PurchaseSuccessPopup, "Thank you!", "Your coins have arrived.", "OK", contentHeight: 110f);
        var coin = UiKit.Icon(parts.Content.Transform, "Coin", UiIcons.Coin, 96f);
        coin.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), new Vector2(-110f, 0f), new Vector2(0.5f, 0.5f));
        var coins = UiKit.Label(parts.Content.Transform, "Coins", "0", 64f, Color.FromHex("#E09A1A"));
        coins.Bold = true;
        coins.ShadowDistance = 2f;
        coins.WordWrap = false;
        coins.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(260f, 90f), new Vector2(60f, 0f), new Vector2(0.5f, 0.5f));
        parts.View.CoinsText = coins;
        return parts.Root;
    });
}

/// <summary>"Cancelled!" or "Failed!" with its two-line description.</summary>
public sealed class PurchaseFailPopup : BaseWindow<PurchaseFailPopupProperties>
{
    public Label? TitleText { get; set; }
    public Label? DescriptionText { get; set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (TitleText != null) TitleText.Text = WindowProperties.Title;
        if (DescriptionText != null) DescriptionText.Text = WindowProperties.Description;
    }

    public static Template CreateTemplate() => new(ScreenIds.PurchaseFailPopup, () =>
    {
        var parts = PopupBuilder.Build<PurchaseFailPopup>(ScreenIds.PurchaseFailPopup, "Failed!", "Your Purchase\nWas Failed", "OK");
        // Title and body are the builder's own labels, so the texts passed above last only until
        // properties are set.
        parts.View.TitleText = parts.Title;
        parts.View.DescriptionText = parts.Body;
        return parts.Root;
    });
}

/// <summary>The desktop's test store asks before it "charges": nothing is charged, and the player says so first.</summary>
public sealed class TestStoreConfirmWindow : BaseWindow<TestStoreConfirmProperties>
{
    public const string NoMoneyText = "Test store: no money is charged.";

    public Label? Text { get; set; }
    public Button? CancelButton { get; set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        // Replaces the whole body, NoMoneyText included; a caller that wants that line shown has
        // to put it in Text.
        if (Text != null) Text.Text = WindowProperties.Text;
    }

    public static Template CreateTemplate() => new(ScreenIds.TestStoreConfirmWindow, () =>
    {
        var parts = PopupBuilder.Build<TestStoreConfirmWindow>(ScreenIds.TestStoreConfirmWindow, "Test store", NoMoneyText + "\nBuy 1,000 coins for 0.00 ILS?", "Buy", "Cancel",
            closeCross: false);
        parts.View.Text = parts.Body;
        // CancelButton and CloseButton end up as the same button, so a listener on each would run
        // on a single click.
        parts.View.CancelButton = parts.Secondary;
        // Cancel answers as the close button would; Escape does the same.
        parts.View.CloseButton = parts.Secondary;
        return parts.Root;
    });
}

/*
 * Shows the player's coin balance over a level and offers a way to the coin shop.
 * CoinsTopPanel.CreateTemplate builds the panel, and CoinsTopPanelController opens it when the
 * completed window or the out-of-moves offer appears, and hides it when the offer closes. While
 * the completed presenter reports CoinsBeforeLanding, the controller shows that older amount and
 * ignores balance changes; CoinsLanded then brings up the real balance. Balance and plus-button
 * updates go to the panel found by the last Show, and do nothing before one.
 */
using System.Numerics;
using Bubbles.Lobby;
using Bubbles.Analytics;
using Bubbles.Player;
using Bubbles.Shop;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class CoinsTopPanelProps : PanelProperties;

/// <summary>The coins balance at the top right, above the level's popups.</summary>
public sealed class CoinsTopPanel : PanelController<CoinsTopPanelProps>
{
    public Label? BalanceLabel { get; set; }
    /// <summary>Opens the coin shop; shown only while the shop's store is ready.</summary>
    public Button? PlusButton { get; set; }

    public void SetBalance(int coins)
    {
        if (BalanceLabel != null) BalanceLabel.Text = TopPanelFormats.Coins(coins);
    }

    public static Template CreateTemplate() => new(ScreenIds.CoinsTopPanel, () =>
    {
        var root = new SceneObject(ScreenIds.CoinsTopPanel) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(230f, 70f), new Vector2(-140f, -160f), new Vector2(0.5f, 0.5f));
        var view = root.AddComponent<CoinsTopPanel>();
        var label = UiKit.Counter(root.Transform, "Coins", UiIcons.Coin, "0", 210f);
        label.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(210f, 60f));
        label.Rect!.Stretch(64f, 4f, 56f, 6f);
        view.BalanceLabel = label;
        var plus = UiKit.Button(label.Transform.Parent!, "PlusButton", "+");
        plus.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(50f, 50f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        plus.GetComponent<Image>()!.CornerRadius = 25f;
        if (plus.GetComponentInChildren<Label>() is { } caption)
        {
            caption.FontSize = 40f;
            caption.Rect!.Stretch(0f, 0f, 0f, 4f);
        }
        // Starts hidden and inert; the controller's RefreshPlus turns it on once the shop is
        // ready.
        plus.SceneObject.SetActive(false);
        plus.Interactable = false;
        view.PlusButton = plus;
        PopupBuilder.AddMotion(view, PopupMotion.SlideFromRight);
        return root;
    });
}

/// <summary>
/// Shows the coins while they matter in the level: with the completed window (the reward lands in it) and with the
/// out-of-moves offer (the price is paid from it); the balance follows every committed change, a won level's reward
/// once it has landed. Its plus button opens the coin shop where there is one.
/// </summary>
public sealed class CoinsTopPanelController : IInitializable, IDisposable
{
    private readonly UIFrame _uiFrame;
    private readonly IUserModel _userModel;
    private readonly LevelCompletedPresenter? _completed;
    private readonly OutOfMovesWindowController? _offer;
    private readonly IPurchaseRequestInvoker? _shop;
    private readonly IGameStoreNotifier? _store;
    private CoinsTopPanel? _panel;
    /// <summary>
    /// The button that OnPlus is subscribed to, remembered so that repeated Show calls add the
    /// handler once and Dispose can remove it.
    /// </summary>
    private Button? _boundPlus;

    public CoinsTopPanelController(UIFrame uiFrame, IUserModel userModel, [InjectOptional] LevelCompletedPresenter? completed = null,
        [InjectOptional] OutOfMovesWindowController? offer = null, [InjectOptional] IPurchaseRequestInvoker? shop = null,
        [InjectOptional] IGameStoreNotifier? store = null)
    {
        _shop = shop;
        _store = store;
        _uiFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _completed = completed;
        _offer = offer;
    }

    public void Initialize()
    {
        _userModel.UserCoinsChanged += OnCoinsChanged;
        // The store may become ready after the panel is up, so the button is checked again then.
        if (_store != null) _store.Initialized += RefreshPlus;
        if (_completed != null)
        {
            _completed.WindowOpened += Show;
            _completed.CoinsLanded += ShowBalance;
        }
        if (_offer != null)
        {
            _offer.WindowOpening += Show;
            _offer.WindowClosing += Hide;
        }
    }

    public void Dispose()
    {
        _userModel.UserCoinsChanged -= OnCoinsChanged;
        if (_store != null) _store.Initialized -= RefreshPlus;
        if (_boundPlus != null) _boundPlus.Clicked -= OnPlus;
        _boundPlus = null;
        if (_completed != null)
        {
            _completed.WindowOpened -= Show;
            _completed.CoinsLanded -= ShowBalance;
        }
        if (_offer != null)
        {
            _offer.WindowOpening -= Show;
            _offer.WindowClosing -= Hide;
        }
    }

    private void Show()
    {
        // Without a registered template there is no panel to open, and the level runs without the
        // balance.
        if (!_uiFrame.PanelLayer.IsRegistered(ScreenIds.CoinsTopPanel)) return;
        _uiFrame.ShowPanel(ScreenIds.CoinsTopPanel, null, PanelPriority.Prioritary);
        _panel = _uiFrame.GetWindow<CoinsTopPanel>(includeInactive: false);
        // A won level's coins are written already; the panel shows them when they land.
        _panel?.SetBalance(_completed?.CoinsBeforeLanding ?? _userModel.UserCoins);
        // A panel created anew brings a new button: the handler moves over to it, and an unchanged
        // button is left as it is.
        if (_panel?.PlusButton is { } plus && plus != _boundPlus)
        {
            if (_boundPlus != null) _boundPlus.Clicked -= OnPlus;
            _boundPlus = plus;
            plus.Clicked += OnPlus;
        }
        RefreshPlus();
    }

    private void RefreshPlus()
    {
        if (_panel?.PlusButton is not { } plus) return;
        // A missing shop counts as not ready, since a null bool compared with true gives false.
        var shown = _shop?.IsReady == true;
        plus.SceneObject.SetActive(shown);
        plus.Interactable = shown;
    }

    private void OnPlus() => _shop?.RequestPurchase(PopupOpeningTrigger.CoinsButton);

    /// <summary>
    /// Reads the model afresh, so changes skipped by OnCoinsChanged are included.
    /// </summary>
    private void ShowBalance() => _panel?.SetBalance(_userModel.UserCoins);

    private void Hide()
    {
        // Closing the offer may find the panel already gone, so hiding is asked for only while it
        // is open.
        if (_uiFrame.IsPanelOpen(ScreenIds.CoinsTopPanel)) _uiFrame.HidePanel(ScreenIds.CoinsTopPanel);
    }

    private void OnCoinsChanged(int value, int previous)
    {
        // With 100 coins and a reward of 20, the change to 120 is skipped here while
        // CoinsBeforeLanding is 100; ShowBalance puts 120 up when the coins land. With no
        // completed presenter each change is shown at once.
        if (_completed?.CoinsBeforeLanding == null) _panel?.SetBalance(value);
    }
}

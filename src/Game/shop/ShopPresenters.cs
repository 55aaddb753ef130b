/*
 * Puts the coin shop on screen and wires it into a scene. A buy click goes from the shop window to
 * GameStore.BuyItem, and the outcome comes back through the store's PurchaseCompleted and
 * PurchaseFailed events, which open the two result popups. The test store's question is an awaited
 * call: the button handlers write one answer field and the waiting method polls it.
 * PurchaseInstaller binds these presenters with the store, its packs and its cancellation, and
 * binds nothing when payments are off.
 */
using System.Globalization;
using Bubbles.Analytics;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Shop;

/// <summary>
/// Opens the coin shop with the packs of the player's group; a buy click starts the purchase and closes the shop.
/// Also the lives' way into the shop (<see cref="ICoinShopOpener"/>), which takes the trigger by name.
/// </summary>
public sealed class PaymentPageWindowPresenter : BaseWindowPresenter<PaymentPageWindow, PaymentPageWindowProperties>, IPurchaseRequestInvoker,
    ICoinShopOpener
{
    public const string BuyButtonName = "buy_button";

    private readonly IPaymentsConfig _config;
    private readonly IGameStore _store;
    /// <summary>
    /// The view OnBuy is attached to, kept so that the handler is removed from that same object
    /// whatever View returns by then.
    /// </summary>
    private PaymentPageWindow? _listened;
    /// <summary>
    /// What opened the shop last, kept for the click event in OnBuy.
    /// </summary>
    private PopupOpeningTrigger _trigger;

    public PaymentPageWindowPresenter(UIFrame uiFrame, SignalBus signalBus, IPaymentsConfig config, IGameStore store)
        : base(uiFrame, signalBus, ScreenIds.PaymentPageWindow)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    public bool IsReady => _store.IsInitialized;

    /// <summary>The pack of the last buy click.</summary>
    public PurchaseItem? LastBought { get; private set; }

    public event Action? CloseButtonPressed;

    public void RequestPurchase(PopupOpeningTrigger trigger)
    {
        // Items is filtered anew on each read, so the window gets the packs of the player's
        // current group. When the window does not open, the earlier trigger stays.
        if (TryOpenWindow(new PaymentPageWindowProperties { Items = _config.Items.ToList() }, trigger)) _trigger = trigger;
    }

    /// <summary>
    /// The name must match in case as well; one that does not parse still opens the shop, as
    /// Unknown.
    /// </summary>
    public void OpenCoinShop(string trigger) =>
        RequestPurchase(Enum.TryParse<PopupOpeningTrigger>(trigger, ignoreCase: false, out var known) ? known : PopupOpeningTrigger.Unknown);

    protected override void SubscribeToView()
    {
        base.SubscribeToView();
        _listened = View;
        if (_listened != null) _listened.BuyButtonClicked += OnBuy;
    }

    protected override void UnsubscribeFromView()
    {
        if (_listened != null) _listened.BuyButtonClicked -= OnBuy;
        _listened = null;
        base.UnsubscribeFromView();
    }

    protected override void OnCloseButtonClicked()
    {
        // Before the close: its closing event ends the listeners' shop visit.
        CloseButtonPressed?.Invoke();
        base.OnCloseButtonClicked();
    }

    private void OnBuy(PurchaseItem item)
    {
        // Set before the purchase starts, because BuyItem can raise PurchaseFailed before it
        // returns. It records a click, not a completed purchase.
        LastBought = item;
        // BuyItem throws for a sku outside the current group's packs. Catching that here lets the
        // window still close and the click still be reported.
        try
        {
            _store.BuyItem(item.Sku);
        }
        catch (ArgumentException e)
        {
            Log.Error($"PaymentPageWindowPresenter: {e.Message}, sku=\"{item.Sku}\"");
        }
        CloseWindow(true);
        var builder = PopupEventBuilder.GetNew(WindowId, _trigger).SetProceedButtonName(BuyButtonName);
        // The pack's keys join the popup's keys in one event. A pack with base cost 10 and local
        // price 25 reports a currency rate of 2.5 and a net revenue of 8.5.
        SignalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PopupClicked, GameStore.AddPackParameters(builder, item)));
    }
}

/// <summary>Shows "PurchaseSuccessPopup" with the coins of each completed purchase.</summary>
public sealed class PurchaseSuccessPopupPresenter : BaseWindowPresenter<PurchaseSuccessPopup, PurchaseSuccessPopupProperties>, IInitializable, IDisposable
{
    private readonly IGameStoreNotifier _store;

    public PurchaseSuccessPopupPresenter(UIFrame uiFrame, SignalBus signalBus, IGameStoreNotifier store) : base(uiFrame, signalBus, ScreenIds.PurchaseSuccessPopup) =>
        _store = store ?? throw new ArgumentNullException(nameof(store));

    public void Initialize() => _store.PurchaseCompleted += OnCompleted;
    public void Dispose() => _store.PurchaseCompleted -= OnCompleted;

    /// <summary>
    /// GameStore raises this after the coins are saved, so a popup that does not open costs the
    /// player nothing. An order granted before raises no event and shows no second popup.
    /// </summary>
    private void OnCompleted(PurchaseItem item, string orderId) =>
        TryOpenWindow(new PurchaseSuccessPopupProperties { Coins = item.Coins }, PopupOpeningTrigger.Unknown);
}

/// <summary>Shows "PurchaseFailPopup": "Cancelled!" when the player cancelled, "Failed!" otherwise.</summary>
public sealed class PurchaseFailPopupPresenter : BaseWindowPresenter<PurchaseFailPopup, PurchaseFailPopupProperties>, IInitializable, IDisposable
{
    public const string CancelledTitle = "Cancelled!";
    public const string CancelledDescription = "Your Purchase\nWas Cancelled";
    public const string FailedTitle = "Failed!";
    public const string FailedDescription = "Your Purchase\nWas Failed";

    private readonly IGameStoreNotifier _store;

    public PurchaseFailPopupPresenter(UIFrame uiFrame, SignalBus signalBus, IGameStoreNotifier store) : base(uiFrame, signalBus, ScreenIds.PurchaseFailPopup) =>
        _store = store ?? throw new ArgumentNullException(nameof(store));

    public void Initialize() => _store.PurchaseFailed += OnFailed;
    public void Dispose() => _store.PurchaseFailed -= OnFailed;

    public static PurchaseFailPopupProperties PropertiesFor(PurchaseFailureReason reason) => reason == PurchaseFailureReason.UserCancelled
        ? new PurchaseFailPopupProperties { Title = CancelledTitle, Description = CancelledDescription }
        : new PurchaseFailPopupProperties { Title = FailedTitle, Description = FailedDescription };

    /// <summary>
    /// The item is null for a product missing from the table, so the popup depends on the reason
    /// alone.
    /// </summary>
    private void OnFailed(PurchaseItem? item, string orderId, PurchaseFailureReason reason) => TryOpenWindow(PropertiesFor(reason), PopupOpeningTrigger.Unknown);
}

/// <summary>The desktop test store's question: the pack, its price, and that no money is charged.</summary>
public sealed class TestStoreConfirmPresenter : BaseWindowPresenter<TestStoreConfirmWindow, TestStoreConfirmProperties>, ITestStoreConfirmation
{
    private readonly IPaymentsConfig _config;
    /// <summary>
    /// Null while the question is open, true for yes, false for no or a cancelled wait.
    /// </summary>
    private bool? _answer;

    public TestStoreConfirmPresenter(UIFrame uiFrame, SignalBus signalBus, IPaymentsConfig config) : base(uiFrame, signalBus, ScreenIds.TestStoreConfirmWindow) =>
        _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <summary>
    /// 1500 coins at 4.99 USD read "Buy 1,500 coins for 4.99 USD?" under the no-money text; a
    /// product without a pack shows 0 coins.
    /// </summary>
    public static string TextFor(PurchaseItem? item, StoreProduct product) => string.Format(CultureInfo.InvariantCulture, "{0}\nBuy {1} coins for {2} {3}?",
        TestStoreConfirmWindow.NoMoneyText, (item?.Coins ?? 0).ToString("N0", CultureInfo.InvariantCulture),
        product.LocalizedPrice.ToString(CultureInfo.InvariantCulture), product.IsoCurrencyCode);

    public async Task<bool> ConfirmAsync(StoreProduct product, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(product);
        // The field outlives a question; a leftover answer would end the next wait at once.
        _answer = null;
        if (!TryOpenWindow(new TestStoreConfirmProperties { Text = TextFor(_config.GetItemBySku(product.Id), product) }, PopupOpeningTrigger.Unknown)) return false;
        // Cancellation counts as no, but only while there is no answer, so an earlier yes stands.
        // Disposing the registration on return keeps a late cancellation from answering the next
        // question.
        using var _ = cancellationToken.Register(() => _answer ??= false);
        // Waits without the caller's token, since cancellation already arrives as an answer; the
        // code below then still runs and closes the window.
        await GameTask.WaitUntil(() => _answer != null || !IsWindowOpen, CancellationToken.None);
        if (IsWindowOpen) CloseWindow(false);
        // A window closed without either button leaves null, which is also no.
        return _answer == true;
    }

    protected override void OnContinueButtonClicked()
    {
        // Set before the base handler, so the answer is already there if that handler closes the
        // window and ends the wait.
        _answer = true;
        base.OnContinueButtonClicked();
    }

    protected override void OnCloseButtonClicked()
    {
        _answer = false;
        base.OnCloseButtonClicked();
    }
}

/// <summary>
/// The coin shop of a scene, only while the feature <c>Payments</c> is on: the packs, the store client, the shop
/// window, the two result popups and the test store's question. The purchasing module comes from the platform's
/// factory in the project; without one the shop has no store and its plus buttons stay hidden.
/// </summary>
public sealed class PurchaseInstaller : Installer
{
    public static IReadOnlyList<Engine.Scenes.Template> Screens() =>
    [
        PaymentPageWindow.CreateTemplate(),
        PurchaseSuccessPopup.CreateTemplate(),
        PurchaseFailPopup.CreateTemplate(),
        TestStoreConfirmWindow.CreateTemplate(),
    ];

    /// <summary>
    /// A scene without a features model counts as off.
    /// </summary>
    public static bool IsOn(IFeaturesModel? features) => features != null && features.IsFeatureEnabled(FeatureType.Payments);

    public override void InstallBindings(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!IsOn(container.TryResolve<IFeaturesModel>())) return;
        container.BindInterfacesAndSelfTo<PurchaseToken>().AsSingle();
        container.Bind<PurchaseLedger>().AsSingle().IfNotBound();
        // The HasBinding checks run during installation, so the dev request, the module factory
        // and any other payments config must be bound before this installer runs.
        var dev = container.HasBinding<DevPurchaseRequest>();
        if (dev) container.Bind<ITestStoreConfirmation>().To<DevTestStoreConfirmation>().AsSingle();
        else container.BindInterfacesAndSelfTo<TestStoreConfirmPresenter>().AsSingle();
        // Without a factory GameStore receives a null module, logs a warning and never becomes
        // initialized, so IsReady stays false.
        if (container.HasBinding<IPurchasingModuleFactory>())
            container.Bind<IPurchasingModule>().FromMethod(c => c.Resolve<IPurchasingModuleFactory>().Create(c.Resolve<ITestStoreConfirmation>()))
                .AsSingle().IfNotBound();
        // GameStore waits until the config has packs, so it does not matter which of the two is
        // initialized first.
        if (!container.HasBinding<IPaymentsConfig>()) container.BindInterfacesAndSelfTo<PaymentsConfig>().AsSingle();
        container.BindInterfacesAndSelfTo<GameStore>().AsSingle();
        container.BindInterfacesAndSelfTo<PaymentPageWindowPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<PurchaseFailPopupPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<PurchaseSuccessPopupPresenter>().AsSingle();
        if (dev) container.BindInterfacesAndSelfTo<DevPurchaseFeeder>().AsSingle();
    }
}

using System.Globalization;
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shop;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.LevelScene;

/// <summary>Named whole-number values that the remote configuration may set; none of them when it is not there.</summary>
public interface IRemoteIntValues
{
    bool TryGetValue(string name, out int value);
}

/// <summary>No remote values: every lookup misses, so the authored defaults apply.</summary>
public sealed class NoRemoteIntValues : IRemoteIntValues
{
    public bool TryGetValue(string name, out int value)
    {
        value = 0;
        return false;
    }
}

/// <summary>The authored offer: moves added by one purchase and the coin price of each attempt in turn.</summary>
public sealed class OutOfMovesPersistantConfig
{
    public static readonly int[] DefaultPrices = [100, 200, 300];

    public OutOfMovesPersistantConfig(int addingMoves = 5, IReadOnlyList<int>? pricePerTry = null)
    {
        if (addingMoves < 1) throw new ArgumentOutOfRangeException(nameof(addingMoves), addingMoves, "OutOfMovesPersistantConfig: at least one move is added");
        var prices = pricePerTry ?? DefaultPrices;
        if (prices.Count == 0) throw new ArgumentException("OutOfMovesPersistantConfig: the price list holds at least one price", nameof(pricePerTry));
        foreach (var price in prices)
            if (price < 0) throw new ArgumentOutOfRangeException(nameof(pricePerTry), price, "OutOfMovesPersistantConfig: a price is never negative");
        AddingMoves = addingMoves;
        PricePerTry = prices.ToArray();
    }

    public int AddingMoves { get; }
    public IReadOnlyList<int> PricePerTry { get; }
}

public interface IOutOfMovesConfig
{
    int AddingMoves { get; }
    int TriesCount { get; }
    bool TryGetPrice(int tryNumber, out int coins);
}

/// <summary>
/// Prices per attempt: the remote entries "AdditionalMoves_CoinsPrice_ForAttempt_1", "_2", … when the first of them
/// exists (counted up to the first gap), else the authored list.
/// </summary>
public sealed class OutOfMovesConfig : IOutOfMovesConfig
{
    public const string RemotePriceKeyFormat = "AdditionalMoves_CoinsPrice_ForAttempt_{0}";

    private readonly OutOfMovesPersistantConfig _persistant;
    private readonly IRemoteIntValues _remote;

    public OutOfMovesConfig(OutOfMovesPersistantConfig persistant, IRemoteIntValues remote)
    {
        _persistant = persistant ?? throw new ArgumentNullException(nameof(persistant));
        _remote = remote ?? throw new ArgumentNullException(nameof(remote));
    }

    public int AddingMoves => _persistant.AddingMoves;

    public int TriesCount
    {
        get
        {
            var count = 0;
            while (_remote.TryGetValue(Key(count + 1), out _)) count++;
            return count > 0 ? count : _persistant.PricePerTry.Count;
        }
    }

    public bool TryGetPrice(int tryNumber, out int coins)
    {
        if (tryNumber < 1 || TriesCount < tryNumber)
        {
            coins = int.MaxValue;
            return false;
        }
        if (_remote.TryGetValue(Key(tryNumber), out coins)) return true;
        if (tryNumber <= _persistant.PricePerTry.Count)
        {
            coins = _persistant.PricePerTry[tryNumber - 1];
            return true;
        }
        // A remote count longer than the list with a gap in it: the last listed price rather than an unpayable one.
        coins = _persistant.PricePerTry[^1];
        return true;
    }

    private static string Key(int attempt) => string.Format(CultureInfo.InvariantCulture, RemotePriceKeyFormat, attempt);
}

/// <summary>The attempts of one level scene: a retry loads a new scene and starts again at 0.</summary>
public sealed class OutOfMovesWindowModel
{
    private readonly IOutOfMovesConfig _config;

    public OutOfMovesWindowModel(IOutOfMovesConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public int AttemptNumber { get; private set; }

    /// <summary>The price of the current attempt; past the priced attempts the last price repeats.</summary>
    public int AttemptCoinsPrice => _config.TryGetPrice(AttemptNumber, out var coins) || _config.TryGetPrice(_config.TriesCount, out coins) ? coins : int.MaxValue;

    public void IncrementAttemptNumber() => AttemptNumber++;
}

public sealed class OutOfMovesWindowProperties : WindowProperties
{
    public bool CoinsActive { get; set; }
    public int CoinsPrice { get; set; }
    public int MovesCounter { get; set; }
}

/// <summary>The offer's view: the price with its coin icons and the moves it adds.</summary>
public sealed class OutOfMovesWindow : BaseWindow<OutOfMovesWindowProperties>
{
    public Label? MovesCounterText { get; set; }
    public Label? CoinsPriceText { get; set; }
    public List<SceneObject> CoinIcons { get; } = new();
    public SceneObject? ContentGO { get; set; }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        var props = WindowProperties;
        if (CoinsPriceText != null) CoinsPriceText.Text = props.CoinsPrice.ToString(CultureInfo.InvariantCulture);
        if (MovesCounterText != null) MovesCounterText.Text = string.Format(CultureInfo.InvariantCulture, "+ {0}", props.MovesCounter);
        foreach (var icon in CoinIcons) icon.SetActive(props.CoinsActive);
    }

    public static Template CreateTemplate() => new(ScreenIds.OutOfMovesWindow, () =>
    {
        var parts = PopupBuilder.Build<OutOfMovesWindow>(ScreenIds.OutOfMovesWindow, "Out of moves!", "Keep playing with more moves?", okCaption: "Buy", contentHeight: 150f,
            cardWidth: 600f);
        var view = parts.View;
        view.ContentGO = parts.Card.SceneObject;
        var moves = UiKit.Label(parts.Content.Transform, "Moves", "+ 5", 72f, Color.FromHex("#34A853"));
        moves.Bold = true;
        moves.ShadowDistance = 2f;
        moves.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(300f, 90f), new Vector2(0f, -50f), new Vector2(0.5f, 0.5f));
        view.MovesCounterText = moves;
        // The price sits on the buy button, after its coin.
        var ok = parts.Ok!;
        var caption = ok.GetComponentInChildren<Label>();
        if (caption != null) caption.Rect!.Stretch(110f, 6f, 12f, 10f);
        var coin = UiKit.Icon(ok.Transform, "Coin", UiIcons.Coin, 56f);
        coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(40f, 0f), new Vector2(0.5f, 0.5f));
        view.CoinIcons.Add(coin.SceneObject);
        var price = UiKit.Label(ok.Transform, "Price", "0", 34f, Color.White);
        price.Bold = true;
        price.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(80f, 60f), new Vector2(105f, 0f), new Vector2(0.5f, 0.5f));
        view.CoinsPriceText = price;
        if (caption != null) caption.Rect!.Stretch(150f, 6f, 12f, 10f);
        return parts.Root;
    });
}

/// <summary>
/// Holds a running-out-of-shots failure back and offers moves for coins: buying charges the coins, adds the moves and
/// calls the failure off, so the level goes on; declining lets it through to the failed window. Short of coins, buy
/// opens the coin shop over the hidden offer; once the shop is done with and the offer is on top again, the moves are
/// bought if the coins now cover them, else the offer shows again. Without a coin shop (payments off) a player short
/// of coins gets no offer.
/// </summary>
public sealed class OutOfMovesWindowController : BaseWindowPresenter<OutOfMovesWindow, OutOfMovesWindowProperties>, IInitializable, IDisposable
{
    public const string PaymentsOffLog = "OutOfMovesWindowController: Payments is off. Not enough coins to buy moves. Failing";

    private readonly IUserModel _userModel;
    private readonly BubbleLevelModel _bubbleLevelModel;
    private readonly IFailReasonNotifier _failReasonNotifier;
    private readonly IOutOfMovesConfig _outOfMovesConfig;
    private readonly OutOfMovesWindowModel _outOfMovesWindowModel;
    private readonly IPurchaseRequestInvoker? _purchaseInvoker;
    private readonly PaymentPageWindowPresenter? _paymentPage;
    private readonly IGameStoreNotifier? _gameStoreNotifier;
    private readonly IAppLifeCycleNotifier? _appLifeCycle;
    private readonly CancellationTokenSource _lifetimeCts = new();
    private bool _purchaseProcessed;
    private bool _paymentPageCloseButtonClicked;
    private bool _visitingShop;
    private IDeferredInvocation? _commitLevelFailedDI;
    private IDisposable? _commitLevelFailedHandle;
    private bool _hideImmediatelyOnNextClose;

    public OutOfMovesWindowController(UIFrame uiFrame, SignalBus signalBus, IUserModel userModel, BubbleLevelModel bubbleLevelModel,
        IFailReasonNotifier failReasonNotifier, IOutOfMovesConfig outOfMovesConfig, OutOfMovesWindowModel outOfMovesWindowModel,
        [InjectOptional] IPurchaseRequestInvoker? purchaseInvoker = null, [InjectOptional] PaymentPageWindowPresenter? paymentPage = null,
        [InjectOptional] IGameStoreNotifier? gameStoreNotifier = null, [InjectOptional] IAppLifeCycleNotifier? appLifeCycle = null)
        : base(uiFrame, signalBus, ScreenIds.OutOfMovesWindow)
    {
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _bubbleLevelModel = bubbleLevelModel ?? throw new ArgumentNullException(nameof(bubbleLevelModel));
        _failReasonNotifier = failReasonNotifier ?? throw new ArgumentNullException(nameof(failReasonNotifier));
        _outOfMovesConfig = outOfMovesConfig ?? throw new ArgumentNullException(nameof(outOfMovesConfig));
        _outOfMovesWindowModel = outOfMovesWindowModel ?? throw new ArgumentNullException(nameof(outOfMovesWindowModel));
        // Both or neither: the shop exists exactly when payments are on.
        if (purchaseInvoker != null && paymentPage != null && gameStoreNotifier != null)
        {
            _purchaseInvoker = purchaseInvoker;
            _paymentPage = paymentPage;
            _gameStoreNotifier = gameStoreNotifier;
        }
        _appLifeCycle = appLifeCycle;
    }

    private bool PaymentsOn => _purchaseInvoker != null;

    public event Action? WindowOpening;

    /// <summary>True while a failure is held by the open offer.</summary>
    public bool IsHoldingFailure => _commitLevelFailedDI != null;

    public void Initialize() => _failReasonNotifier.Subscribe(LevelFailConditionType.OutOfShots, OnLevelFailing);

    public void Dispose()
    {
        // Leaving the scene with the offer open: the failure is neither bought off nor committed here.
        _commitLevelFailedDI = null;
        _commitLevelFailedHandle = null;
        _lifetimeCts.Cancel();
        _lifetimeCts.Dispose();
    }

    private void OnLevelFailing(IDeferredInvocation failing)
    {
        _outOfMovesWindowModel.IncrementAttemptNumber();
        if (_bubbleLevelModel.ShotsLeft > 0) return;
        var price = _outOfMovesWindowModel.AttemptCoinsPrice;
        if (!PaymentsOn && _userModel.UserCoins < price)
        {
            Log.Info(PaymentsOffLog);
            return;
        }
        var handle = failing.Lock();
        var props = new OutOfMovesWindowProperties { CoinsActive = true, CoinsPrice = price, MovesCounter = _outOfMovesConfig.AddingMoves };
        if (!TryOpenWindow(props, PopupOpeningTrigger.Unknown))
        {
            // The offer is already up with an earlier failure held; this one goes through.
            handle.Dispose();
            return;
        }
        _commitLevelFailedDI = failing;
        _commitLevelFailedHandle = handle;
        WindowOpening?.Invoke();
    }

    protected override void OnContinueButtonClicked() => _ = PurchaseAsync();

    private async Task PurchaseAsync()
    {
        if (_commitLevelFailedDI == null || _visitingShop) return;
        if (_userModel.UserCoins < _outOfMovesWindowModel.AttemptCoinsPrice)
        {
            if (!PaymentsOn) return;
            var cancelled = false;
            _visitingShop = true;
            try { cancelled = await VisitShopAsync(); }
            finally { _visitingShop = false; }
            if (cancelled || _commitLevelFailedDI == null) return;
            if (_userModel.UserCoins < _outOfMovesWindowModel.AttemptCoinsPrice)
            {
                View?.ContentGO?.SetActive(true);
                return;
            }
        }
        var price = _outOfMovesWindowModel.AttemptCoinsPrice;
        _userModel.SetCoins(_userModel.UserCoins - price, GoodsChangeReason.CurrencyConvert, GoodsChangeSubReason.None);
        base.OnContinueButtonClicked();
        ProvideMoves(price);
        CancelFailure();
    }

    /// <summary>The shop over the hidden offer, until it is done with and the offer is on top again; true when the scene went away.</summary>
    private async Task<bool> VisitShopAsync()
    {
        _purchaseProcessed = false;
        _paymentPageCloseButtonClicked = false;
        var store = _gameStoreNotifier!;
        var page = _paymentPage!;
        void OnCompleted(PurchaseItem item, string orderId) => _purchaseProcessed = true;
        void OnFailed(PurchaseItem? item, string orderId, PurchaseFailureReason reason) => _purchaseProcessed = true;
        void OnShopClose() => _paymentPageCloseButtonClicked = true;
        void OnShopClosing()
        {
            page.CloseButtonPressed -= OnShopClose;
            page.WindowClosing -= OnShopClosing;
        }
        store.PurchaseCompleted += OnCompleted;
        store.PurchaseFailed += OnFailed;
        try
        {
            View?.ContentGO?.SetActive(false);
            _hideImmediatelyOnNextClose = true;
            _purchaseInvoker!.RequestPurchase(PopupOpeningTrigger.MoreMovesPopup);
            page.CloseButtonPressed += OnShopClose;
            page.WindowClosing += OnShopClosing;
            // A shop that could not open (already open, say) counts as closed at once.
            if (!page.IsWindowOpen) _paymentPageCloseButtonClicked = true;
            return await GameTask.WaitUntil(() => UIFrame.WindowLayer.CurrentWindow is OutOfMovesWindow
                    && _appLifeCycle?.HasFocus != false
                    && (_purchaseProcessed || _paymentPageCloseButtonClicked), _lifetimeCts.Token).SuppressCancellation();
        }
        finally
        {
            OnShopClosing();
            store.PurchaseCompleted -= OnCompleted;
            store.PurchaseFailed -= OnFailed;
        }
    }

    protected override void OnCloseButtonClicked()
    {
        var handle = _commitLevelFailedHandle;
        _commitLevelFailedDI = null;
        _commitLevelFailedHandle = null;
        // The only lock: the failure is committed and the failed window follows.
        handle?.Dispose();
        base.OnCloseButtonClicked();
    }

    protected override void CloseWindow(bool animate) => base.CloseWindow(animate && !_hideImmediatelyOnNextClose);

    protected override void UnsubscribeFromView()
    {
        _hideImmediatelyOnNextClose = false;
        View?.ContentGO?.SetActive(true);
        base.UnsubscribeFromView();
    }

    protected override AnalyticsEventParametersBuilder FillOpenEventParameters(AnalyticsEventParametersBuilder builder) =>
        builder.AddOrSetParameter("price", _outOfMovesWindowModel.AttemptCoinsPrice);

    protected override AnalyticsEventParametersBuilder FillSucceedEventParameters(AnalyticsEventParametersBuilder builder) =>
        builder.AddOrSetParameter("price", _outOfMovesWindowModel.AttemptCoinsPrice);

    private void ProvideMoves(int price)
    {
        var moves = _outOfMovesConfig.AddingMoves;
        for (var i = 0; i < moves; i++) _bubbleLevelModel.IncrementShotsLeft();
        var builder = new AnalyticsEventParametersBuilder()
            .AddOrSetParameter("currency", "soft")
            .AddOrSetParameter("more_moves", moves)
            .AddOrSetParameter("price", price)
            .AddOrSetParameter("reason", "currency_convert");
        SignalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.GoodsEarned, builder));
    }

    private void CancelFailure()
    {
        var failing = _commitLevelFailedDI;
        _commitLevelFailedDI = null;
        // The lock is dropped with the call-off; a cancelled invocation ignores releases anyway.
        _commitLevelFailedHandle = null;
        failing?.Cancel();
    }
}

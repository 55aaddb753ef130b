using System.Globalization;
using Bubbles.Toolkit;
using Engine.Container;

namespace Bubbles.Player;

/// <summary>
/// Opens and closes windows by id: the seam between the lives' controllers and the window layer that draws them.
/// </summary>
public interface IWindowOpener
{
    /// <summary>Opens the window with its properties; false when it is already open.</summary>
    bool OpenWindow(string windowId, object? properties);
    void CloseWindow(string windowId, bool animated);
    bool IsWindowOpen(string windowId);
}

/// <summary>Opens the coin shop; bound where the shop exists.</summary>
public interface ICoinShopOpener
{
    void OpenCoinShop(string trigger);
}

/// <summary>The refill-lives popup.</summary>
public interface IRefillLivesWindowController
{
    event Action RefillCanceled;
    void OpenRefillLives();
}

public sealed record RefillLivesWindowProps(TimeSpan? Time, int LivesAmount, int RefillPrice);

public sealed record LivesFullWindowProps(int MaxLivesAmount);

/// <summary>The texts of the refill popup; the drawn window shows them.</summary>
public sealed class RefillLivesWindowView
{
    public string TimerText { get; private set; } = "00:00";
    public string LivesAmount { get; set; } = "0";
    public string RefillButtonText { get; private set; } = "0";

    public void SetProperties(RefillLivesWindowProps props)
    {
        ArgumentNullException.ThrowIfNull(props);
        SetTime(props.Time);
        LivesAmount = props.LivesAmount.ToString(CultureInfo.InvariantCulture);
        RefillButtonText = props.RefillPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTime(TimeSpan? time) => TimerText = FormatTime(time);

    /// <summary>Minutes and seconds, two digits each; hours are not shown and no time reads 00:00.</summary>
    public static string FormatTime(TimeSpan? time) => (time ?? TimeSpan.Zero).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
}

/// <summary>
/// The refill-lives popup: coins buy full lives. With too few coins it opens the coin shop where there is one and
/// stays open; coins bought there that cover the price refill at once. Reaching full lives closes it and opens the
/// lives-full popup.
/// </summary>
public sealed class RefillLivesWindowPresenter : IRefillLivesWindowController, IDisposable
{
    public const string CoinShopTrigger = "LivesButton";

    private readonly IWindowOpener _windows;
    private readonly ILivesModel _lives;
    private readonly ILivesConfig _config;
    private readonly IUserModel _user;
    private readonly LivesFullWindowPresenter _livesFull;
    private readonly ICoinShopOpener? _coinShop;
    private bool _attached;
    private bool _awaitingShop;

    public RefillLivesWindowPresenter(IWindowOpener windows, ILivesModel lives, ILivesConfig config, IUserModel user, LivesFullWindowPresenter livesFull,
        [InjectOptional] ICoinShopOpener? coinShop = null)
    {
        _windows = windows ?? throw new ArgumentNullException(nameof(windows));
        _lives = lives ?? throw new ArgumentNullException(nameof(lives));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _user = user ?? throw new ArgumentNullException(nameof(user));
        _livesFull = livesFull ?? throw new ArgumentNullException(nameof(livesFull));
        _coinShop = coinShop;
    }

    public event Action? RefillCanceled;

    public RefillLivesWindowView View { get; } = new();
    public bool IsOpen => _windows.IsWindowOpen(ScreenIds.RefillLivesPopup);

    public void OpenRefillLives()
    {
        var props = new RefillLivesWindowProps(_lives.LifeRefillTimeLeft, _lives.UserLives, _config.RefillPrice);
        if (!_windows.OpenWindow(ScreenIds.RefillLivesPopup, props)) return;
        View.SetProperties(props);
        Attach();
    }

    public void OnContinueClicked()
    {
        var price = _config.RefillPrice;
        if (_user.UserCoins >= price)
        {
            _user.SetCoins(_user.UserCoins - price, GoodsChangeReason.CurrencyConvert, GoodsChangeSubReason.None);
            _lives.Refill();
        }
        else if (_coinShop != null)
        {
            _awaitingShop = true;
            _coinShop.OpenCoinShop(CoinShopTrigger);
        }
        else RefillCanceled?.Invoke();
    }

    public void OnCloseClicked()
    {
        Close();
        RefillCanceled?.Invoke();
    }

    public void Dispose() => Detach();

    private void Close()
    {
        Detach();
        _windows.CloseWindow(ScreenIds.RefillLivesPopup, animated: true);
    }

    private void Attach()
    {
        if (_attached) return;
        _attached = true;
        _lives.UserLifeRefillTimeLeftChanged += OnTimeLeftChanged;
        _lives.UserLivesChanged += OnLivesChanged;
        _user.UserCoinsChanged += OnCoinsChanged;
    }

    private void Detach()
    {
        if (!_attached) return;
        _attached = false;
        _lives.UserLifeRefillTimeLeftChanged -= OnTimeLeftChanged;
        _lives.UserLivesChanged -= OnLivesChanged;
        _user.UserCoinsChanged -= OnCoinsChanged;
        _awaitingShop = false;
    }

    // Coins bought in the shop this popup opened: the refill goes on by itself once they cover it.
    private void OnCoinsChanged(int value, int prevValue)
    {
        if (!_awaitingShop || value <= prevValue || value < _config.RefillPrice || !IsOpen) return;
        _awaitingShop = false;
        OnContinueClicked();
    }

    private void OnTimeLeftChanged()
    {
        if (_lives.LifeRefillTimeLeft is { } left) View.SetTime(left);
    }

    private void OnLivesChanged(int value, int prevValue)
    {
        View.LivesAmount = value.ToString(CultureInfo.InvariantCulture);
        if (!_lives.IsMaxLives || !IsOpen || _livesFull.ViewActive) return;
        Close();
        _livesFull.Open(_config.MaxLives);
    }
}

/// <summary>The lives-full popup: confirming or closing it is announced; each scene decides what follows.</summary>
public sealed class LivesFullWindowPresenter
{
    private readonly IWindowOpener _windows;

    public LivesFullWindowPresenter(IWindowOpener windows) => _windows = windows ?? throw new ArgumentNullException(nameof(windows));

    public event Action? ConfirmButtonClick;
    public event Action? CancelButtonClick;

    public bool ViewActive => _windows.IsWindowOpen(ScreenIds.LivesFullPopup);
    public string MaxLivesText { get; private set; } = "";

    public void Open(int maxLives)
    {
        if (!_windows.OpenWindow(ScreenIds.LivesFullPopup, new LivesFullWindowProps(maxLives))) return;
        MaxLivesText = maxLives.ToString(CultureInfo.InvariantCulture);
    }

    public void OnConfirmClicked()
    {
        _windows.CloseWindow(ScreenIds.LivesFullPopup, animated: true);
        ConfirmButtonClick?.Invoke();
    }

    public void OnCloseClicked()
    {
        _windows.CloseWindow(ScreenIds.LivesFullPopup, animated: true);
        CancelButtonClick?.Invoke();
    }
}

/// <summary>What the lobby's lives panel shows and hides.</summary>
public interface ILivesTopPanel
{
    void SetCounterText(string text);
    void SetTimerCounterText(string text);
    void SetActive(bool active);
    bool PlusButtonActive { get; set; }
    event Action PlusLivesClicked;
}

/// <summary>
/// The lobby's lives panel: the count, and "mm:ss" until the next life or "Full". Hidden while a story script plays;
/// the plus button opens the refill popup and is hidden at full lives.
/// </summary>
public sealed class LivesTopPanelController : IInitializable, IDisposable
{
    public const string FullText = "Full";

    private readonly ILivesModel _lives;
    private readonly IRefillLivesWindowController _refill;
    private ILivesTopPanel? _panel;
    private bool _scriptPlaying;

    public LivesTopPanelController(ILivesModel lives, IRefillLivesWindowController refill)
    {
        _lives = lives ?? throw new ArgumentNullException(nameof(lives));
        _refill = refill ?? throw new ArgumentNullException(nameof(refill));
    }

    public void Initialize()
    {
        _lives.UserLivesChanged += OnLivesChanged;
        _lives.UserLifeRefillTimeLeftChanged += RefreshPanel;
    }

    /// <summary>The lobby is up and its panel found.</summary>
    public void AttachPanel(ILivesTopPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (_panel != null) _panel.PlusLivesClicked -= _refill.OpenRefillLives;
        _panel = panel;
        panel.PlusLivesClicked += _refill.OpenRefillLives;
        RefreshPanel();
        RefreshPlusButton();
    }

    public void OnScriptPlayStarted()
    {
        _scriptPlaying = true;
        RefreshPanel();
    }

    public void OnScriptPlayFinished()
    {
        _scriptPlaying = false;
        RefreshPanel();
    }

    public static string TimerText(ILivesModel lives) =>
        lives.IsMaxLives || lives.LifeRefillTimeLeft is not { } left ? FullText : RefillLivesWindowView.FormatTime(left);

    public void Dispose()
    {
        _lives.UserLivesChanged -= OnLivesChanged;
        _lives.UserLifeRefillTimeLeftChanged -= RefreshPanel;
        if (_panel != null) _panel.PlusLivesClicked -= _refill.OpenRefillLives;
    }

    private void OnLivesChanged(int value, int prevValue)
    {
        RefreshPanel();
        RefreshPlusButton();
    }

    private void RefreshPanel()
    {
        if (_panel == null) return;
        if (_scriptPlaying)
        {
            _panel.SetActive(false);
            return;
        }
        _panel.SetActive(true);
        _panel.SetCounterText(_lives.UserLives.ToString(CultureInfo.InvariantCulture));
        _panel.SetTimerCounterText(TimerText(_lives));
    }

    private void RefreshPlusButton()
    {
        if (_panel == null) return;
        if (_lives.IsMaxLives) _panel.PlusButtonActive = false;
        else if (!_panel.PlusButtonActive) _panel.PlusButtonActive = true;
    }
}

/// <summary>The lives' popups of a scene; installed only where a window layer is bound.</summary>
public sealed class RefillLivesInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<RefillLivesWindowPresenter>().AsSingle();
        container.Bind<LivesFullWindowPresenter>().AsSingle();
    }
}

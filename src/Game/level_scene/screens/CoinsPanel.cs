using System.Numerics;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.UI;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class CoinsTopPanelProps : PanelProperties;

/// <summary>The coins balance at the top right, above the level's popups.</summary>
public sealed class CoinsTopPanel : PanelController<CoinsTopPanelProps>
{
    public const string Id = "CoinsTopPanel";

    public Label? BalanceLabel { get; set; }

    public void SetBalance(int coins)
    {
        if (BalanceLabel != null) BalanceLabel.Text = TopPanelFormats.Coins(coins);
    }

    public static Template CreateTemplate() => new(Id, () =>
    {
        var root = new SceneObject(Id) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(230f, 70f), new Vector2(-140f, -160f), new Vector2(0.5f, 0.5f));
        var view = root.AddComponent<CoinsTopPanel>();
        var label = UiKit.Counter(root.Transform, "Coins", UiIcons.Coin, "0", 210f);
        label.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(210f, 60f));
        view.BalanceLabel = label;
        PopupBuilder.AddMotion(view, PopupMotion.SlideFromRight);
        return root;
    });
}

/// <summary>
/// Shows the coins while they matter in the level: with the completed window (the reward lands in it) and with the
/// out-of-moves offer (the price is paid from it); the balance follows every committed change, a won level's reward
/// once it has landed.
/// </summary>
public sealed class CoinsTopPanelController : IInitializable, IDisposable
{
    private readonly UIFrame _uiFrame;
    private readonly IUserModel _userModel;
    private readonly LevelCompletedPresenter? _completed;
    private readonly OutOfMovesWindowController? _offer;
    private CoinsTopPanel? _panel;

    public CoinsTopPanelController(UIFrame uiFrame, IUserModel userModel, [InjectOptional] LevelCompletedPresenter? completed = null,
        [InjectOptional] OutOfMovesWindowController? offer = null)
    {
        _uiFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _completed = completed;
        _offer = offer;
    }

    public void Initialize()
    {
        _userModel.UserCoinsChanged += OnCoinsChanged;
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
        if (!_uiFrame.PanelLayer.IsRegistered(CoinsTopPanel.Id)) return;
        _uiFrame.ShowPanel(CoinsTopPanel.Id, null, PanelPriority.Prioritary);
        _panel = _uiFrame.GetWindow<CoinsTopPanel>(includeInactive: false);
        // A won level's coins are written already; the panel shows them when they land.
        _panel?.SetBalance(_completed?.CoinsBeforeLanding ?? _userModel.UserCoins);
    }

    private void ShowBalance() => _panel?.SetBalance(_userModel.UserCoins);

    private void Hide()
    {
        if (_uiFrame.IsPanelOpen(CoinsTopPanel.Id)) _uiFrame.HidePanel(CoinsTopPanel.Id);
    }

    private void OnCoinsChanged(int value, int previous)
    {
        if (_completed?.CoinsBeforeLanding == null) _panel?.SetBalance(value);
    }
}

using Bubbles.Grid;
using Bubbles.Level;
using Engine.Input;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;
using Engine.Tasks;
using Bubbles.Toolkit;

namespace Bubbles.Shooter;

/// <summary>
/// Development: arms the shooter with an aimed booster without the inventory: once when the level's intro ends
/// (the <c>--booster</c> option) and whenever the B key is pressed. Bound only in development builds.
/// </summary>
public sealed class DevBoosterArming : ILevelInitializable, IDisposable, IShooterAdditionalBubbleProvider
{
    /// <summary>Set by development builds: only then is the hook bound.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The booster the command line asked for, or none.</summary>
    public static GridItemType? Requested { get; set; }

    private readonly BubbleShooterController _shooter;
    private readonly MessageDispatcher _dispatcher;
    private readonly BubbleShooterPortalPresenter? _portal;
    private readonly BubbleLevelBackgroundPresenter? _background;
    private SceneObject? _keys;
    private bool _listening;

    public DevBoosterArming(BubbleShooterController shooter, MessageDispatcher dispatcher,
        [Engine.Container.InjectOptional] BubbleShooterPortalPresenter? portal = null,
        [Engine.Container.InjectOptional] BubbleLevelBackgroundPresenter? background = null)
    {
        _shooter = shooter;
        _dispatcher = dispatcher;
        _portal = portal;
        _background = background;
    }

    /// <summary>"Line", "Multicolor", "Column" or an item type's name; none for anything else.</summary>
    public static GridItemType? Parse(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" => null,
        "line" => GridItemType.LineBlastBooster,
        "multicolor" or "multicolour" => GridItemType.MultiColorBooster,
        "column" => GridItemType.ColumnBlastBooster,
        _ => Enum.TryParse<GridItemType>(name, ignoreCase: true, out var type) && GridItemTypes.PayableBoosters.Contains(type) ? type : null,
    };

    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.IntroFinished, OnIntroFinished);
        _listening = true;
        var keys = new SceneObject("DevBoosterKeys");
        keys.AddComponent<Keys>().Owner = this;
        _keys = keys;
    }

    public void Dispose()
    {
        if (_listening) _dispatcher.RemoveListener(LevelMessages.IntroFinished, OnIntroFinished);
        _listening = false;
        if (_keys != null && SceneObject.Exists(_keys)) SceneObject.Destroy(_keys);
    }

    public void Arm(GridItemType booster)
    {
        Log.Info($"DevBoosterArming: the shooter is armed with a booster, gridItemType=\"{booster.ToText()}\"");
        // The level and the portal dim while the booster waits in the shooter, as for one taken from the inventory.
        _background?.ShowDimmedBackground();
        _portal?.ShowDimmedBackground();
        _shooter.AddBubbleAsync(booster, this).Forget();
    }

    public void OnShooterAdditionalBubbleTaken() { }

    public void OnShooterAdditionalBubbleFiring()
    {
        _background?.ShowRegularBackground();
        _portal?.ShowRegularBackground();
    }

    private void OnIntroFinished(IMessage message)
    {
        if (Requested is { } booster) Arm(booster);
    }

    private sealed class Keys : Component
    {
        public DevBoosterArming? Owner { get; set; }

        protected override void Update()
        {
            if (Owner != null && GameInput.Instance.GetKeyDown(KeyCode.B)) Owner.Arm(Requested ?? GridItemType.LineBlastBooster);
        }
    }
}

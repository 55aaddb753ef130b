using Bubbles.App;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Scenes;
using Bubbles.UI;

namespace Bubbles.LevelScene;

/// <summary>
/// The level's screens and result flow: the windows, the level's message hub, the reward, the out-of-moves offer,
/// the failed window, the way out and the start gate (with lives on: the quit confirmation too).
/// </summary>
public sealed class LevelScreensInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public static IReadOnlyList<Template> Screens(bool lives)
    {
        var screens = new List<Template>
        {
            LevelWindow.CreateTemplate(),
            LevelCompletedVistasWindow.CreateTemplate(),
            StarsBalanceToastPopup.CreateTemplate(),
            LevelFailedWindow.CreateTemplate(ScreenIds.LevelFailedWindow, floating: false),
            LevelFailedWindow.CreateTemplate(ScreenIds.LevelFailedWindowFloating, floating: true),
            OutOfMovesWindow.CreateTemplate(),
            Tutorial.TutorialPopup.CreateTemplate(),
            CoinsTopPanel.CreateTemplate(),
        };
        if (lives) screens.Add(LevelQuitWindow.CreateTemplate());
        return screens;
    }

    public override void InstallBindings(DiContainer container)
    {
        var lives = _features != null && _features.IsFeatureEnabled(FeatureType.Lives);
        var payments = Shop.PurchaseInstaller.IsOn(_features);
        if (container.HasBinding<UIFrameRepository>())
            new UIFrameScreensInstaller(payments ? [.. Screens(lives), .. Shop.PurchaseInstaller.Screens()] : Screens(lives)).InstallBindings(container);
        // A retry reads the level from the downloaded catalogue, as the lobby's start did.
        if (!container.HasBinding<App.Levels.ILevelsRepository>() && container.HasBinding<App.Remote.IServerConfigDownloader>())
            new LevelsCatalogueInstaller().InstallBindings(container);
        LevelEntryBindings.BindCommon(container, _features);
        container.BindInterfacesAndSelfTo<BubbleModuleService>().AsSingle();
        container.BindInterfacesAndSelfTo<BubblesCounterModel>().AsSingle().NonLazy();
        container.Bind<OutOfMovesPersistantConfig>().FromMethod(_ => new OutOfMovesPersistantConfig()).AsSingle();
        container.Bind<IRemoteIntValues>().FromMethod(c => c.TryResolve<App.Remote.ICommonRemoteConfig>() is { } common
            ? new App.Remote.CommonRemoteIntValues(common)
            : new NoRemoteIntValues()).AsSingle();
        container.Bind<IOutOfMovesConfig>().To<OutOfMovesConfig>().AsSingle();
        container.Bind<OutOfMovesWindowModel>().AsSingle();
        // The shop's windows need the frame; a level without one (a headless run) has no shop.
        if (container.HasBinding<UIFrameRepository>()) new Shop.PurchaseInstaller().InstallBindings(container);
        container.BindInterfacesAndSelfTo<OutOfMovesWindowController>().AsSingle();
        container.Bind<ILevelFailWindowIdentifierGetter>().To<LevelFailWindowIdentifierGetter>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelFailedWindowController>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelCompletedPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelTopPanelPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<CoinsTopPanelController>().AsSingle().NonLazy();
        if (lives) container.BindInterfacesAndSelfTo<LevelQuitWindowPresenter>().AsSingle();
        container.Bind<LevelSuccessCommand>().AsSingle();
    }
}

using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Container;
using Engine.Scenes;

namespace Bubbles.App.Levels;

/// <summary>
/// Where levels are entered from (the lobby): the next-level decision, the intro popup and the level loader, with
/// their windows; the parts the level scene shares come from <see cref="LevelEntryBindings"/>.
/// </summary>
public sealed class LevelEntryInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        var screens = new List<Template> { LevelIntroPopup.CreateTemplate() };
        // A scene that brings its own coming-soon and update windows (the lobby) binds their opener first.
        if (!container.HasBinding<INextLevelWindows>()) screens.AddRange(NextLevelWindows.Templates());
        if (container.HasBinding<UI.UIFrameRepository>()) new UI.UIFrameScreensInstaller(screens).InstallBindings(container);
        LevelEntryBindings.BindCommon(container, _features);
        container.BindInterfacesAndSelfTo<LevelIntroPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<PlayNextLevelController>().AsSingle().NonLazy();
    }
}

using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Tutorial;
using Engine.Container;

namespace Bubbles.LevelScene;

/// <summary>
/// The level's presentation: the watcher of every level view animation (the grid's scroll, the intro scroll and any
/// other bound <see cref="ILevelAnimation"/>) and the in-level tutorial.
/// </summary>
public sealed class LevelPresentationInstaller : Installer
{
    /// <summary>Seconds the intro shows the top of the grid before it scrolls down.</summary>
    public const float IntroScrollDelay = 0.7f;

    private LevelsModel? _levelsModel;

    [Inject]
    public void Construct([InjectOptional] LevelsModel? levelsModel = null) => _levelsModel = levelsModel;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelAnimationModel>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelAnimationManager>().AsSingle().NonLazy();
        container.Bind<BubbleLevelBackgroundPresenter>().FromMethod(_ => new BubbleLevelBackgroundPresenter(
            Engine.Scenes.World.Current?.ActiveScene.FindObjectOfType<BubbleLevelBackgroundView>(includeInactive: true)
            ?? throw new InvalidOperationException("LevelPresentationInstaller: the scene has no level background"))).AsSingle();
        // The development shooter neither aims nor swaps: an overlay waiting for either would hold the level.
        if (_levelsModel == null || LevelScene.DevelopmentShooter) return;
        new TutorialInstaller(_levelsModel).InstallBindings(container);
    }

    /// <summary>The intro scroll of the level's bubble container, made with the scene's objects.</summary>
    public static LevelIntroScroll BuildIntroScroll(ISceneContainer sceneContainer, BubbleLevel level)
    {
        ArgumentNullException.ThrowIfNull(sceneContainer);
        ArgumentNullException.ThrowIfNull(level);
        var scroll = LevelIntroScroll.Create(level.Transform, level.BubbleContainer);
        scroll.ScrollDelay = IntroScrollDelay;
        sceneContainer.Injector.Inject(scroll);
        return scroll;
    }
}

using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>
/// Binds the shooter of a level scene and then its aiming: the shoot behaviours, the shooter's model and controller
/// (created at once: it listens for the end of the intro), the shots-left counter, the views the scene built (found
/// in it when first asked for, inactive ones included), the portal, the shooter as the level run sees it, and what
/// the aim stands on. Install it before the level scene's own installer, whose stand-ins it replaces.
/// </summary>
public sealed class BubbleShooterInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Install(new ShootBehaviourInstaller());
        container.Bind<BubbleShooterModel>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<BubbleShooterController>().AsSingle().NonLazy();
        container.BindInterfacesTo<BubbleShooterShotsLeftPresenter>().AsSingle().NonLazy();
        container.Bind<BubbleShooterView>().FromMethod(_ => Find<BubbleShooterView>()).AsSingle();
        container.Bind<IBubbleShooterView>().FromMethod(c => c.Resolve<BubbleShooterView>()).AsSingle().NonLazy();
        container.Bind<BubbleShooterShotsLeftView>().FromMethod(_ => Find<BubbleShooterShotsLeftView>()).AsSingle();
        container.Bind<BubbleShooterInteractionModel>().AsSingle();
        container.Bind<ILevelShooter>().To<LevelShooterLink>().AsSingle();
        container.Bind<ILevelInteractionLock>().FromMethod(c => c.Resolve<BubbleLevelInteractionModel>()).AsSingle();
        container.Bind<BubbleShooterPortalPresenter>()
            .FromMethod(_ => new BubbleShooterPortalPresenter(Find<BubbleShooterPortalView>())).AsSingle();

        container.Bind<Camera>().WithId(CanvasExtensions.MainCameraName).FromMethod(_ => CanvasExtensions.MainCamera()).AsSingle().IfNotBound();
        container.Bind<AimHelperContainerModel>().AsSingle();
        container.Bind<IAimTargetSnapper>().To<GridAimTargetSnapper>().AsSingle();
        container.Bind<IAimLinePointsCalculator>().To<AimLinePointsCalculator>().AsSingle();
        container.Bind<AimHelperSettings>().FromMethod(_ => new AimHelperSettings(BubbleShooterViewBuilder.AimPanelTemplate())).AsSingle();
        container.Bind<IUiPointerBlocker>().FromMethod(c => new ShooterButtonsPointerBlocker(c.Resolve<BubbleShooterView>().RotateShooterButton,
            c.HasBinding<ChargeableBoosterView>() ? c.Resolve<ChargeableBoosterView>().ButtonToConsumeBubble : null,
            c.TryResolve<Engine.UI.UIEventSystem>())).AsSingle();
        container.Bind<AimLineView>().FromMethod(c =>
        {
            var level = c.Resolve<BubbleLevel>();
            var top = ((Transform?)level.BubbleRoot ?? level.BubbleContainer).Position.Y;
            return AimLineView.Create(null, top, c.Resolve<IBubbleGameSettings>());
        }).AsSingle();
        container.Install(new AimInstaller());
        container.Install(new AimHighlightInstaller());
        container.Install(new ChargeableBoosterInstaller());
        if (DevBoosterArming.Enabled) container.BindInterfacesAndSelfTo<DevBoosterArming>().AsSingle().NonLazy();
    }

    private static T Find<T>() where T : Component =>
        World.Current?.ActiveScene.FindObjectOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"BubbleShooterInstaller: the scene has no {typeof(T).Name}");

    /// <summary>A press on the swap button, on the booster meter or on the screen's windows (a back button, a popup) is no aim.</summary>
    private sealed class ShooterButtonsPointerBlocker(IUiPointerBlocker? rotate, IUiPointerBlocker? meter, Engine.UI.UIEventSystem? ui) : IUiPointerBlocker
    {
        public bool BlocksPointerAt(System.Numerics.Vector3 screenPosition) =>
            rotate?.BlocksPointerAt(screenPosition) == true || meter?.BlocksPointerAt(screenPosition) == true || ui?.BlocksPointer == true;
    }
}

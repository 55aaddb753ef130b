/*
 * Builds a container by hand with the bindings the aim code depends on, installs AimInstaller into
 * it and checks that the parts resolve and connect. Control runs in a fixed order: bind, install,
 * initialise the container, then initialise each ILevelInitializable, since the assertions look at
 * what that last step leaves behind. The stub shooter is the probe, because it holds whichever
 * trigger is currently registered with it. Disposing the container at the end must release that
 * registration.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.Shooter;

public sealed class AimInstallerTests : GridTestBase
{
    private sealed class Shooter : AimSideShooter
    {
        public IBubbleShootTrigger? Trigger { get; private set; }
        public override Vector3? FrontBubblePosition => new Vector3(AimTestScene.Shooter, 0f);
        public override AimingMode AimingMode => AimingMode.ToFreePlace;

        /// <summary>
        /// Trigger is non-null only between this call and disposal of the returned handle, so the
        /// test can read both wiring and unwiring from one property.
        /// </summary>
        public override IDisposable RegisterShootInput(IBubbleShootTrigger trigger)
        {
            Trigger = trigger;
            return new DisposableAction(() => Trigger = null);
        }
    }

    private sealed class Unlocked : ILevelInteractionLock
    {
        public bool IsInteractionLocked => false;
    }

    [Fact]
    public void TheAimParts_ResolveFromTheScenesBindings_AndWireUpWhenTheLevelIsInitialised()
    {
        using var scene = new AimTestScene(Settings);
        var shooter = new Shooter();
        var container = new DiContainer("Level");
        container.BindInstance(scene.Dispatcher);
        container.BindInstance<IGameClock>(scene.Frames.Clock);
        container.BindInstance<IFrameLoop>(scene.Frames.Loop);
        container.BindInstance<IBubbleGameSettings>(Settings);
        container.BindInstance<IBubbleShooterController>(shooter);
        container.BindInstance<IBubbleShooterView>(new FakeShooterView(AimTestScene.Shooter));
        container.BindInstance<ILevelInteractionLock>(new Unlocked());
        container.Bind<BubbleShooterModel>().AsSingle();
        container.Bind<BubbleShooterInteractionModel>().AsSingle();
        container.Bind<Camera>().WithId(CanvasExtensions.MainCameraName).FromInstance(new SceneObject("Main").AddComponent<Camera>());
        // The panel needs an AimHelperView on its root object; it is built in code, so no asset is
        // loaded.
        container.BindInstance(new AimHelperSettings(new Template("AimPanel", () =>
        {
            var panel = new SceneObject("AimPanel");
            panel.AddComponent<AimHelperView>();
            return panel;
        })));
        container.BindInstance(AimLineView.Create(null, 8f, Settings));
        container.BindInstance(new AimHelperContainerModel { AimContainer = new SceneObject("AimContainer").Transform });
        container.Bind<IAimLinePointsCalculator>().To<AimLinePointsCalculator>().AsSingle();
        container.BindInstance<IAimTargetSnapper>(new TestGridSnapper());
        container.Install(new AimInstaller());
        container.Initialize();

        // Stands in for the level's own start-up, which this bare container lacks.
        foreach (var part in container.ResolveAll<ILevelInitializable>()) part.Initialize();

        Assert.IsType<AimController>(shooter.Trigger);
        var helper = container.Resolve<AimHelper>();
        Assert.Equal("AimContainer", helper.View!.Transform.Parent!.SceneObject.Name);
        // No binding made directly above names ILevelInitializable, so all three come in through
        // the installer; adding or removing one there changes this count.
        Assert.Equal(3, container.ResolveAll<ILevelInitializable>().Count);
        // No frame is stepped before the next assertion, so the limiter must react during the send
        // itself.
        scene.Dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new FrontBubbleChanged(GridItemType.Blue));
        Assert.Equal(-1, container.Resolve<AimLimiterModel>().ReflectionsAmount);

        container.Dispose();
        Assert.Null(shooter.Trigger);
    }
}

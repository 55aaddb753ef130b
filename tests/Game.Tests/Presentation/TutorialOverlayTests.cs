/*
 * Runs tutorial overlays from the end of the level intro to the end of their sequence. The real
 * controller and presenters work in a grid scene, while popups, level and shooter are small stubs;
 * an IntroFinished message starts the sequence, and a message or a shot stands for the player's
 * action. The interaction model shows whether input is locked, and the presenter's view shows
 * whether the overlay exists. Presenters are initialised before the controller, and the frame
 * counts are chosen to land inside or after a fade.
 */
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Bubbles.Tutorial;
using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.Tests.Presentation;

public sealed class TutorialOverlayTests : GridTestBase
{
    /// <summary>
    /// Calls onClose at once, so a popup never holds up the sequence.
    /// </summary>
    private sealed class NoPopups : ITutorialPopupPresenter
    {
        public void ShowTutorialPopup(TutorialPopupProps props, Action onClose) => onClose();
    }

    /// <summary>
    /// A level that is already initialised and whose tasks are complete. Its events drop their
    /// handlers, so no level event can drive the tutorial here.
    /// </summary>
    private sealed class LevelController : IBubbleLevelController
    {
        public event Action? LevelInitialized { add { } remove { } }
        public event Action<IDeferredInvocation>? LevelFailing { add { } remove { } }
        public event Action? LevelFailingCancelled { add { } remove { } }
        public event Action? LevelFailed { add { } remove { } }
        public event Action? LevelStartFailing { add { } remove { } }
        public event Action<IDeferredInvocation>? LevelIntroduced { add { } remove { } }
        public event Action<IDeferredInvocation>? LevelSucceeding { add { } remove { } }
        public bool IsInitialized => true;
        public Task StartLevelAsync() => Task.CompletedTask;
        public Task InvalidateStateAsync() => Task.CompletedTask;
    }

    // The player's action, the message it sends, and the overlay's presenter.
    [Theory]
    [InlineData(TutorialStep.ShootInteractive, 0, ShooterMessages.Aiming)]
    [InlineData(TutorialStep.ShooterBubblesSwitch, 1, ShooterMessages.ChangedShooterBubble)]
    public void TheOverlay_LocksInputWhileItFadesIn_ThenWaitsForThePlayersAction_ThenGoes(TutorialStep step, int subStep, string action)
    {
        using var scene = new GridScene();
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var interaction = new BubbleLevelInteractionModel(dispatcher);
        var (controller, presenter) = Compose(step, subStep, dispatcher, interaction);
        dispatcher.SendMessage(LevelMessages.IntroFinished);

        // Ten frames are still within the fade-in, when input is locked.
        scene.Frame(10);
        Assert.True(interaction.IsInteractionLocked);
        // Comes too early, during the fade, and must not count: the overlay is still there after
        // the 120 frames that follow.
        dispatcher.SendMessage(action);
        scene.Frame(60);
        Assert.False(interaction.IsInteractionLocked);
        var view = Assert.IsAssignableFrom<BaseTutorialView>(Overlay(presenter));
        Assert.False(view.IsHidden);
        Assert.NotNull(view.CutOutSprite);
        // Another second without an action; a waiting overlay doesn't time out.
        scene.Frame(60);
        Assert.False(controller.IsSequenceFinished);

        // The same message now ends the step. It is the one entry composed for this test, so the
        // sequence finishes once the overlay has faded out.
        dispatcher.SendMessage(action);
        scene.Frame(75);
        Assert.True(controller.IsSequenceFinished);
        // The view was fetched before it went, so both are checked: the object is destroyed and
        // the presenter has let go of it.
        Assert.False(SceneObject.Exists(view));
        Assert.Null(Overlay(presenter));
        ((IDisposable)presenter).Dispose();
    }

    [Fact]
    public void TearingTheSceneDown_EndsAWaitingOverlay_AndReleasesTheSequence()
    {
        using var scene = new GridScene();
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var interaction = new BubbleLevelInteractionModel(dispatcher);
        var (controller, presenter) = Compose(TutorialStep.ShootInteractive, 0, dispatcher, interaction);
        dispatcher.SendMessage(LevelMessages.IntroFinished);
        // Long enough for the fade-in to be over, so the teardown meets an overlay that is waiting
        // for the player.
        scene.Frame(90);
        var view = Overlay(presenter)!;

        controller.Dispose();
        ((IDisposable)presenter).Dispose();
        // Gives the cancelled work and the object's removal a few frames to go through.
        scene.Frame(3);

        Assert.False(SceneObject.Exists(view));
        Assert.False(interaction.IsInteractionLocked);
    }

    [Fact]
    public void TheCutOut_IsClearInsideItsDisc_AndOpaqueOutside()
    {
        var sprite = BaseTutorialView.CreateCutOutSprite();
        Assert.Equal((1024, 1024), (sprite.Width, sprite.Height));
        Assert.Equal(0f, sprite.GetPixel(512, 512).A);
        // 509 pixels from the centre and clear, so the disc nearly touches the edge of the sprite.
        Assert.Equal(0f, sprite.GetPixel(512, 3).A);
        Assert.Equal(1f, sprite.GetPixel(0, 0).A);
        Assert.Equal(1f, sprite.GetPixel(1023, 1023).A);
        // The diagonal narrows down the rim: 140 is 372 off centre on both axes, about 526 away
        // and opaque, while 160 is about 498 away and clear.
        Assert.Equal(1f, sprite.GetPixel(140, 140).A);
        Assert.Equal(0f, sprite.GetPixel(160, 160).A);
    }

    /// <summary>
    /// Builds a tutorial of a single entry with its presenter. The presenters have no common type
    /// in use here, so it is returned as object and callers cast it to dispose it.
    /// </summary>
    private static (TutorialController, object) Compose(TutorialStep step, int subStep, MessageDispatcher dispatcher, BubbleLevelInteractionModel interaction)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in. The step goes in by its enum name.
        var entries = TutorialResources.Parse($$"""[{"step": "{{step}}", "subStep": {{subStep}}, "text": "do it"}]""", "test");
        var provider = new TutorialStepEntryProvider(entries, TutorialResources.Parse("[]", "none"));
        var controller = new TutorialController(new NoPopups(), new LevelsModel { TutorialStep = step }, provider, interaction, new LevelController(), dispatcher);
        object presenter = step == TutorialStep.ShootInteractive
            ? new ShowBubbleAimTutorialPresenter(step, subStep, TutorialInstaller.AimView, controller, interaction, dispatcher)
            : new ShowBubblesShooterTutorialPresenter(step, subStep, TutorialInstaller.ShooterView, controller, interaction, dispatcher);
        ((Engine.Container.IInitializable)presenter).Initialize();
        // Follows the presenter's Initialize, so the presenter is in place before the controller
        // starts.
        controller.Initialize();
        return (controller, presenter);
    }

    /// <summary>
    /// Gives null both when no overlay is open and for an unknown presenter type.
    /// </summary>
    private static BaseTutorialView? Overlay(object presenter) => presenter switch
    {
        ShowBubbleAimTutorialPresenter aim => aim.View,
        ShowBubblesShooterTutorialPresenter shooter => shooter.View,
        _ => null,
    };

    /// <summary>
    /// A shooter with no bubbles. BubbleFiring is its one working event, raised by Fire to stand
    /// for a shot; the others drop their handlers.
    /// </summary>
    private sealed class Shooter : IBubbleShooterController
    {
        public System.Numerics.Vector3? FrontBubblePosition => null;
        public AimingMode AimingMode => AimingMode.ToFreePlace;
        public event Action<Bubbles.Grid.GridItemType>? ShooterReceivedAdditionalBubble { add { } remove { } }
        public event Action<Bubbles.Grid.GridItemType>? BubbleTaking { add { } remove { } }
        public event Action<Bubbles.Grid.GridItemType>? BubbleFiring;
        public event Action<Bubbles.Grid.GridItemType>? BubbleSwapping { add { } remove { } }
        public event Action<Bubbles.Grid.GridItemType>? ShotFailed { add { } remove { } }
        public void ClearInactiveTypesAndUpdateQueueAsync() { }
        public Task<Bubbles.Grid.GridItemType?> NextFromQueueAsync() => Task.FromResult<Bubbles.Grid.GridItemType?>(null);
        public Task AddBubbleAsync(Bubbles.Grid.GridItemType gridItemType, IShooterAdditionalBubbleProvider bubbleProvider) => Task.CompletedTask;
        public IDisposable RegisterShootInput(IBubbleShootTrigger trigger) => new DisposableAction(() => { });
        public Bubbles.Grid.Views.IBubbleView? Take() => null;
        public IReadOnlyList<Bubbles.Grid.Views.IBubbleView?> BubblesModels() => Array.Empty<Bubbles.Grid.Views.IBubbleView?>();
        public void Fire() => BubbleFiring?.Invoke(Bubbles.Grid.GridItemType.Red);
    }

    [Fact]
    public void TheTapVariant_RunsItsTwoSubSteps_EachOverItsOwnView_EachEndedByAShot()
    {
        using var scene = new GridScene();
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var interaction = new BubbleLevelInteractionModel(dispatcher);
        var shooter = new Shooter();
        // Two entries for the same step, told apart by subStep, each with its own tap cell.
        var entries = TutorialResources.Parse("""
            [{"step": "ShootInteractive", "subStep": 0, "text": "tap here", "tap": [4, 5]},
             {"step": "ShootInteractive", "subStep": 1, "text": "now here", "tap": [6, 5]}]
            """, "tap");
        var controller = new TutorialController(new NoPopups(), new LevelsModel { TutorialStep = TutorialStep.ShootInteractive },
            new TutorialStepEntryProvider(entries, TutorialResources.Parse("[]", "none")), interaction, new LevelController(), dispatcher);
        var utils = scene.Container.Resolve<Bubbles.Grid.Snapping.IBubbleDynamicUtils>();
        var first = new ShowBubbleTapAreaTutorialPresenter(TutorialStep.ShootInteractive, 0, TutorialInstaller.TapAreaView0, controller, utils, shooter, interaction);
        var second = new ShowBubbleTapAreaTutorialPresenter(TutorialStep.ShootInteractive, 1, TutorialInstaller.TapAreaView1, controller, utils, shooter, interaction);
        first.Initialize();
        second.Initialize();
        controller.Initialize();
        dispatcher.SendMessage(LevelMessages.IntroFinished);

        // The first overlay has faded in. The second presenter must have no view yet, since its
        // sub-step hasn't begun.
        scene.Frame(70);
        Assert.Equal("ShowBubbleTapAreaTutorialView0", first.View!.SceneObject.Name);
        Assert.Null(second.View);
        shooter.Fire();
        // Covers the first overlay's exit and the second one's fade-in, so the next shot meets an
        // overlay that is ready for it.
        scene.Frame(140);
        Assert.Null(first.View);
        Assert.Equal("ShowBubbleTapAreaTutorialView1", second.View!.SceneObject.Name);
        shooter.Fire();
        // After the last sub-step the sequence must be finished and the input free again.
        scene.Frame(75);

        Assert.True(controller.IsSequenceFinished);
        Assert.False(interaction.IsInteractionLocked);
        first.Dispose();
        second.Dispose();
    }
}

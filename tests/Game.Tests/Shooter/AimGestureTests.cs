/*
 * Drives aiming gestures from a scripted pointer to the shot and checks the messages, model state
 * and shots that result. Rig wires the real input state, AimHelper, AimModel and AimController to
 * a fake shooter, which records a shot when its trigger fires. A test places the pointer, presses
 * or releases, then steps frames; nothing is noticed until a frame runs the input phase and then
 * the helper's tick. Rig replaces the global GameInput.Instance while it lives, so it must be
 * disposed to put the previous one back.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.Shooter;

public sealed class AimGestureTests : GridTestBase
{
    private const string FullRow = "B B B B B B B B B B";

    /// <summary>
    /// A copy of the model's state at the moment of firing. It has to be taken then, because the
    /// model is cleared once the shot is over.
    /// </summary>
    private sealed record Shot(Vector2 Touch, Vector2? Target, bool IsAiming, string LastMessage);

    /// <summary>
    /// Takes the shooter's place at the end of the gesture. It shares the scene's message list, so
    /// a shot can tell which message came just before it; that list must not be empty when a shot
    /// fires.
    /// </summary>
    private sealed class FakeShooter(AimModel model, List<(string Type, object? Data)> messages) : AimSideShooter
    {
        public List<Shot> Shots { get; } = new();
        public Vector3? Front { get; set; } = new Vector3(AimTestScene.Shooter, 0f);
        public override Vector3? FrontBubblePosition => Front;
        public AimingMode Mode { get; set; } = AimingMode.ToFreePlace;
        public override AimingMode AimingMode => Mode;
        public bool Fails { get; set; }

        public override IDisposable RegisterShootInput(IBubbleShootTrigger trigger)
        {
            Action fire = () =>
            {
                Shots.Add(new Shot(model.TouchPosition, model.AimTargetPosition, model.IsAiming, messages[^1].Type));
                // The shot is recorded before the throw, so a failing shot is counted too and a
                // repeated one would show up.
                if (Fails) throw new InvalidOperationException("shot failed");
            };
            trigger.ShootTriggered += fire;
            // The same delegate instance is added and removed, so disposing the registration
            // really detaches it.
            return new DisposableAction(() => trigger.ShootTriggered -= fire);
        }
    }

    /// <summary>
    /// One flag serves as the level's interaction lock or as a blocking button, depending on where
    /// the rig passes it. The pointer position is ignored: when on, it blocks everywhere.
    /// </summary>
    private sealed class Switch : ILevelInteractionLock, IUiPointerBlocker
    {
        public bool On { get; set; }
        public bool IsInteractionLocked => On;
        public bool BlocksPointerAt(Vector3 screenPosition) => On;
    }

    private sealed class PanelFactory : IFactory<AimHelperView>
    {
        public AimHelperView Create() => new SceneObject("AimPanel").AddComponent<AimHelperView>();
    }

    /// <summary>The aim input, model and controller over a scripted pointer; the camera maps 50 pixels to a unit.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this captures the instance that
        /// was there before the rig installs its own.
        /// </summary>
        private readonly IGameInput _previousInput = GameInput.Instance;
        private readonly ScriptedInputDevice _device = new();

        public Rig(Bubbles.Grid.BubbleGameSettings settings, string grid = FullRow)
        {
            Scene = new AimTestScene(settings).Walls().Grid(grid);
            var screen = new Screen(720, 1280);
            var input = new InputState(_device, screen);
            GameInput.Instance = new GameInput(input);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Screen = screen;
            // The orthographic size is half the visible height: 25.6 units over 1280 pixels gives
            // 50 pixels to a unit.
            camera.OrthographicSize = 12.8f;

            Model = new AimModel(new AimLinePointsCalculator(LimiterModel), settings, new TestGridSnapper(), Scene.Dispatcher, Scene.Frames.Clock);
            Shooter = new FakeShooter(Model, Scene.Messages);
            var shooterView = new FakeShooterView(AimTestScene.Shooter);
            var shooterModel = new BubbleShooterModel(Scene.Dispatcher);
            Switching = shooterModel;
            Helper = new AimHelper(new AimHelperContainerModel { AimContainer = new SceneObject("AimContainer").Transform }, new PanelFactory(),
                camera, new BubbleShooterInteractionModel(Lock, shooterModel),
                new AimLimiter(shooterView, new AimReflectionConfig(), new AimConfig(), LimiterModel, Scene.Dispatcher),
                new AimOriginProvider(shooterView), Heading, Blocker);
            Controller = new AimController(Helper, Model, Shooter, Scene.Dispatcher);
            Helper.Initialize();
            Controller.Initialize();

            // The device is advanced before the input state reads it, and the helper ticks in the
            // later Update phase. A press made before Frame is therefore seen within that same
            // frame.
            Scene.Frames.Register(FramePhase.Input, _ =>
            {
                _device.BeginFrame();
                input.Update();
            });
            Scene.Frames.Register(FramePhase.Update, _ => Helper.Tick());
        }

        public AimTestScene Scene { get; }
        /// <summary>
        /// Exposed so that a test can change the reflections after the rig is built, as the column
        /// booster test does.
        /// </summary>
        public AimLimiterModel LimiterModel { get; } = new() { ReflectionsAmount = -1 };
        public AimModel Model { get; }
        public AimHelper Helper { get; }
        public AimController Controller { get; }
        public FakeShooter Shooter { get; }
        public AimHeadingProvider Heading { get; } = new();
        public Switch Lock { get; } = new();
        public Switch Blocker { get; } = new();
        public BubbleShooterModel Switching { get; }

        /// <summary>
        /// A lazy query over the live list, so every use sees the messages sent up to then.
        /// </summary>
        public IEnumerable<string> MessageTypes => Scene.Messages.Select(m => m.Type);

        /// <summary>
        /// Converts world units to pixels, with the origin at the centre of the 720 by 1280 screen
        /// and pixel Y growing downwards. World (0, -2) becomes pixel (360, 740).
        /// </summary>
        public void PointAt(float x, float y) => _device.MoveTo(new Vector2(x * 50f + 360f, 640f - y * 50f));
        public void Press() => _device.Press();
        public void Release() => _device.Release();
        public void Frame(int count = 1) => Scene.Frames.Step(count);

        public void Dispose()
        {
            Controller.Dispose();
            Scene.Dispose();
            GameInput.Instance = _previousInput;
        }
    }

    private Rig NewRig(string grid = FullRow) => new(Settings, grid);

    [Fact]
    public void PressDragRelease_FiresInsideTheReleaseCall_AfterAimingFinished()
    {
        using var rig = NewRig();
        rig.PointAt(0f, -2f);
        rig.Press();
        rig.Frame();
        Assert.True(rig.Model.IsAiming);
        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingPositionChanged], rig.MessageTypes);
        // Row 0 is full, so a shot straight up has to snap into row 1 beneath it.
        Assert.Equal(new Engine.Maths.Vector2Int(4, 1), rig.Scene.CellAt((Vector2)rig.Scene.Messages[^1].Data!));

        rig.PointAt(1.5f, -2f);
        rig.Frame(10);
        var shown = (Vector2?)rig.Scene.Messages[^1].Data;
        Assert.NotNull(shown);
        // The heading runs from the shooter to the touch. From (0, -8) to (1.5, -2) that is (1.5,
        // 6), which has an X of about 0.243 once normalised.
        Assert.Equal(Vector2.Normalize(new Vector2(1.5f, 6f)).X, rig.Heading.Heading.X, 4);

        // The frame of the release already fires: the ended touch reported in it no longer presses.
        rig.Release();
        rig.Frame();

        var shot = Assert.Single(rig.Shooter.Shots);
        // Inside the shot the gesture is already over, yet target and touch still hold the last
        // aim; they are cleared after it returns.
        Assert.False(shot.IsAiming);
        Assert.Equal(ShooterMessages.AimingFinished, shot.LastMessage);
        Assert.Equal(shown, shot.Target);
        Assert.Equal(1.5f, shot.Touch.X, 3);
        Assert.Equal(-2f, shot.Touch.Y, 3);
        Assert.Equal(AimModel.NoTouch, rig.Model.TouchPosition);
        Assert.Null(rig.Model.AimTargetPosition);
        // One message for the frame of the press and one for each of the ten dragged frames. The
        // release frame adds none.
        Assert.Equal(11, rig.MessageTypes.Count(t => t == ShooterMessages.AimingPositionChanged));
        Assert.Equal(ShooterMessages.AimingFinished, rig.MessageTypes.Last());
    }

    /// <summary>
    /// An empty grid offers no cell to snap to. The gesture still sends its usual messages, but the
    /// position carries null, and without a target the release must not reach the shooter.
    /// </summary>
    [Fact]
    public void AimAtNothing_ShowsNoTarget_AndTheReleaseShootsNothing()
    {
        using var rig = NewRig(grid: "");
        rig.PointAt(0f, -2f);
        rig.Press();
        rig.Frame();
        rig.Release();
        rig.Frame();

        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingPositionChanged, ShooterMessages.AimingFinished], rig.MessageTypes);
        Assert.Null(rig.Scene.Messages[1].Data);
        Assert.Empty(rig.Shooter.Shots);
        Assert.Equal(11.2f, rig.Model.Points[^1].Y, 3);
    }

    [Fact]
    public void AFailingShot_DoesNotFireAgainOnTheNextFrame_AndTheModelIsCleared()
    {
        using var rig = NewRig();
        rig.Shooter.Fails = true;
        rig.PointAt(0f, -2f);
        rig.Press();
        rig.Frame();
        rig.Release();

        // The first frame handles the release and fires; the other three would expose a trigger
        // left armed by the exception. The exception is logged and does not escape from Frame.
        rig.Frame(4);

        Assert.Single(rig.Shooter.Shots);
        Assert.Contains(LogSink.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
        Assert.Null(rig.Model.AimTargetPosition);
    }

    [Fact]
    public void LeavingThePanelWhilePressing_EndsTheGestureWithoutAShot_ReenteringStartsANewOne()
    {
        using var rig = NewRig();
        // A press at y 9 lies outside the aim panel and starts nothing. Sliding in with the
        // pointer still down does start a gesture, and sliding out to x 6 finishes it.
        rig.PointAt(0f, 9f);
        rig.Press();
        rig.Frame();
        Assert.Empty(rig.Scene.Messages);

        rig.PointAt(0f, -2f);
        rig.Frame();
        rig.PointAt(6f, -2f);
        rig.Frame();
        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingPositionChanged, ShooterMessages.AimingFinished], rig.MessageTypes);

        rig.Release();
        rig.Frame();
        Assert.Empty(rig.Shooter.Shots);

        rig.PointAt(0f, -2f);
        rig.Press();
        rig.Frame();
        rig.Release();
        rig.Frame();
        // Two gestures were started but one shot was fired, which belongs to the second.
        Assert.Equal(2, rig.MessageTypes.Count(t => t == ShooterMessages.Aiming));
        Assert.Single(rig.Shooter.Shots);
    }

    [Fact]
    public void FlatHeading_OfAColumnBooster_RefusesAndEndsTheGesture()
    {
        using var rig = NewRig();
        rig.LimiterModel.ReflectionsAmount = 0;
        // Seen from the shooter at (0, -8) this touch is 4 across and 2 up, about 27 degrees above
        // the horizontal, and is refused. The touch at (0.5, -2) is about 85 degrees and is
        // accepted; the mirrored flat one then ends the gesture without a shot.
        rig.PointAt(4f, -6f);
        rig.Press();
        rig.Frame();
        Assert.Empty(rig.Scene.Messages);

        rig.PointAt(0.5f, -2f);
        rig.Frame();
        rig.PointAt(-4f, -6f);
        rig.Frame();
        rig.Release();
        rig.Frame();

        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingPositionChanged, ShooterMessages.AimingFinished], rig.MessageTypes);
        Assert.Empty(rig.Shooter.Shots);
    }

    [Theory]
    [InlineData("a button under the pointer")]
    [InlineData("the level's interaction lock")]
    [InlineData("the shooter rearranging its bubbles")]
    public void WhileInputIsHeldBack_APressNeitherStartsNorMovesNorEndsAGesture(string holder)
    {
        using var rig = NewRig();
        Action<bool> hold = holder switch
        {
            "a button under the pointer" => on => rig.Blocker.On = on,
            "the level's interaction lock" => on => rig.Lock.On = on,
            _ => on => rig.Switching.IsBubblesSwitching = on,
        };
        // Switching bubbles sends a message of its own, which is filtered out so that the three
        // cases can share the same expectations.
        IEnumerable<string> AimMessages() => rig.MessageTypes.Where(t => t != ShooterMessages.ChangingShooterBubble);

        hold(true);
        rig.PointAt(0f, -2f);
        rig.Press();
        rig.Frame(2);
        Assert.Empty(AimMessages());
        // The pointer is still down, so the gesture begins as soon as the hold is lifted, without
        // a new press.
        hold(false);
        rig.Frame();
        Assert.Equal([ShooterMessages.Aiming, ShooterMessages.AimingPositionChanged], AimMessages());

        hold(true);
        rig.PointAt(1f, -2f);
        rig.Frame(2);
        // The pointer moved while held back, yet no position was sent and the gesture stays open,
        // so the later release can still finish it and fire.
        Assert.Equal(2, AimMessages().Count());
        Assert.True(rig.Model.IsAiming);

        hold(false);
        rig.Release();
        rig.Frame();
        Assert.Equal(ShooterMessages.AimingFinished, AimMessages().Last());
        Assert.Single(rig.Shooter.Shots);
    }
}

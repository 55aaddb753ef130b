using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

public sealed class ShootBehaviourTests : GridTestBase
{
    /// <summary>
    /// Each line is one row, starting at row 0. Odd rows are indented and hold nine bubbles instead
    /// of ten, so a shot from below lands in row 4, the first empty one.
    /// </summary>
    private const string FourRows = "B B B B B B B B B B\n Y Y Y Y Y Y Y Y Y\nR R R R R R R R R R\n G G G G G G G G G";

    /// <summary>
    /// Builds the scene and the ordinary shoot behaviour around the dispatcher taken from the
    /// scene's container. Behaviour, animation model and recorder must share that one dispatcher,
    /// or the snap message would not reach Snapped.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(string picture = FourRows, bool walls = true)
        {
            Scene = new GridScene(walls: walls);
            Scene.Place(picture);
            Dispatcher = Scene.Container.Resolve<MessageDispatcher>();
            Animations = new LevelAnimationModel(Dispatcher);
            Behaviour = new PlaceOnGridShootBehaviour(Scene.Settings, Scene.Repository, Animations, Scene.Level, Dispatcher);
            // Subscribed before anything can be fired, so Snapped holds the landings of the whole
            // test, and a single entry proves that a shot was announced once.
            Dispatcher.AddListener(LevelMessages.SnappedBubble, m => Snapped.Add((SnappedBubbleMessagePayload)m.Data!), immediate: true);
        }

        public GridScene Scene { get; }
        public MessageDispatcher Dispatcher { get; }
        public LevelAnimationModel Animations { get; }
        public PlaceOnGridShootBehaviour Behaviour { get; }
        public List<SnappedBubbleMessagePayload> Snapped { get; } = new();

        /// <summary>A bubble waiting in the shooter at <paramref name="from"/>, fired towards the touch at the target.</summary>
        public (IBubbleView View, Task Flight) Fire(Vector3 from, Vector2 touch, Vector2? target)
        {
            // The bubble is made by the scene's own creator, then put in place and on the shot
            // layer before the behaviour takes it over. The flight task is handed back unawaited,
            // since it can finish only while the test steps frames.
            var view = Scene.Container.Resolve<IBubbleCreator>().Create(Red);
            view.SceneObject.Transform.Position = from;
            view.SceneObject.Layer = BubblePhysicsLayers.Shot;
            return (view, Behaviour.ShootAsync(view, touch, target, AimingMode.ToFreePlace, CancellationToken.None));
        }

        public void Dispose() => Scene.Dispose();
    }

    // Straight up between two items of row 3: by physics the shot takes (4, 4) under them. Its aimed cell (5, 4),
    // one to the right, is near enough on the way for the aimed cell's marker to meet the shot first; level views
    // animating do not change that (a moving grid takes the marker along). Only a shot without a target snaps by physics.
    [Theory]
    [InlineData("no animation", true, 5)]
    [InlineData("an animation running at the shot", true, 5)]
    [InlineData("an animation starting during the flight", true, 5)]
    [InlineData("an animation running at the shot", false, 4)]
    public void TheOrdinaryShot_LandsOnItsAimedCell_AlsoWhileLevelViewsAnimate(string animation, bool withTarget, int column)
    {
        using var rig = new Rig();
        // Without a target the aimed cell is null, which leaves the landing to physics; that is
        // the case expecting column 4 instead of 5.
        Vector2? aimed = withTarget ? GridScene.Xy(rig.Scene.World(5, 4)) : null;
        // The shot starts and is touched at the same x, the centre of cell (4, 4), so it flies
        // straight up and any landing in column 5 comes from the target.
        var x = rig.Scene.World(4, 4).X;
        var scroll = new Scroll();
        if (animation == "an animation running at the shot") rig.Animations.AddAnimation(scroll);

        var (view, flight) = rig.Fire(new Vector3(x, -6f, 0f), new Vector2(x, 0f), aimed);
        // No frame has run yet, so the velocity and the new parent must already be set when
        // ShootAsync returns its task.
        Assert.Equal(rig.Scene.Settings.ShootingSpeedMultiplier, view.RigidBody!.Velocity.Y, 3);
        Assert.Same(rig.Scene.Level.bubbleContainer, view.SceneObject.Transform.Parent);
        rig.Scene.Frame(3);
        // Three frames into the flight the bubble is still under way, so this case covers an
        // animation that was not there when the shot began.
        if (animation == "an animation starting during the flight") rig.Animations.AddAnimation(scroll);
        Assert.True(rig.Scene.FramesUntil(() => flight.IsCompleted));

        Assert.True(flight.IsCompletedSuccessfully);
        var snapped = Assert.Single(rig.Snapped);
        Assert.Equal((view.Id, new Vector2Int(column, 4), Red), (snapped.GridItemId, snapped.GridCoordinates, snapped.GridItemType));
        // The message and the repository are checked separately, because a listener may look the
        // bubble up by the announced cell.
        Assert.Equal(new Vector2Int(column, 4), rig.Scene.Repository.GetCoordinate(view.Id));
        // Once landed, the bubble must be an ordinary grid item: on the grid's layer, kinematic
        // and at rest, so that it no longer moves as a shot and later shots can hit it.
        Assert.Equal((BubblePhysicsLayers.GridItems, BodyType2D.Kinematic, Vector2.Zero),
            (view.SceneObject.Layer, view.RigidBody.BodyType, view.RigidBody.Velocity));
        Assert.Equal(rig.Scene.Settings.BubbleRadius, view.SceneObject.GetComponent<CircleCollider2D>()!.Radius, 5);
        Assert.All(view.SceneObject.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Equal(MaskInteraction.VisibleInsideMask, s.MaskInteraction));
    }

    [Fact]
    public void AFlightThatMeetsNothing_Fails_AndAnnouncesNothing()
    {
        // With no bubbles and no walls, and the shot sent downwards from y = -6 towards -20, there
        // is nothing to collide with and no cell to take.
        using var rig = new Rig(picture: "", walls: false);
        var (view, flight) = rig.Fire(new Vector3(0f, -6f, 0f), new Vector2(0f, -7f), new Vector2(0f, -20f));

        // The failure comes after some flight time, so the wait allows 360 frames. The task's
        // exception is an aggregate, and the behaviour's own error is its inner exception.
        Assert.True(rig.Scene.FramesUntil(() => flight.IsCompleted, limit: 60 * 6));
        var error = Assert.IsType<ShotFailedException>(flight.Exception!.InnerException);
        Assert.Contains("the shot found no cell", error.Message);
        Assert.Empty(rig.Snapped);
        Assert.Null(rig.Scene.Repository.Get(view.Id));
    }

    /// <summary>
    /// An animation that does nothing: its empty event accessors drop every handler, so once added
    /// it never reports its end and stays on for the whole flight.
    /// </summary>
    private sealed class Scroll : ILevelAnimation
    {
        public event Action<ILevelAnimation>? AnimationStarted { add { } remove { } }
        public event Action<ILevelAnimation>? AnimationFinished { add { } remove { } }
    }

    private sealed class Claims(params GridItemType[] types) : IShootBehaviour
    {
        public bool IsBehaviourFor(GridItemType gridItemType) => types.Contains(gridItemType);

        public Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
            CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Says yes to every type and is also marked as the default. The provider therefore cannot
    /// count it as a claim, or any type with a special behaviour would have two.
    /// </summary>
    private sealed class Ordinary : IShootBehaviour, IDefaultShootBehaviour
    {
        public bool IsBehaviourFor(GridItemType gridItemType) => true;

        public Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
            CancellationToken cancellationToken) => Task.CompletedTask;
    }

    [Fact]
    public void TheProvider_PicksTheOneClaimingBehaviour_ElseTheDefault_AndRefusesTwoClaims()
    {
        var ordinary = new Ordinary();
        var multicolor = new Claims(MultiColorBooster);
        var lineBlast = new Claims(LineBlastBooster, MultiColorBooster);
        // Red is claimed by nobody but the default, which is returned. For MultiColorBooster the
        // one special claim wins over the default.
        var provider = new ShootBehaviourProvider([ordinary, multicolor], ordinary);

        Assert.Same(ordinary, provider.GetProvider(Red));
        Assert.Same(multicolor, provider.GetProvider(MultiColorBooster));

        // Two behaviours now claim MultiColorBooster, while LineBlastBooster is still claimed
        // once. The conflict shows up when the disputed type is asked for, not when the provider
        // is built, and the message names the two claimants without the default.
        var twice = new ShootBehaviourProvider([ordinary, multicolor, lineBlast], ordinary);
        Assert.Same(lineBlast, twice.GetProvider(LineBlastBooster));
        var error = Assert.Throws<InvalidOperationException>(() => twice.GetProvider(MultiColorBooster));
        Assert.Equal("Should be only one, but few IShootBehaviour implementation found, gridItemType=\"MultiColorBooster\", shootBehaviours=Claims,Claims",
            error.Message);
    }
}

/// <summary>The aimed boosters land on the bubble they were aimed at, or fail the shot.</summary>
public sealed class BoosterShootTests : GridTestBase
{
    private const string TwoRows = "B B B B B B B B B B\n Y Y Y Y Y Y Y Y Y";

    [Theory]
    [InlineData(LineBlastBooster)]
    [InlineData(MultiColorBooster)]
    public void ABooster_StrikesThenLandsOnTheAimedBubble_OnTopOfIt_AndAnnouncesThatCell(GridItemType type)
    {
        using var scene = new GridScene();
        scene.Place(TwoRows);
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var snapped = new List<SnappedBubbleMessagePayload>();
        dispatcher.AddListener(LevelMessages.SnappedBubble, m => snapped.Add((SnappedBubbleMessagePayload)m.Data!), immediate: true);
        // Both behaviours are driven through the same interface, so a single test body holds for
        // them; the multicolour one also needs grid conversions and a shooter view.
        IShootBehaviour behaviour = type == LineBlastBooster
            ? new LineBlastBoosterShootBehaviour(scene.Repository, scene.Level, dispatcher)
            : new MulticolorShootBehaviour(scene.Repository, scene.Level, scene.Container.Resolve<IBubbleDynamicUtils>(), new NoShooterView(), dispatcher);
        var booster = scene.Container.Resolve<IBubbleCreator>().Create(type);
        booster.SceneObject.Transform.Position = new Vector3(0f, -8f, 0f);
        var target = GridScene.Xy(scene.World(3, 1));
        // Taken before the shot, while the target bubble is still the top of its cell; afterwards
        // the booster lies there.
        var below = scene.Repository.GetTop(new Vector2Int(3, 1))!;

        var shot = behaviour.ShootAsync(booster, target, target, AimingMode.ToBubble, CancellationToken.None);
        Assert.True(scene.FramesUntil(() => shot.IsCompleted, 120));
        // A faulted task also counts as completed, so the error is ruled out first. Otherwise a
        // failed shot would show up only as a missing message.
        Assert.Null(shot.Exception);

        Assert.Equal(new SnappedBubbleMessagePayload(booster.Id, new Vector2Int(3, 1), type), snapped.Single());
        // The cell's list runs from bottom to top: the aimed bubble stays first and the booster is
        // added after it instead of replacing it.
        Assert.Equal(new[] { below, booster }, scene.Repository.Get(new Vector2Int(3, 1)));
    }

    [Fact]
    public void ABooster_WithoutATargetOrInFreePlaceMode_IsRefused()
    {
        using var scene = new GridScene();
        var behaviour = new LineBlastBoosterShootBehaviour(scene.Repository, scene.Level, scene.Container.Resolve<MessageDispatcher>());
        var booster = scene.Container.Resolve<IBubbleCreator>().Create(LineBlastBooster);
        // The refusal may be thrown by the call itself or be carried by the returned task.
        // Rethrowing the inner exception lets one assertion cover both. A target is passed here,
        // so it is the free-place mode that causes the refusal.
        var error = Assert.ThrowsAny<ArgumentException>(() =>
        {
            var shot = behaviour.ShootAsync(booster, Vector2.Zero, Vector2.Zero, AimingMode.ToFreePlace, CancellationToken.None);
            if (shot.Exception != null) throw shot.Exception.InnerException!;
        });
        Assert.Equal("predefinedTarget should have value and aimingMode should be ToBubble", error.Message);
    }

    /// <summary>
    /// Short names are accepted in either case, as is a full type name. Red is a real grid item
    /// type but not an aimed booster, so it gives null just like an unknown word.
    /// </summary>
    [Theory]
    [InlineData("Line", LineBlastBooster)]
    [InlineData("column", ColumnBlastBooster)]
    [InlineData("Multicolour", MultiColorBooster)]
    [InlineData("MultiColorBooster", MultiColorBooster)]
    [InlineData("Red", null)]
    [InlineData("rocket", null)]
    public void TheDevelopmentHook_KnowsTheThreeAimedBoosters(string name, GridItemType? expected) =>
        Assert.Equal(expected, DevBoosterArming.Parse(name));

    /// <summary>
    /// Satisfies the multicolour behaviour's constructor without a shooter in the scene. The two
    /// transforms throw when read, so a behaviour that came to depend on them would fail its shot;
    /// the remaining members do nothing or return plain values.
    /// </summary>
    private sealed class NoShooterView : IBubbleShooterView
    {
        public Engine.Scenes.Transform AimHelperContainer => throw new NotSupportedException();
        public int MaxBubblesLocations => 2;
        public Engine.Scenes.Transform FrontBubbleTransform => throw new NotSupportedException();
        public float ShootingSpeedMultiplier => 1f;
        public IReadOnlyList<Engine.Scenes.Transform> BubbleLocationTransforms => Array.Empty<Engine.Scenes.Transform>();
        public event Action? RotateTriggered { add { } remove { } }
        public void SetActive(bool value) { }
        public Task SetBubbleAsync(Engine.Scenes.SceneObject bubble, int index, CancellationToken cancellationToken = default) => Task.CompletedTask;
        public Task ChangeIndexAsync(Engine.Scenes.SceneObject bubble, int index, CancellationToken cancellationToken = default) => Task.CompletedTask;
    }
}

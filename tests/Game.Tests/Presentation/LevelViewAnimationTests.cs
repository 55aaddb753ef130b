/*
 * Checks the scrolling of the bubble container: the scroll that follows the lowest row during
 * play, the intro scroll, and a scroll that starts while a shot is in flight. A message to the
 * dispatcher triggers the grid scroll; the controller moves the container, and the manager passes
 * its animating flag to the model, which sends the started and finished messages. Most tests use a
 * rig that records those messages with the frame they came in. Time passes only when a test runs
 * frames, so durations are checked as frame counts times the frame length.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Tests.Fixtures;
using Engine.Messaging;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Presentation;

public sealed class LevelViewAnimationTests : GridTestBase
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A scene with one bubble, the scroll controller, and the manager and model that report its
    /// animation. The bubble's row alone decides the target: with ten visible rows, row 13 gives 13
    /// - 9 = 4 rows, and row 5 gives 0 because the target doesn't go below zero.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(int lowestRow, int visibleRows = 10)
        {
            Scene = new GridScene(TestSettings.Create(visibleAmountOfRows: visibleRows, bubbles: Bubbles.Grid.BubbleGameSettingsLoader.CreateDefault().Bubbles));
            Scene.Spawner.Spawn(Blue, new Engine.Maths.Vector2Int(0, lowestRow));
            Dispatcher = Scene.Container.Resolve<MessageDispatcher>();
            Model = new LevelAnimationModel(Dispatcher);
            Controller = new BubbleLevelContainerController(Scene.Level, new SimpleTargetProvider(Scene.Repository, Scene.Settings), Scene.Settings, Dispatcher);
            Manager = new LevelAnimationManager(Model, new ILevelAnimation[] { Controller });
            Manager.Initialize();
            Controller.Initialize();
            // Immediate listeners run while the message is being sent, so the frame number noted
            // is that of the sending. They are added after both Initialize calls, so nothing sent
            // during those would be recorded.
            Dispatcher.AddListener(LevelAnimationModel.AnimatingLevelViewStarted, m => Messages.Add(($"started {m.Data}", Frames)), immediate: true);
            Dispatcher.AddListener(LevelAnimationModel.AnimatingLevelViewFinished, m => Messages.Add(($"finished {m.Data}", Frames)), immediate: true);
        }

        public GridScene Scene { get; }
        public MessageDispatcher Dispatcher { get; }
        public LevelAnimationModel Model { get; }
        public BubbleLevelContainerController Controller { get; }
        public LevelAnimationManager Manager { get; }
        public List<(string Text, int Frame)> Messages { get; } = new();
        /// <summary>
        /// Counts the frames that went through Run; calling Scene.Frame directly would leave it
        /// behind and falsify the recorded times.
        /// </summary>
        public int Frames { get; private set; }
        public float RowHeight => Scene.Settings.BubbleRowHeight;
        public Transform Container => Scene.Level.BubbleContainer;

        public void PutContainerAt(float rows) => Container.LocalPosition = new Vector3(0f, rows * RowHeight, 0f);

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Raised before the frame runs, so a message sent during the first frame carries
                // 1.
                Frames++;
                Scene.Frame();
            }
        }

        public void Dispose()
        {
            // A test may already have disposed the controller, so this call can be its second. The
            // scene goes last, after the objects that work on it.
            Controller.Dispose();
            Manager.Dispose();
            Scene.Dispose();
        }
    }

    // Ten visible rows; the target keeps the lowest occupied row on the last visible one, never above the top.
    [Theory]
    [InlineData("BubbleViewRemovedFromGrid", 13, 0f, 4f, 0.1f, 0.5f)]
    [InlineData("ReactionsFinished", 13, 0f, 4f, 0f, 0.5f)]
    [InlineData("ReactionsFinished", 11, 0f, 2f, 0f, 0.4f)]
    [InlineData("ReactionsFinished", 10, 0f, 1f, 0f, 0.25f)]
    [InlineData("BubbleViewRemovedFromGrid", 5, 3f, 0f, 0.1f, 0.5f)]
    [InlineData("ReactionsFinished", 9, 0f, 0f, 0f, 0.1f)]
    [InlineData("BubbleViewRemovedFromGrid", 14, 5f, 5f, 0.1f, 0.1f)]
    public void TheGridScroll_GoesToItsTarget_AfterItsDelay_OverItsDuration_AsOneLevelAnimation(string trigger, int lowestRow, float fromRows,
        float targetRows, float delay, float duration)
    {
        using var rig = new Rig(lowestRow);
        rig.PutContainerAt(fromRows);

        rig.Dispatcher.SendMessage(trigger);
        // Active from the moment of the trigger, so the delay counts as part of the animation.
        Assert.True(rig.Model.HasActiveAnimations);
        // Holds the first frame in which the container left its starting place, or -1 while it
        // hasn't.
        var moved = -1;
        // Ends at the finished message. The cap of 120 frames is two seconds, well beyond the
        // longest row of 0.6 seconds, and only stops a scroll that hangs.
        for (var i = 0; i < 120 && rig.Messages.Count < 2; i++)
        {
            rig.Run(1);
            if (moved < 0 && Math.Abs(rig.Container.LocalPosition.Y - fromRows * rig.RowHeight) > 1e-5f) moved = rig.Frames;
        }

        Assert.Equal(new[] { "started True", "finished False" }, rig.Messages.Select(m => m.Text));
        Assert.Equal(targetRows * rig.RowHeight, rig.Container.LocalPosition.Y, 4);
        // Delay and duration add up: 0.1 + 0.5 seconds is frame 36, give or take two. A scroll
        // with no distance to cover still takes its 0.1 seconds and sends both messages.
        Assert.InRange(rig.Messages[1].Frame * Frame, delay + duration - 2 * Frame, delay + duration + 2 * Frame);
        // Without travel the container stays put and moved remains -1, so there is no start to
        // check.
        if (fromRows != targetRows) Assert.InRange(moved * Frame, delay, delay + 2 * Frame);
        Assert.False(rig.Model.HasActiveAnimations);
    }

    [Theory]
    [InlineData(10, 0f)]
    [InlineData(13, 0f)]
    [InlineData(5, 3f)]
    public void TheGridScroll_MovesInWholePixelsOfTheScreen_AndSkipsTheFramesThatWouldMoveLess(int lowestRow, float fromRows)
    {
        using var rig = new Rig(lowestRow);
        rig.PutContainerAt(fromRows);
        rig.Dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        var target = rig.Container.LocalPosition.Y;
        var positions = new List<float>();
        for (var i = 0; i < 120 && rig.Messages.Count < 2; i++)
        {
            rig.Run(1);
            positions.Add(rig.Container.LocalPosition.Y);
        }
        // Pixels are counted from where the scroll ended, so the check doesn't depend on that
        // place itself being a whole number of pixels from zero.
        target = positions[^1];
        var pixel = Bubbles.Grid.BubbleGameSettings.LevelPixel;
        foreach (var y in positions)
        {
            // Must come out as a whole number; the small tolerance below absorbs float rounding.
            var pixels = (y - target) / pixel;
            Assert.True(Math.Abs(pixels - MathF.Round(pixels)) < 1e-3f, $"y=\"{y}\", pixels=\"{pixels}\"");
        }
        // The eased end moves by less than a pixel a frame: those frames show the grid where it stood.
        // Frames from the first move to the end of the scroll, each of which moved the grid before.
        var moving = positions.Count - positions.FindIndex(y => y != positions[0]);
        // Counts neighbouring frames whose positions differ. For positions 0, 1, 2, 2, 3 the first
        // move is at index 1, so four frames are moving but three steps are made, and the test
        // passes because one frame stood still.
        var steps = positions.Zip(positions.Skip(1)).Count(p => p.First != p.Second);
        Assert.True(steps < moving, $"steps=\"{steps}\", moving frames=\"{moving}\"");
    }

    [Theory]
    [InlineData("the same target", 13, 4f)]
    [InlineData("a changed target", 15, 6f)]
    public void ATriggerDuringAMove_KeepsItOrRedirectsIt_StillOneStartAndOneEnd(string second, int laterLowestRow, float targetRows)
    {
        using var rig = new Rig(13);
        rig.Dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        // Ten frames are about 0.17 of the 0.5 seconds, so the second trigger arrives in the
        // middle of the move.
        rig.Run(10);
        // A bubble in row 15 becomes the lowest, which shifts the target from 4 rows to 15 - 9 =
        // 6.
        if (second == "a changed target") rig.Scene.Spawner.Spawn(Blue, new Engine.Maths.Vector2Int(0, laterLowestRow));
        rig.Dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        rig.Run(90);

        Assert.Equal(new[] { "started True", "finished False" }, rig.Messages.Select(m => m.Text));
        Assert.Equal(targetRows * rig.RowHeight, rig.Container.LocalPosition.Y, 4);
    }

    [Fact]
    public void AScrollCancelledByTeardown_ReportsNoEnd_AndListensNoMore()
    {
        using var rig = new Rig(13);
        rig.Dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        rig.Run(5);
        // Disposed five frames into the move. The finished message must not follow, and the
        // trigger sent later must not start a new scroll.
        rig.Controller.Dispose();
        rig.Run(60);
        rig.Dispatcher.SendMessage(LevelMessages.ReactionsFinished);
        rig.Run(60);

        Assert.Equal(new[] { "started True" }, rig.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// Makes the inherited flag settable from the test, so the manager can be checked without a
    /// scroll or a frame.
    /// </summary>
    private sealed class Stub : BaseLevelAnimationController
    {
        public void Set(bool value) => IsAnimating = value;
    }

    [Fact]
    public void TwoAnimations_TheFirstToEndReportsThatAnotherStillRuns_ARepeatedFlagReportsNothing()
    {
        var sent = new List<string>();
        using var frames = new Engine.Tasks.ManualFrameDriver();
        var dispatcher = new MessageDispatcher(frames.Clock);
        dispatcher.AddListener(LevelAnimationModel.AnimatingLevelViewStarted, m => sent.Add($"started {m.Data}"), immediate: true);
        dispatcher.AddListener(LevelAnimationModel.AnimatingLevelViewFinished, m => sent.Add($"finished {m.Data}"), immediate: true);
        var model = new LevelAnimationModel(dispatcher);
        Stub a = new(), b = new();
        var manager = new LevelAnimationManager(model, new ILevelAnimation[] { a, b });
        manager.Initialize();

        // Traced: a on sends started True, its repeat nothing; b on sends started True; a off
        // sends finished True since b still runs; b off sends finished False, its repeat nothing.
        a.Set(true);
        a.Set(true);
        b.Set(true);
        a.Set(false);
        b.Set(false);
        b.Set(false);
        manager.Dispose();
        // The manager is disposed by now, so this flag reaches neither the listeners nor the
        // model.
        a.Set(true);

        Assert.Equal(new[] { "started True", "started True", "finished True", "finished False" }, sent);
        Assert.False(model.HasActiveAnimations);
    }

    [Theory]
    [InlineData(30f, 2.1f)]
    [InlineData(60f, 3.5f)]
    [InlineData(0f, 0f)]
    public void TheIntroScroll_TakesItsPacePerRow_UpToItsLongest(float rows, float seconds)
    {
        using var scene = new GridScene();
        var scroll = new SceneObject("Intro").AddComponent<LevelIntroScroll>();
        // 30 rows in 2.1 seconds is 0.07 a row. 60 rows would need 4.2 at that pace and are held
        // to 3.5.
        Assert.Equal(seconds, scroll.Duration(rows), 4);
    }

    [Fact]
    public void TheIntroScroll_HidesItsObjects_ScrollsFromTheTopToThePlayPosition_ThenShowsThemAndIsDone()
    {
        // Row 39 with ten visible rows puts the play position at 39 - 9 = 30 rows, which the intro
        // covers in 2.1 seconds.
        using var rig = new Rig(39);
        rig.PutContainerAt(0f);
        var hidden = new SceneObject("Shooter");
        var scroll = new SceneObject("Intro").AddComponent<LevelIntroScroll>();
        scroll.BubbleHolder = rig.Container;
        scroll.ScrollDelay = 0.2f;
        scroll.DisableOnScroll.Add(hidden);
        scroll.Construct(rig.Scene.Settings, rig.Scene.Repository);
        // A second manager on the rig's model: the intro's start and end go through the same
        // dispatcher and so into the rig's message list.
        var manager = new LevelAnimationManager(rig.Model, new ILevelAnimation[] { scroll });
        manager.Initialize();

        var play = scroll.Scroll();
        // Hidden by the call itself, before the delay has begun to run.
        Assert.False(hidden.ActiveSelf);
        // Delay and scroll take about 138 frames. Stopping three short shows the scroll still
        // running, and the six frames after that carry it past its end.
        rig.Run((int)((0.2f + 2.1f) / Frame) - 3);
        Assert.False(play.IsCompleted);
        rig.Run(6);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(scroll.Done);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(30f * rig.RowHeight, rig.Container.LocalPosition.Y, 4);
        Assert.Equal(new[] { "started True", "finished False" }, rig.Messages.Select(m => m.Text));
        manager.Dispose();
    }
}

/// <summary>
/// Fires a shot whose physical path and aimed cell disagree, so the cell it snaps to shows which of
/// them decides, both with the grid at rest and with a scroll triggered on the way. Controller,
/// manager and model are wired as for the other scroll tests, and the shoot behaviour gets the same
/// model and dispatcher.
/// </summary>
public sealed class ScrollDuringFlightTests : GridTestBase
{
    /// <summary>
    /// Fills rows 0 to 3, ten items in even rows and nine in the indented odd ones, which leaves
    /// row 4 as the first free row.
    /// </summary>
    private const string FourRows = "B B B B B B B B B B\n Y Y Y Y Y Y Y Y Y\nR R R R R R R R R R\n G G G G G G G G G";

    // Straight up between two items of row 3: by physics the shot takes (4, 4); its aimed cell is (5, 4). A grid
    // scroll triggered during the flight (a view left the grid) takes the aimed cell along: the shot still lands there.
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    public void AGridScrollDuringAFlight_TakesTheAimedCellAlong(bool scroll, int column)
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var model = new LevelAnimationModel(dispatcher);
        var controller = new BubbleLevelContainerController(scene.Level, new SimpleTargetProvider(scene.Repository, scene.Settings), scene.Settings, dispatcher);
        var manager = new LevelAnimationManager(model, new ILevelAnimation[] { controller });
        manager.Initialize();
        controller.Initialize();
        var behaviour = new Bubbles.Shooter.PlaceOnGridShootBehaviour(scene.Settings, scene.Repository, model, scene.Level, dispatcher);
        var snapped = new List<Engine.Maths.Vector2Int>();
        // The listener is immediate, so the cell is noted when the snap is announced; the check
        // below also demands that this happens exactly once.
        dispatcher.AddListener(LevelMessages.SnappedBubble, m => snapped.Add(((Bubbles.Level.SnappedBubbleMessagePayload)m.Data!).GridCoordinates), immediate: true);

        // A world position, taken before a scroll can move the grid. It is a fixed point, while
        // the cell it stands for moves with the container.
        var aimed = GridScene.Xy(scene.World(5, 4));
        var x = scene.World(4, 4).X;
        var view = scene.Container.Resolve<Bubbles.Grid.Views.IBubbleCreator>().Create(Red);
        view.SceneObject.Transform.Position = new Vector3(x, -6f, 0f);
        view.SceneObject.Layer = Bubbles.Grid.Snapping.BubblePhysicsLayers.Shot;
        // The direction point shares the bubble's x, so the shot goes straight up.
        var flight = behaviour.ShootAsync(view, new Vector2(x, 0f), aimed, AimingMode.ToFreePlace, CancellationToken.None);
        // Lets the shot get under way first, so that the scroll message falls inside the flight.
        scene.Frame(3);
        if (scroll) dispatcher.SendMessage(LevelMessages.BubbleViewRemovedFromGrid);
        Assert.True(scene.FramesUntil(() => flight.IsCompleted));

        Assert.True(flight.IsCompletedSuccessfully);
        Assert.Equal(new Engine.Maths.Vector2Int(column, 4), Assert.Single(snapped));
        controller.Dispose();
        manager.Dispose();
    }
}

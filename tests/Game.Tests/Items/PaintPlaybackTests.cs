/*
 * Plays paint actions and the painter's colour timer against a real grid scene and checks what the
 * views look like afterwards. Start builds the scene from a picture and must run before the
 * helpers that read it; At picks a view out of it, and Play runs the paint executor over chosen
 * targets. The timer tests build a controller by hand with scripted random numbers, steer it with
 * level messages and step it with Frames. Tests run the frames themselves, so an effect is checked
 * after a counted number of them or within a cap.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Items;

/// <summary>Repaints and the painter's timer on real views of a headless grid scene, frame by frame.</summary>
public sealed class PaintPlaybackTests : IDisposable
{
    private GridScene _scene = null!;

    private void Start(string picture)
    {
        _scene = new GridScene(bindFirst: c => c.Install(new ShotEffectsInstaller()));
        _scene.Place(picture, ceiling: false);
        _scene.Frame();
    }

    /// <summary>
    /// The null check is for the ray theory, which ends without ever having built a scene.
    /// </summary>
    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// Layers count from the bottom up: 0 is the lowest item and the default of -1 takes the top
    /// one. For R+RedBoxOpened the default gives the box and layer 0 the red inside it. An empty
    /// cell makes it throw.
    /// </summary>
    private IBubbleView At(int x, int y, int layer = -1)
    {
        var cell = _scene.Repository.Get(new Vector2Int(x, y));
        return layer < 0 ? cell[^1] : cell[layer];
    }

    /// <summary>
    /// Targets and their new types are given by hand, so no matching rule takes part. The caller
    /// has to step frames until the returned task completes.
    /// </summary>
    private Task Play(IBubbleView painter, params (IBubbleView View, GridItemType Type)[] targets)
    {
        var views = _scene.Repository;
        var presenter = new PaintEffectPresenter(new PaintEffectFactory(), _scene.Settings);
        var executor = new PaintAndChangeGridItemTypeActionExecutor(views, _scene.Container.Resolve<IBubbleCreator>(), presenter,
            _scene.Container.Resolve<PopEffectPool>());
        // The painter's own trigger is at order -1, ahead of the paint actions at 0, which all
        // name it as their painter. The list thus holds two kinds of action, and the executor
        // below gets one handler for each.
        var actions = new List<BubblesActionVo> { new TriggerChainBubbleActionVo(new[] { painter.Id }) { Order = -1 } };
        foreach (var (view, type) in targets) actions.Add(new PaintAndChangeGridItemTypeActionVo(painter.Id, GridItemId.EmptyList, view.Id, type) { Order = 0 });
        return new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            executor, new TriggerBubbleActionExecutor(views, new Bubbles.Actions.Analysis.Rules.TriggerBubblesConfig()),
        }).ExecuteAsync(actions, CancellationToken.None);
    }

    [Fact]
    public void ThePainterPaintingItself_WhitensAndGoes_ThenIsAPlainBubbleOfTheColourWithItsOwnId()
    {
        Start("Paint Y");
        var painter = At(0, 0);
        var id = painter.Id;
        var paintView = painter.SceneObject.GetComponent<PaintView>()!;
        var run = Play(painter, (painter, Blue));
        _scene.Frame();
        Assert.Equal("Disappear", paintView.LastTrigger);
        Assert.Equal(Color.White, paintView.Icon.Color);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.Equal(Blue, painter.Type);
        Assert.Same(painter, _scene.Repository.Get(id));
        // Inactive children are searched too, so a painter view that was only hidden would fail
        // here.
        Assert.Null(painter.SceneObject.GetComponentInChildren<PaintView>(includeInactive: true));
        Assert.Contains(painter.SceneObject.GetComponentsInChildren<SpriteRenderer>(), s => s.Sprite?.Name?.StartsWith("Blue_", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void ABoxInReach_RecoloursInPlace_AndTheFreshViewIsDropped()
    {
        Start("Paint R+RedBoxOpened");
        var (painter, box) = (At(0, 0), At(1, 0));
        var boxObject = box.SceneObject;
        // Counted before the run, so a child left over from the fresh view would show as a
        // difference below.
        var children = boxObject.Transform.Children.Count;
        var run = Play(painter, (box, BlueBoxOpened));
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.Equal(BlueBoxOpened, box.Type);
        Assert.Same(boxObject, box.SceneObject);
        Assert.Equal(children, boxObject.Transform.Children.Count);
        var config = _scene.Container.Resolve<BoxConfig>();
        Assert.Same(config.Find(BlueBoxOpened)!.OutsideSprite, box.SceneObject.GetComponent<BoxView>()!.Outside!.Sprite);
        Assert.Equal(Red, At(1, 0, 0).Type);
    }

    [Fact]
    public void AKindTheMappingKeeps_GetsTheRayButNoChange_AndAGoneTargetStillCompletes()
    {
        Start("Paint Rock B");
        var (painter, rock, gone) = (At(0, 0), At(1, 0), At(2, 0));
        var rockSprites = rock.SceneObject.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Sprite).ToList();
        // Only the scene object is destroyed here; the actions still name the target, and the run
        // has to complete all the same.
        SceneObject.Destroy(gone.SceneObject);
        var run = Play(painter, (rock, Rock), (gone, Red));
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.Equal(Rock, rock.Type);
        Assert.Equal(rockSprites, rock.SceneObject.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Sprite).ToList());
        Assert.Null(rock.SceneObject.GetComponent<PaintViewTypeChanger>());
    }

    /// <summary>
    /// The rows pin both ends of the band: 1.5 and 2.5 still wait 0.1, while 1.4 and 2.6 do not
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.1f)]
    [InlineData(2.5f, 0.1f)]
    [InlineData(1.5f, 0.1f)]
    [InlineData(1.4f, 0f)]
    [InlineData(2.6f, 0f)]
    public void TheRay_WaitsATenthForEndsAboutTwoApart(float distance, float delay) =>
        Assert.Equal(delay, RayEffect.DelayFor(distance));

    // ---- the timer ----

    private (PaintController Controller, PaintAvailableColorsModel Model, MessageDispatcher Messages) Timer(ScriptedRandom random)
    {
        var model = new PaintAvailableColorsModel();
        var messages = _scene.Container.Resolve<MessageDispatcher>();
        var controller = new PaintController(new PaintConfig { SecondsBetweenChangingColor = 1f, RandomDelayDelta = 0.5f }, _scene.Repository,
            _scene.Settings, _scene.Container.ResolveId<IGridItemsFinder<GridItemType>>(Finders.VisibleColors), model, messages, random);
        controller.Initialize();
        return (controller, model, messages);
    }

    /// <summary>
    /// The controller is built by hand, so it is also ticked by hand, once after each scene frame.
    /// </summary>
    private void Frames(PaintController controller, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Frame();
            controller.Tick();
        }
    }

    [Fact]
    public void TheColour_ChangesOnlyWhileThePlayerAims_AndThePauseKeepsTheTimeLeft()
    {
        Start("B Y Paint R");
        // Delays: 1 + (d * 0.5 - 0.25): 0.5 → 1 s each.
        var (controller, model, messages) = Timer(new ScriptedRandom().Doubles(0.5, 0.5, 0.5, 0.5, 0.5));
        var painterIcon = At(2, 0).SceneObject.GetComponent<PaintView>()!.Icon;
        Assert.False(controller.PainterActive);
        Frames(controller, 90);
        Assert.Equal(Empty, model.CurrentColor);

        messages.SendMessage(LevelMessages.IntroFinished);
        Assert.Equal(Blue, model.CurrentColor);
        Assert.True(controller.PainterActive);
        Frames(controller, 30);
        messages.SendMessage(LevelMessages.SnappedBubble);
        var left = controller.SecondsLeft;
        Frames(controller, 120);
        Assert.Equal(Blue, model.CurrentColor);
        Assert.Equal(left, controller.SecondsLeft);

        messages.SendMessage(LevelMessages.ReactionsFinished);
        // 30 frames ran before the pause, so 33 more come to 63, just past the 1 s delay at 60
        // frames a second. A countdown restarted by the message would not be due yet, and the
        // colour would still be Blue.
        Frames(controller, 33);
        Assert.Equal(Yellow, model.CurrentColor);
        Frames(controller, 10);
        var yellow = _scene.Settings.GetBubbleSettingsByType(Yellow)!.BaseColor;
        Assert.Equal((yellow.R, yellow.G, yellow.B), (painterIcon.Color.R, MathF.Round(painterIcon.Color.G, 5), MathF.Round(painterIcon.Color.B, 5)),
            (a, b) => MathF.Abs(a.Item1 - b.Item1) + MathF.Abs(a.Item2 - b.Item2) + MathF.Abs(a.Item3 - b.Item3) < 1e-4f);

        messages.SendMessage(LevelMessages.LevelFinished);
        Frames(controller, 120);
        Assert.Equal(Yellow, model.CurrentColor);
        controller.Dispose();
    }

    [Fact]
    public void AfterATurnThatTookTheColour_TheNextPresentOneIsPickedAtOnce()
    {
        Start("B Y Paint R");
        var (controller, model, messages) = Timer(new ScriptedRandom().Doubles(0.5, 0.5, 0.5, 0.5));
        messages.SendMessage(LevelMessages.IntroFinished);
        Assert.Equal(Blue, model.CurrentColor);
        messages.SendMessage(LevelMessages.SnappedBubble);
        // Takes away the only blue. Pop leaves the view in its cell for the moment, where the next
        // line reads its id; no frame is run to play the pop out, so the repository entry is
        // removed by hand.
        At(0, 0).Pop(destroy: true, isForced: true);
        _scene.Repository.Remove(At(0, 0).Id);
        messages.SendMessage(LevelMessages.ReactionsFinished);
        // No Frames call comes before this check, so the change is made while the message is
        // handled, not by the timer running out.
        Assert.Equal(Yellow, model.CurrentColor);
        controller.Dispose();
    }
}

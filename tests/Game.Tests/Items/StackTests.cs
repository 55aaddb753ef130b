/*
 * Plays pops, thrown ice and a group move on stacked boxes and ice, and checks what is shown, what
 * has left the grid and which scene objects still exist. Start places a picture and sets a box
 * modifier and an ice controller over the same repository and pop controller; the tests then read
 * the stacks through Cell. Pop runs the executors from Core on chosen views, and the test steps
 * frames until the returned task completes. Leaving the grid, completing the task and destroying
 * the scene object can be separate moments, so they are checked separately.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.Items;

/// <summary>Box and ice stacks on real views of a headless grid scene, their pops played frame by frame.</summary>
public sealed class StackTests : IDisposable
{
    private GridScene _scene = null!;
    private BubblePopController _pops = null!;
    private BoxCompositeGridItemModifier _boxes = null!;
    private IceBlockerController _ice = null!;

    /// <summary>
    /// The order matters: the views are in place before the controllers initialize, and the pop
    /// controller, which the other two are given, is initialized ahead of them.
    /// </summary>
    private void Start(string picture)
    {
        _scene = new GridScene(bindFirst: c => c.Install(new ShotEffectsInstaller()));
        _scene.Place(picture, ceiling: false);
        _pops = new BubblePopController(_scene.Repository);
        _pops.Initialize();
        _boxes = new BoxCompositeGridItemModifier(_scene.Repository, _pops);
        _boxes.Initialize();
        _ice = new IceBlockerController(_scene.Repository, _pops);
        _ice.Initialize();
        _scene.Frame();
    }

    /// <summary>
    /// The box and ice controllers go before the pop controller and the scene they were built on.
    /// The null checks cover a Start that failed part way.
    /// </summary>
    public void Dispose()
    {
        _boxes?.Dispose();
        _ice?.Dispose();
        _pops?.Dispose();
        _scene?.Dispose();
    }

    /// <summary>
    /// Lists the views from bottom to top: for R+BlueBoxOpened+BlueBoxClosed index 0 is the red, 1
    /// the open box and 2 the lid.
    /// </summary>
    private IReadOnlyList<IBubbleView> Cell(int x, int y) => _scene.Repository.Get(new Vector2Int(x, y));

    /// <summary>
    /// Builds new executors on each call, so no executor object is carried from one pop to the
    /// next. The default executor is passed twice, in the list and as the fallback, and both are
    /// the same instance.
    /// </summary>
    private BubbleActionsExecutor Core()
    {
        var views = _scene.Repository;
        var fallback = new DefaultGridItemPopExecutor(views, _scene.Container.Resolve<PopEffectPool>());
        var pop = new BubblePopActionExecutor(views,
            new IGridItemPopExecutor[] { fallback, new BoxGridItemPopExecutor(views), new IceGridItemPopExecutor(views) }, fallback);
        return new BubbleActionsExecutor(new IBubbleActionExecutor[] { pop, new TriggerBubbleActionExecutor(views, new TriggerBubblesConfig()) });
    }

    /// <summary>
    /// The bubble passed as "by" only sets the pop off: it forms the chain at order -1 and is not
    /// popped itself. The given views share one action at order 0, so they are popped in the same
    /// step.
    /// </summary>
    private Task Pop(IBubbleView by, params IBubbleView[] views) => Core().ExecuteAsync(new BubblesActionVo[]
    {
        new TriggerChainBubbleActionVo(new[] { by.Id }) { Order = -1 },
        new PopBubbleActionVo(new[] { by.Id }, views.Select(v => v.Id).ToArray()) { Order = 0 },
    }, CancellationToken.None);

    private static int FirstOrder(IBubbleView view) => view.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true)!.SortingOrder;

    private static BoxView Box(IBubbleView view) => view.SceneObject.GetComponent<BoxView>()!;

    [Fact]
    public void ALiddedBox_ShowsOnlyItsLid_ThenTheOpenBoxWithSmallContents_ThenTheContentsAtFullSize()
    {
        Start("R+BlueBoxOpened+BlueBoxClosed  B");
        var (red, open, lid) = (Cell(0, 0)[0], Cell(0, 0)[1], Cell(0, 0)[2]);
        var shot = Cell(1, 0)[0];
        Assert.False(red.SceneObject.ActiveSelf);
        Assert.False(open.SceneObject.ActiveSelf);
        Assert.True(lid.SceneObject.ActiveSelf);
        // The red already has its small size while it is hidden, so it does not have to shrink
        // when the lid opens.
        Assert.Equal(0.7f, red.SceneObject.Transform.LocalScale.X, 3);

        // Opening shows the open box and the small contents at once; the lid holds them until it has opened.
        var run = Pop(shot, lid);
        _scene.Frame();
        Assert.True(open.SceneObject.ActiveSelf);
        Assert.True(red.SceneObject.ActiveSelf);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.Null(_scene.Repository.Get(lid.Id));
        Assert.Equal(0.7f, red.SceneObject.Transform.LocalScale.X, 3);
        // The lid is out of the repository once the run completes, but its scene object may last
        // up to 60 frames longer.
        Assert.True(_scene.FramesUntil(() => !SceneObject.Exists(lid.SceneObject), 60));

        // Then the open box: the contents grow back to full size.
        run = Pop(shot, open);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        // The growth may outlast the pop, so it gets up to 40 frames of its own after the run.
        Assert.True(_scene.FramesUntil(() => red.SceneObject.Transform.LocalScale.X > 0.999f, 40));
        Assert.Equal(new[] { red.Id }, Cell(0, 0).Select(v => v.Id));
    }

    [Fact]
    public void ALid_HoldsTheItemsOfItsCell_UntilItHasOpened()
    {
        Start("R+BlueBoxOpened+BlueBoxClosed  B");
        var (red, open, lid) = (Cell(0, 0)[0], Cell(0, 0)[1], Cell(0, 0)[2]);
        // One action pops the whole stack, so the wait measured below arises within a single step
        // and not between separate turns.
        var run = Pop(Cell(1, 0)[0], lid, open, red);
        // Counts the frames until the open box starts its own pop. At 60 frames a second a quarter
        // second is 15, inside the range below; if the trigger never came, the loop would stop
        // with 121 and fail the range.
        var frames = 0;
        while (Box(open).Animator.LastTrigger != "Disappear" && frames++ < 120) _scene.Frame();
        // The open box and the item wait out the lid's important part (a quarter second) before they start.
        Assert.InRange(frames, 14, 17);
        Assert.True(SceneObject.Exists(red.SceneObject) && _scene.Repository.Get(red.Id) != null);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 240));
    }

    [Fact]
    public void AnOpenBoxWithoutLid_ShowsItsContentsSmall_AndTheyGrowBackWhenItPops()
    {
        Start("R+RedBoxOpened  B");
        var (red, open) = (Cell(0, 0)[0], Cell(0, 0)[1]);
        Assert.True(open.SceneObject.ActiveSelf && red.SceneObject.ActiveSelf);
        Assert.Equal(0.7f, red.SceneObject.Transform.LocalScale.X, 3);

        var run = Pop(Cell(1, 0)[0], open);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.True(_scene.FramesUntil(() => red.SceneObject.Transform.LocalScale.X > 0.999f, 40));
        Assert.Empty(_boxes.BoxEntries);
    }

    /// <summary>
    /// Item sprites sort inside their item's group, raised by the cell layer's key (boxes 2000, lids 2001); a box's own
    /// renderers sort among the stack's. Its back goes one below the bottom item's first renderer; with contents its
    /// front and wings go one above the first renderer of the item just below it, without they keep their order.
    /// </summary>
    [Theory]
    [InlineData("R+GreenBoxOpened", -1, 1, 1)]
    [InlineData("Y+BlueBoxOpened+BlueBoxClosed", -1, 1, 1)]
    [InlineData("GreenBoxOpened", 2000, 2001, 2000)]
    public void TheStackSorting_PutsTheBackBehindTheStack_AndTheFrontOverTheContents(string cell, int inside, int outside, int wings)
    {
        Start(cell);
        var views = Cell(0, 0);
        var open = Box(views.First(BoxCompositeGridItemModifier.IsOpenBox));
        // With contents, -1 and 1 lie on either side of the bottom item's first renderer at 0. A
        // box on its own has nothing to enclose and keeps its orders raised by 2000, so its back
        // and wings are at 2000 and its front at 2001.
        Assert.Equal((inside, outside, wings), (open.Inside!.SortingOrder, open.Outside!.SortingOrder, open.Wings!.SortingOrder));
        if (views.Count > 1) Assert.True(open.Inside.SortingOrder < views[0].SceneObject.GetComponent<SortingGroup>()!.SortingOrder);
        var lid = views.FirstOrDefault(BoxCompositeGridItemModifier.IsClosedBox);
        if (lid != null) Assert.Equal(2002, Box(lid).Top!.SortingOrder);
    }

    [Fact]
    public void ARepaintedBox_TakesTheSpritesOfItsNewColour_AndKeepsItsStack()
    {
        Start("R+RedBoxOpened+RedBoxClosed");
        var (open, lid) = (Cell(0, 0)[1], Cell(0, 0)[2]);
        var config = _scene.Container.Resolve<BoxConfig>();
        lid.ChangeGridItemType(GridItemType.GreenBoxClosed);
        open.ChangeGridItemType(GridItemType.GreenBoxOpened);
        Assert.Same(config.Find(GridItemType.GreenBoxClosed)!.TopSprite, Box(lid).Top!.Sprite);
        Assert.Same(config.Find(GridItemType.GreenBoxOpened)!.OutsideSprite, Box(open).Outside!.Sprite);
        // Rules out that red and green share a sprite, in which case the check above would pass
        // without any repaint.
        Assert.NotSame(config.Find(GridItemType.RedBoxOpened)!.OutsideSprite, Box(open).Outside!.Sprite);
        Assert.False(open.SceneObject.ActiveSelf);
        Assert.Single(_boxes.BoxEntries);
    }

    [Fact]
    public void DoubleIce_OpensToHalfOnItsFirstPop_AndMeltsAwayOnItsSecond()
    {
        Start("R+IceHalf+IceFull  B");
        var (half, full) = (Cell(0, 0)[1], Cell(0, 0)[2]);
        var halfView = half.SceneObject.GetComponent<IceBlockerGridItemView>()!;
        // Both ice layers appear as one block run by the half's view, which the full's view names
        // as its Root. This is why state and sprite are read from the half even when the full is
        // the one popped.
        Assert.Same(halfView, full.SceneObject.GetComponent<IceBlockerGridItemView>()!.Root);
        Assert.Equal("Full", halfView.State);
        Assert.Same(halfView.FullSprite, halfView.Ice!.Sprite);

        var first = Pop(Cell(1, 0)[0], full);
        // The ice leaves the grid before any cracking shows: the turn goes on while it plays.
        _scene.Frame();
        Assert.Null(_scene.Repository.Get(full.Id));
        Assert.True(SceneObject.Exists(full.SceneObject));
        Assert.Equal("Open", halfView.State);
        Assert.True(SceneObject.Exists(full.SceneObject));
        Assert.True(_scene.FramesUntil(() => first.IsCompleted && !SceneObject.Exists(full.SceneObject), 60));
        Assert.Same(halfView.HalfSprite, halfView.Ice.Sprite);

        // Held from before the pop, to check afterwards that it is destroyed along with the ice.
        var effects = halfView.EffectsObject!;
        var second = Pop(Cell(1, 0)[0], half);
        _scene.Frame();
        Assert.Null(_scene.Repository.Get(half.Id));
        Assert.Equal("Disappear", halfView.State);
        Assert.True(_scene.FramesUntil(() => second.IsCompleted && !SceneObject.Exists(half.SceneObject), 60));
        Assert.False(SceneObject.Exists(effects));
        Assert.Single(Cell(0, 0));
    }

    // Dore's ice onto a cell: on half ice placed with the level (it closes to full), or as a new half-and-full payload
    // (the half appears as the block). Either way the two are one double stack, whose first pop opens it to half.
    [Theory]
    [InlineData("R+IceHalf  B", false, "Close")]
    [InlineData("R  B", true, "Appear")]
    public void IceThrownOntoACell_JoinsItsHalfIceAsOneDoubleStack(string picture, bool halfToo, string shown)
    {
        Start(picture);
        var cell = new Vector2Int(0, 0);
        // The half must be spawned before the full so that it lies at index 1, where it is read
        // below; the other row already has it in the picture.
        if (halfToo) _scene.Spawner.Spawn(GridItemType.IceHalf, cell);
        var full = _scene.Spawner.Spawn(GridItemType.IceFull, cell);
        var (half, dispatcher) = (Cell(0, 0)[1], _scene.Container.Resolve<Engine.Messaging.MessageDispatcher>());
        var dore = new Bubbles.Level.Characters.DoreController(new Bubbles.Level.Characters.LevelCharacterViews(), _pops, new Bubbles.Tests.LevelRun.Controller(),
            new LevelCharacterModel(CharacterId.Dore, Array.Empty<LevelCharacterSkill>()), dispatcher);
        var completed = false;

        var add = new IceAddGridItemExecutor(dore, _scene.Repository).ExecuteAsync(full,
            new BubbleActionsExecutionContext(Array.Empty<BubblesActionVo>(), CancellationToken.None), () => completed = true, () => { });
        var halfView = half.SceneObject.GetComponent<IceBlockerGridItemView>()!;
        var fullView = full.SceneObject.GetComponent<IceBlockerGridItemView>()!;
        // No frame has run since the call, so the state is set before ExecuteAsync returns its
        // task.
        Assert.Equal(shown, halfView.State);
        Assert.True(_scene.FramesUntil(() => add.IsCompleted, 60));

        Assert.True(completed);
        Assert.Same(halfView, fullView.Root);
        // The full's own renderer is off, so the block is not drawn twice; the half shows the full
        // sprite in its place.
        Assert.False(fullView.Ice!.Enabled);
        Assert.Same(halfView.FullSprite, halfView.Ice!.Sprite);
        var pop = Pop(Cell(1, 0)[0], full);
        Assert.True(_scene.FramesUntil(() => pop.IsCompleted && !SceneObject.Exists(full.SceneObject), 60));
        Assert.Same(halfView.HalfSprite, halfView.Ice.Sprite);
        Assert.Equal(new[] { GridItemType.Red, GridItemType.IceHalf }, Cell(0, 0).Select(v => v.Type));
    }

    [Fact]
    public void AStackMovedAsAGroup_FliesItsBoxOnWings_FoldedAgainOnArrival()
    {
        Start("R+RedBoxOpened  B");
        var (red, open) = (Cell(0, 0)[0], Cell(0, 0)[1]);
        var wings = Box(open).Wings!.SceneObject;
        Assert.False(wings.ActiveSelf);
        var views = _scene.Repository;
        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            new RelocateGroupActionExecutor(views), new TriggerBubbleActionExecutor(views, new TriggerBubblesConfig()),
        }).ExecuteAsync(new BubblesActionVo[]
        {
            new TriggerChainBubbleActionVo(new[] { Cell(1, 0)[0].Id }) { Order = -1 },
            new RelocateGroupActionVo(new[] { Cell(1, 0)[0].Id }, new[] { red.Id, open.Id }, new Vector2Int(3, 1)) { Order = 0 },
        }, CancellationToken.None);
        // Three frames in, the move is still under way and the wings must be out; they are hidden
        // again once the run completes.
        _scene.Frame(3);
        Assert.True(wings.ActiveSelf);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.False(wings.ActiveSelf);
        // The ids come in the same order as before the move, so the red still lies under its box.
        Assert.Equal(new[] { red.Id, open.Id }, Cell(3, 1).Select(v => v.Id));
    }
}

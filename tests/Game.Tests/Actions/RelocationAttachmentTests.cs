/*
 * Plays shots on grids with boxes and creatures and checks that the moves chosen by the rules
 * never leave an item without a connection to the top row. A game adds a bubble to a repository,
 * analyses it, applies the resulting actions in order and then asks GridAttachment for loose
 * items. One test plays random games, the other repeats a single difficult shot with many seeds.
 * The analyzer reads the same repository that the actions change, so each shot starts from the
 * outcome of the one before.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Tests.Autoplay;
using Bubbles.Tests.Fixtures;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

/// <summary>
/// Games of random shots on grids with boxes and creatures, each shot's result applied as playback would: after every
/// shot, every item still hangs from the top row. Moves are drawn at random, so each seed plays other moves.
/// </summary>
public class RelocationAttachmentTests : SpecialRulesTestBase
{
    // A level's opening grid: three boxes carrying creatures among the colours, two creatures loose.
    private const string BoxesAndCreatures = @"
        B B Y Y R R G G B B
         B Y Y R RedCreature+RedBoxOpened+RedBoxClosed R G G B
        Y Y BlueCreature+BlueBoxOpened+BlueBoxClosed B B R R GreenCreature+GreenBoxOpened G G
         Y B B G G R R Y Y
        R R BlueCreature Y Y G GreenCreature B B R";

    // Two box cells side by side under a red run that the first shot clears.
    private const string TwoBoxes = @"
        R R R . Y Y G
         BlueCreature+BlueBoxClosed BlueBoxClosed . . G";

    // Three shots into that grid; a red at (3, 2) now drops the red box's cell, and its move once went where the
    // blue box's move left nothing to hang on.
    private const string RedBoxLosesItsHold = @"
        B B Y Y R R G G B B
         B Y Y R RedCreature+RedBoxOpened+RedBoxClosed R G G B
        Y Y BlueCreature+BlueBoxOpened _ _ R R GreenCreature+GreenBoxOpened G G
         Y _ _ G G R R Y Y
        R R _ _ _ G GreenCreature _ _ R
         . _ . . _ . . . _";

    /// <summary>
    /// A random shot takes one of these four colours, the ones that occur in the pictures.
    /// </summary>
    private static readonly GridItemType[] Colours = { GridItemType.Blue, GridItemType.Yellow, GridItemType.Red, GridItemType.Green };

    [Theory]
    [InlineData(BoxesAndCreatures, 60, 20)]
    [InlineData(TwoBoxes, 100, 6)]
    public void After_every_shot_nothing_hangs_on_nothing(string picture, int games, int shots)
    {
        var faults = new List<string>();
        var grid = GridPicture.Parse(picture);
        // Stops early after three faulty games, which keeps the failure message readable.
        for (var seed = 1; seed <= games && faults.Count < 3; seed++)
        {
            // The parsed grid is shared, so each game copies it into a repository of its own that
            // it may change.
            var model = new BubblesGameFieldRepository(Settings.RowBubbleCount);
            foreach (var layer in grid.Layers) model.Add(layer.Coordinate, layer.Id, layer.Type);
            var analyzer = new BubbleActionsAnalyzer(new ModelSource(model), Settings, Destroyable,
                new BubbleActionsContextAnalyzer(Rules(), Destroyable), new BubbleActionsAnalyzerConfig());
            // This provider is static and supplies the draws made by the rules. The shots use a
            // separate generator, so a rule that draws more or fewer numbers does not shift the
            // sequence of draws for cells and colours. A reported seed can be replayed.
            RandomNumberGeneratorProvider.Instance = new SystemRandom(seed);
            var play = new Random(seed);
            // A game also ends when the grid has been cleared.
            for (var shot = 0; shot < shots && model.GridItemsPerCoordinateStorage.Count > 0; shot++)
            {
                // Rendered before the shot is added, because the later steps change the model and
                // a fault report needs the grid as it was.
                var before = GridPicture.Render(model);
                var cells = Landings(model);
                if (cells.Count == 0) break;
                var cell = cells[play.Next(cells.Count)];
                var type = Colours[play.Next(Colours.Length)];
                // Ids start at 10,000, well above those of the picture, and the shot number keeps
                // them distinct within a game.
                var id = new GridItemId(10_000UL + (ulong)shot);
                model.Add(cell, id, type);
                Apply(model, analyzer.Analyze(new[] { id }));
                var hanging = GridAttachment.Unattached(Layers(model));
                if (hanging.Count == 0) continue;
                // One fault a game: the rest of that game starts from a broken grid.
                faults.Add($"seed {seed}, {type.ToText()} at {cell} left {string.Join(" ", hanging)} hanging, grid before:\n{before}\nafter:\n{GridPicture.Render(model)}");
                break;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }

    [Fact]
    public void Whatever_cells_the_moves_draw_a_moved_box_hangs_on_the_grid()
    {
        var faults = new List<string>();
        // The picture and the shot are the same for all seeds, so the only thing that varies is
        // which cells the rules draw for the moves.
        var grid = GridPicture.Parse(RedBoxLosesItsHold);
        for (var seed = 1; seed <= 300; seed++)
        {
            var model = new BubblesGameFieldRepository(Settings.RowBubbleCount);
            foreach (var layer in grid.Layers) model.Add(layer.Coordinate, layer.Id, layer.Type);
            var analyzer = new BubbleActionsAnalyzer(new ModelSource(model), Settings, Destroyable,
                new BubbleActionsContextAnalyzer(Rules(), Destroyable), new BubbleActionsAnalyzerConfig());
            RandomNumberGeneratorProvider.Instance = new SystemRandom(seed);
            var shot = new GridItemId(10_000UL);
            model.Add(new Vector2Int(3, 2), shot, GridItemType.Red);

            Apply(model, analyzer.Analyze(new[] { shot }));

            var hanging = GridAttachment.Unattached(Layers(model));
            if (hanging.Count > 0) faults.Add($"seed {seed}: {string.Join(" ", hanging)} hanging:\n{GridPicture.Render(model)}");
        }
        // The message counts all faulty analyses but prints just the first three grids.
        Assert.True(faults.Count == 0, $"{faults.Count} of 300 analyses left items hanging\n" + string.Join("\n\n", faults.Take(3)));
    }

    // The free cells a shot can take: in row 0 or next to an occupied cell.
    private List<Vector2Int> Landings(BubblesGameFieldRepository model)
    {
        var result = new List<Vector2Int>();
        // One row below the lowest item is enough, since a cell further down has no occupied
        // neighbour.
        var last = model.MaxY + 1;
        for (var y = 0; y <= last; y++)
            for (var x = 0; x < Settings.RowBubbleCount - (y & 1); x++)
            {
                var cell = new Vector2Int(x, y);
                // A cell whose list of layers is empty counts as free, just like one that has no
                // entry.
                if (model.GridItemsPerCoordinateStorage.TryGetValue(cell, out var layers) && layers.Count > 0) continue;
                if (y == 0 || BubbleGridUtils.NeighborsGridCoordinates(cell).Any(n => model.GridItemsPerCoordinateStorage.TryGetValue(n, out var l) && l.Count > 0))
                    result.Add(cell);
            }
        return result;
    }

    // What playback does to the grid, action by action in their order.
    private void Apply(BubblesGameFieldRepository model, IReadOnlyList<BubblesActionVo> actions)
    {
        // The sequence matters: a later action may concern an item that an earlier one has moved,
        // changed or removed.
        foreach (var action in actions)
        {
            switch (action)
            {
                case RelocateGroupActionVo group:
                    // The whole group goes to the first new coordinate, so a box and the creature
                    // inside it stay together in one cell.
                    Move(model, group.GridItemIds.Select(id => (id, group.NewCoordinates[0])));
                    break;
                case RelocateBubbleActionVo relocate:
                    // Here ids and targets are paired by position.
                    Move(model, relocate.GridItemIds.Zip(relocate.NewGridCoordinates));
                    break;
                case ChangeGridItemTypeActionVo change:
                    foreach (var (id, type) in change.GridItemIds.Zip(change.ChangeToGridItemTypes))
                        if (model.TryGetGridItem(id, out _)) model.ChangeGridItemType(id, type);
                    break;
                case PaintAndChangeGridItemTypeActionVo paint:
                    foreach (var (id, type) in paint.GridItemIds.Zip(paint.ChangeToGridItemTypes))
                        if (model.TryGetGridItem(id, out _)) model.ChangeGridItemType(id, type);
                    break;
                default:
                    // Only falls and the kinds listed as destroying take items away. Others, such
                    // as a trigger, leave the grid unchanged.
                    if (action.ActionType != BubbleActionType.Fall && !Destroyable.IsDestroyable(action.ActionType)) break;
                    foreach (var id in action.GridItemIds)
                        if (model.TryGetGridItem(id, out _)) model.Remove(id);
                    break;
            }
        }
    }

    private static void Move(BubblesGameFieldRepository model, IEnumerable<(GridItemId Id, Vector2Int To)> moves)
    {
        // The moves are copied into a list first, so that changing the model cannot disturb the
        // sequence being walked.
        foreach (var (id, to) in moves.ToList())
        {
            if (!model.TryGetGridItem(id, out var item)) continue;
            model.Remove(id);
            // The id and the type are kept, so later actions of the same result still find the
            // item.
            model.Add(to, id, item.GridItemType);
        }
    }

    /// <summary>
    /// Evaluated lazily: it reads the model while it is being walked, so the model must not change
    /// during that time.
    /// </summary>
    private static IEnumerable<GridLayer> Layers(BubblesGameFieldRepository model) =>
        model.GridItemsPerCoordinateStorage.SelectMany(cell => cell.Value.Select(i => new GridLayer(cell.Key, i.GridItemId, i.GridItemType)));

    private sealed class ModelSource(BubblesGameFieldRepository model) : IGridModelSource
    {
        /// <summary>
        /// Returns a finished list built on each call, so the analyzer gets the current grid and
        /// later changes to the model do not affect its walk.
        /// </summary>
        public IEnumerable<GridLayer> GetGridLayers() => Layers(model).ToList();
    }
}

using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.Tests.Shooter;

/// <summary>
/// Every heading from 20° to 160° in steps of 0.05°, fired through the real aim line and the real flight at grids with
/// narrow gaps and deep pockets: each shot lands in the cell the aim line marked. The grid is put back after each shot.
/// </summary>
public sealed class AimLandingSweepTests : GridTestBase
{
    // A one-cell slot through two full rows into a pocket above them.
    private const string Slot = """
        B B B B B B B B B B
         Y Y Y Y _ _ Y Y Y
        R R R R _ R R R R R
         G G G G _ G G G G
        """;

    // Deep pockets at both walls and a shaft in the middle, reached only off the walls or straight up.
    private const string Pockets = """
        B B B B B B B B B B
         _ Y Y Y _ Y Y Y _
        _ R R R R _ R R R _
         _ G G G _ G G G _
        _ B B B B _ B B B _
         Y Y Y Y _ Y Y Y Y
        """;

    // A ragged low edge: narrow gaps between hanging columns.
    private const string Ragged = """
        B B B B B B B B B B
         Y _ Y _ Y _ Y _ Y
        R _ R _ R _ R _ R _
         G _ _ _ G _ _ _ G
        B _ _ _ B _ _ _ B _
        """;

    // The whole sweep at each grid; a coarser one from far below, where flat headings bounce six times and more; and
    // one while the grid scrolls a row up or down during every flight.
    [Theory]
    [InlineData(Slot, 0.05f, 0f, -6f)]
    [InlineData(Pockets, 0.05f, 0f, -6f)]
    [InlineData(Ragged, 0.05f, 0f, -6f)]
    [InlineData(Ragged, 0.2f, 0f, -18f)]
    [InlineData(Ragged, 0.5f, 1f, -6f)]
    [InlineData(Pockets, 0.5f, -1f, -6f)]
    public void Every_heading_lands_where_the_aim_line_marked(string picture, float stepDegrees, float scrollRows, float fromY)
    {
        using var scene = new GridScene();
        scene.Place(picture);
        var dispatcher = scene.Container.Resolve<MessageDispatcher>();
        var animations = new LevelAnimationModel(dispatcher);
        var behaviour = new PlaceOnGridShootBehaviour(scene.Settings, scene.Repository, animations, scene.Level, dispatcher);
        var aim = new AimModel(new AimLinePointsCalculator(new AimLimiterModel { ReflectionsAmount = -1 }), scene.Settings, new GridAimTargetSnapper(),
            dispatcher, scene.Host.Clock);
        var creator = scene.Container.Resolve<IBubbleCreator>();
        var container = scene.Level.bubbleContainer;
        var rest = container.Position;
        var from = new Vector3(0f, fromY, 0f);
        var origin = new Vector2(from.X, from.Y);
        var misses = new List<string>();
        var aimed = 0;
        var bounces = 0;
        var steps = (int)MathF.Round(140f / stepDegrees);
        for (var step = 0; step <= steps; step++)
        {
            var degrees = 20f + step * stepDegrees;
            var radians = degrees * MathF.PI / 180f;
            var touch = origin + 3f * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
            container.Position = rest;
            scene.Frame();
            if (!aim.CalculateAimingPositionBasedOnTouch(touch, origin, AimingMode.ToFreePlace) || aim.AimTargetPosition is not { } target) continue;
            aimed++;
            var marked = scene.Container.Resolve<IBubbleDynamicUtils>().GridFromWorldPosition(new Vector3(target, 0f));

            var view = creator.Create(GridItemType.Red);
            view.SceneObject.Transform.Position = from;
            view.SceneObject.Layer = BubblePhysicsLayers.Shot;
            var flight = behaviour.ShootAsync(view, touch, target, AimingMode.ToFreePlace, CancellationToken.None);
            // A scroll of the grid's container, as the level makes after a turn, over the first 0.3 s of the flight.
            var scroll = new Scrolling();
            if (scrollRows != 0f) animations.AddAnimation(scroll);
            for (var frame = 0; frame < 600 && !flight.IsCompleted; frame++)
            {
                if (scrollRows != 0f && frame < 18) container.Position += new Vector3(0f, scrollRows * scene.Settings.BubbleRowHeight / 18f, 0f);
                scene.Frame();
            }
            if (scrollRows != 0f) animations.RemoveAnimation(scroll);

            var landed = flight.IsCompletedSuccessfully && scene.Repository.TryGetCoordinate(view.Id, out var cell) ? cell : (Vector2Int?)null;
            bounces = Math.Max(bounces, aim.Points.Count - 2);
            if (landed != marked) misses.Add($"{degrees:F2}°: marked {marked}, landed {landed?.ToString() ?? "nowhere"} ({aim.Points.Count - 2} bounces)");
            scene.Repository.Remove(view.Id);
            SceneObject.Destroy(view.SceneObject);
            scene.Frame();
        }
        Assert.True(aimed > steps / 2, $"only {aimed} headings had a target");
        Assert.True(bounces >= (fromY < -10f ? 6 : 2), $"at most {bounces} bounces");
        Assert.True(misses.Count == 0, $"{misses.Count} of {aimed} shots landed elsewhere than marked:\n{string.Join("\n", misses.Take(40))}");
    }

    [Fact]
    public void Under_the_last_row_the_aim_offers_no_cell_but_beside_it_it_does()
    {
        using var scene = new GridScene();
        scene.Place(string.Join("\n", Enumerable.Range(0, BubbleGridUtils.LastRow + 1).Select(y => y % 2 == 0 ? "B" : " Y")));
        var utils = scene.Container.Resolve<IBubbleDynamicUtils>();
        var snapper = new GridAimTargetSnapper(utils);
        var bottom = GridScene.Xy(scene.World(0, BubbleGridUtils.LastRow));

        Assert.Null(snapper.AdjustToGrid(bottom + new Vector2(0f, -0.9f), AimingMode.ToFreePlace));
        var beside = snapper.AdjustToGrid(bottom + new Vector2(0.9f, 0f), AimingMode.ToFreePlace);
        Assert.Equal(new Vector2Int(1, BubbleGridUtils.LastRow), utils.GridFromWorldPosition(new Vector3(beside!.Value, 0f)));
    }

    private sealed class Scrolling : ILevelAnimation
    {
        public event Action<ILevelAnimation>? AnimationStarted { add { } remove { } }
        public event Action<ILevelAnimation>? AnimationFinished { add { } remove { } }
    }
}

/*
 * Checks what a level scene has wired up once it is running: settings, repository, finders, the
 * edge marker pool, the masked and sorted drawing of the grid and the built-in pop. The tests open
 * a GridScene, resolve services from its container or place items through it, and step frames
 * where the result needs time to appear. Item ids come from a shared counter, which a newly loaded
 * scene has to restart.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Player;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class LevelGridInstallerTests : GridTestBase
{
    /// <summary>
    /// Finds nothing; the test only checks which instance the container returns.
    /// </summary>
    private sealed class FixedFinder : INonEmptyGridCoordinatesFinder
    {
        public bool Find(IReadOnlyCollection<Vector2Int> removed, IReadOnlyCollection<Vector2Int> added, IBubblesGameFieldRepository repo,
            out Vector2Int result, int numberOfExcludedRows)
        {
            result = default;
            return false;
        }
    }

    [Fact]
    public void Each_level_scene_publishes_its_settings_and_issues_ids_from_zero()
    {
        using var scene = new GridScene();
        Assert.Same(scene.Settings, BubbleServices.Settings);
        Assert.Same(scene.Settings, scene.Container.Resolve<LevelsModel>().BubbleGameSettings);
        Assert.Equal(10, Assert.IsType<BubblesGameFieldRepository>(scene.Container.Resolve<IBubblesGameFieldRepository>()).ItemsCountInRow);
        scene.Place("B R");
        Assert.Equal(new GridItemId(0), scene.Repository.GetTop(new Vector2Int(0, 0))!.Id);

        // Loading the scene again takes frames to finish, so a changed container is the sign that
        // the new one is up.
        scene.Host.Scenes.LoadSceneAsync(GridScene.SceneName);
        var first = scene.Container;
        Assert.True(scene.FramesUntil(() => scene.Container != first, limit: 5));
        scene.Place("Y");
        Assert.Equal(new GridItemId(0), scene.Repository.GetTop(new Vector2Int(0, 0))!.Id);
        // Rows from 0 on hold only the new Y; the ceiling sits in row -1 and is left out of the
        // count.
        Assert.Single(scene.Repository.GlobalStorage, c => c.Key.Y >= 0);
    }

    [Fact]
    public void Bindings_made_before_are_kept_where_the_installer_binds_only_if_missing()
    {
        var own = new FixedFinder();
        // This binding goes in before the installer's own, so the installer finds one and leaves
        // it alone; the other finders still get their defaults.
        using var scene = new GridScene(bindFirst: c => c.Bind<INonEmptyGridCoordinatesFinder>().FromInstance(own).AsSingle());
        Assert.Same(own, scene.Container.Resolve<INonEmptyGridCoordinatesFinder>());
        Assert.IsType<CellsCanBeSnappedFinder>(scene.Container.ResolveId<IGridItemsFinder<Vector2Int>>(Finders.PlacesToSnap));
        Assert.IsType<ColorsCanBeInteractedFinder>(scene.Container.ResolveId<IGridItemsFinder<GridItemType>>(Finders.VisibleColors));
        Assert.IsType<GridItemsCanBeInteractedFinder>(scene.Container.ResolveId<IGridItemsFinder<GridItemId>>(Finders.VisibleBubbles));
    }

    [Fact]
    public void The_initial_placement_stacks_cells_in_layer_key_order_under_the_ceiling_inside_the_mask()
    {
        using var scene = new GridScene();
        // Written bottom layer first, but the cover still draws over the ball: drawing goes by layer key.
        scene.Place("Cloud+B R+Snowflake");
        var ceiling = scene.Repository.GlobalStorage.Where(c => c.Key.Y == -1).ToList();
        // Eleven tiles, x from -1 to 9: one more than the ten columns, starting a column to the
        // left.
        Assert.Equal(Enumerable.Range(-1, 11).Select(x => new Vector2Int(x, -1)), ceiling.Select(c => c.Key));
        Assert.All(ceiling, c => Assert.Equal(Ceiling, Assert.Single(c.Value).Type));
        // The stored order stays as placed, cloud at the bottom; only the drawing is sorted.
        Assert.Equal([Cloud, Blue], scene.Repository.Get(new Vector2Int(0, 0)).Select(v => v.Type));
        var cloud = scene.Repository.Get(new Vector2Int(0, 0))[0];
        Assert.Equal(new Vector3(-4.5f, 7.5f, 0f), cloud.SceneObject.Transform.Position);
        // The sorting order is the type's layer key, 6000 for Cloud.
        Assert.Equal(6000, cloud.SceneObject.GetComponent<SortingGroup>()!.SortingOrder);

        scene.Frame();
        var commands = scene.LastFrame.Commands.ToArray();
        // The first draw of a cover is compared with the last draw of a ball's sprite, so no later
        // ball can slip in over the cover.
        int Index(string sprite) => Array.FindIndex(commands, c => c.Sprite?.Name == sprite);
        int Last(string sprite) => Array.FindLastIndex(commands, c => c.Sprite?.Name == sprite);
        Assert.True(Index("Cloud_glyph_128") > Last("Blue_body_128"));
        // Red lies in the neighbouring cell: the order holds across the grid, not just within one
        // cell.
        Assert.True(Index("Cloud_glyph_128") > Last("Red_body_128"));
        Assert.True(Index("Snowflake_glyph_128") > Index("Cloud_glyph_128"));
        Assert.True(Index("Ceiling_body_128") >= 0);
        var push = Array.FindIndex(commands, c => c.Kind == DrawKind.PushClip);
        var pop = Array.FindIndex(commands, c => c.Kind == DrawKind.PopClip);
        Assert.True(push >= 0 && push < Index("Blue_body_128") && pop > Index("Snowflake_glyph_128"), "the grid is drawn inside its mask");
    }

    [Fact]
    public void Edge_markers_come_from_a_pool_and_stay_triggers_while_hidden()
    {
        using var scene = new GridScene();
        var marker = scene.Container.Resolve<EdgeView.Factory>().Create();
        var pool = scene.Container.Resolve<EdgesPool>();
        // The total still equals the initial size, so creating the marker took a pooled one and
        // did not grow the pool.
        Assert.Equal(Bubbles.LevelScene.BubblesGameSettingsInstaller.EdgesPoolInitialSize, pool.NumTotal);
        Assert.Equal("Edges", marker.Transform.Parent!.SceneObject.Name);
        Assert.Same(pool, marker.Pool);
        var collider = marker.GetComponent<CircleCollider2D>()!;
        Assert.True(collider.IsTrigger);

        marker.Init(new Vector3(1f, 2f, 0f), new Vector2(3f, 4f), hideTapEdges: true);
        var sprite = marker.GetComponent<SpriteRenderer>()!;
        // A hidden marker is only made transparent; its collider still works as a trigger.
        Assert.Equal(Color.Clear, sprite.Color);
        Assert.Equal(MaskInteraction.VisibleInsideMask, sprite.MaskInteraction);
        Assert.Equal(new Vector3(1f, 2f, 0f), marker.Transform.Position);
        Assert.Equal(new Vector2(3f, 4f), marker.AimPoint);
        Assert.True(collider.IsTrigger);

        var parent = new SceneObject("Aim");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        marker.SetParent(parent.Transform);
        // The parent is 5 units off, so an unchanged world position shows that reparenting keeps
        // it.
        Assert.Equal(new Vector3(1f, 2f, 0f), marker.Transform.Position);

        // Clear hands the marker back to its pool and switches it off, so the next Spawn gets this
        // same object and has to switch the component and the trigger on again.
        marker.Clear();
        Assert.Null(marker.Pool);
        Assert.False(marker.Enabled);
        Assert.False(collider.IsTrigger);
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Equal(0, pool.NumActive);
        var again = pool.Spawn();
        Assert.Same(marker, again);
        Assert.True(again.Enabled);
        Assert.True(collider.IsTrigger);
    }

    [Fact]
    public void The_built_in_pop_holds_the_view_until_it_has_swollen_and_faded()
    {
        using var scene = new GridScene();
        var view = scene.Spawner.Spawn(Blue, new Vector2Int(0, 0));
        var popped = false;
        view.Popped += (_, _) => popped = true;
        view.Pop(destroy: true, isForced: false);
        // The event must not fire inside Pop itself, since the view swells and fades over the
        // following frames first.
        Assert.False(popped);
        Assert.True(view.IsPopping);
        scene.Frame(4);
        Assert.True(view.SceneObject.Transform.LocalScale.X > 1.05f);
        Assert.True(scene.FramesUntil(() => popped, limit: 20));
        Assert.False(SceneObject.Exists(view.SceneObject));
    }
}

/*
 * Runs the whole game headless and checks which scene a requested start name leads to. The first
 * test steps the grid showcase for a while, then reads the scene's container, its shooter, the log
 * and the drawn commands, which must agree on where the shot landed. The second asks for a scene
 * that does not exist and expects an error in the log and the normal start-up scene.
 */
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.DevTools;

public class GridShowcaseSceneTests : GridTestBase
{
    [Fact]
    public void The_showcase_shows_its_level_and_its_shot_bounces_off_the_wall_into_the_aimed_cell()
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, GridShowcaseScene.SceneName);
        var frame = new DrawList();
        // 90 steps of 1/60 s make 1.5 s of game time, enough for the shot to fly, bounce and snap
        // before anything is read.
        for (var i = 0; i < 90; i++) host.Frame(1f / 60f, frame);

        Assert.Equal(GridShowcaseScene.SceneName, host.World.ActiveScene.Name);
        var repository = ((SceneContainer)host.World.ActiveScene.Container!).Container.Resolve<IBubbleViewsRepository>();
        // The row at Y -1 lies above row 0 and must hold 11 cells.
        Assert.Equal(11, repository.GlobalStorage.Count(c => c.Key.Y == -1));
        // One cell can hold several views, and their order counts: the bubble comes first, then
        // the ice over it.
        Assert.Equal([Blue, IceFull], repository.Get(new Vector2Int(6, 0)).Select(v => v.Type));

        var shooter = host.World.FindObjectOfType<ShowcaseShooter>()!;
        Assert.Equal(1, shooter.Prediction!.WallBounces);
        // The lower left of the showcase level is open; the heading off the left wall ends under (2, 6).
        Assert.Equal(new Vector2Int(2, 7), shooter.SnappedCell);
        // The shot is looked up by id, so the repository itself must place it in the cell the
        // shooter reports.
        Assert.Equal(shooter.SnappedCell, repository.GetCoordinate(shooter.Shot!.Id));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
        // The label compares the landing cell with the aimed one, so equal pairs on screen mean
        // the prediction came true.
        Assert.Contains(frame.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "snapped (2, 7), aimed (2, 7)");
    }

    [Fact]
    public void An_unknown_first_scene_is_logged_and_the_start_up_scene_opens()
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: false, "NoSuchScene");
        host.Frame(1f / 60f, new DrawList());
        host.Frame(1f / 60f, new DrawList());
        Assert.Equal(nameof(SceneNames.Init), host.World.ActiveScene.Name);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("scene=\"NoSuchScene\""));
    }
}

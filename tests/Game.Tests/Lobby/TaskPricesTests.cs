/*
 * Checks that remote price rows replace the star prices tasks are authored with, and that the
 * shipped price table matches the first season's tasks. The first test builds a model of two
 * tasks, fills the repository from a short row notation, runs the applier and reads the prices
 * back through the model. The second compares the real CSV with the real task content.
 */
using Bubbles.App.Remote;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Logging;
using Engine.Prefs;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Lobby;

public class TaskPricesTests
{
    // Task "a" is authored at 5 stars, "b" at 6; rows are "key:price:priceB", "key~" for a row whose name differs.
    [Theory]
    [InlineData("a", "", "a=5 b=6")]                         // no rows: authored prices
    [InlineData("a", "a:2:9", "a=2 b=6")]
    [InlineData("b", "a:2:9", "a=9 b=6")]
    [InlineData("B", "a:2:9", "a=2 b=6")]                    // only exactly "b" is group b
    [InlineData("a", "a:2:9 a:3:3", "a=2 b=6")]              // the first row of a task prices it
    [InlineData("a", "b~:1:1", "a=5 b=1")]                   // a differing name still prices, with a warning
    public void Remote_rows_price_the_tasks_by_the_players_group_read_through_the_task_model(string group, string rows, string expected)
    {
        // Opened before the applier runs, since the name warning is logged during Initialize.
        using var log = new LogCapture();
        var (_, tasks, _) = Build(Seasons(1),
            new TaskConfig("S001_D001_a", Text(Id("a")), starPrice: 5), new TaskConfig("S001_D001_b", Text(Id("b")), starPrice: 6));
        var user = new UserModel(new MemoryPreferences()) { UserABGroup = group };
        var repository = new RemoteTasksConfigRepository();
        foreach (var row in rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')))
        {
            // The mark is cut off before the id is made, so "b~" still addresses task b and only
            // its name differs.
            var key = row[0].TrimEnd('~');
            repository.Add(new RemoteTaskConfig(Id(key), int.Parse(row[1]), int.Parse(row[2]), row[0].EndsWith('~') ? "other" : "S001_D001_" + key));
        }

        new RemoteTasksConfigsApplier(user, tasks, repository).Initialize();

        // A task missing from the model would show as -1, so a lost task fails the comparison too.
        Assert.Equal(expected, string.Join(" ", new[] { "a", "b" }.Select(k => $"{k}={(tasks.TryGetTask(Id(k), out var t) ? t!.StarPrice : -1)}")));
        // Works both ways: a row with "~" must log the warning, and rows without it must not.
        Assert.Equal(rows.Contains('~'), log.Lines(LogLevel.Warning).Any(l => l.StartsWith("Different names of proxing TaskConfigs (S001_D001_b != other)")));
    }

    [Fact]
    public void The_shipped_price_table_prices_every_task_of_the_first_season()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, VistasContentLoader.RelativeDirectory);
        var content = VistasContentLoader.LoadDirectory(dir).Content!;
        var table = File.ReadAllText(Path.Combine(dir, "..", "config", "tasks.csv"));
        var rows = TasksConfigCSVParser.Parse(table).ToList();

        // Compares whole sequences, so a missing, extra, renamed or reordered row fails.
        Assert.Equal(content.Tasks.Tasks.Select(t => (t.ID, t.Name)), rows.Select(r => (r.Id, r.Name)));
        Assert.All(rows, r => Assert.True(r.StarsPrice > 0 && r.StarsPriceGroupB > 0));
    }
}

/*
 * Checks how seasons, days and tasks are tied together by the numbers in a task's name, and how
 * the current place in the story follows from them. Build, from the shared fixture, makes the
 * model and the season lookup from day counts and tasks. The tests then read names, task lists and
 * current day, and cover what happens with replaced task sets, searches without a match and ids
 * that do not parse.
 */
using Bubbles.Vistas;
using Engine.Logging;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class SeasonsConfigTests
{
    /// <summary>
    /// The season is read from characters 1 to 3 and the day from 6 to 8, counting from zero. In "x
    /// 12x  7 " these are " 12" and " 7 ", which parse as 12 and 7; in "S010_D-01" the day part
    /// "-01" gives -1.
    /// </summary>
    [Theory]
    [InlineData("S001_D003_Fountain", 1, 3)]
    [InlineData("S002_D005", 2, 5)]
    [InlineData("x 12x  7 ", 12, 7)] // blanks around the digits parse, the other characters are free
    [InlineData("S010_D-01", 10, -1)]
    public void Season_and_day_come_from_fixed_places_of_the_task_name(string name, int season, int day)
    {
        var task = new TaskConfig(name, Text(Id(name)));
        Assert.Equal(season, task.GetSeason());
        Assert.Equal(day, task.GetDay());
    }

    /// <summary>
    /// A season needs at least 4 characters and a day 9; shorter names fail on the range. Long
    /// enough names whose characters are no number, such as "ab1", fail on the format.
    /// </summary>
    [Theory]
    [InlineData("S001_D00", false, typeof(ArgumentOutOfRangeException))] // 8 characters: the day is cut off
    [InlineData("S00", true, typeof(ArgumentOutOfRangeException))]
    [InlineData("Sab1_D001", true, typeof(FormatException))]
    [InlineData("S001_Dxyz", false, typeof(FormatException))]
    public void Task_names_without_a_number_in_place_are_refused(string name, bool season, Type error)
    {
        var task = new TaskConfig(name, Text(Id(name)));
        // Assert.Throws wants exactly this type, so a derived exception would fail the test too.
        var e = Assert.Throws(error, () => season ? task.GetSeason() : task.GetDay());
        Assert.Contains($"Name=\"{name}\"", e.Message);
        Assert.Contains(season ? "Can't parse season id" : "Can't parse day id", e.Message);
    }

    [Fact]
    public void Seasons_and_days_list_their_active_tasks_in_model_order()
    {
        // The numbers give the days per season: two in the first, three in the second. Task b
        // belongs to an earlier day but is listed after a, as the model's order counts and not the
        // day.
        var (_, _, seasons) = Build(Seasons(2, 3),
            Task("a", 1, 2), Task("b", 1, 1), Task("off", 1, 1, active: false), Task("c", 2, 3), Task("d", 1, 2));

        // The first ten characters, as in "S001_D002_", are the season and day prefix; the slice
        // leaves the short name given to Task.
        Assert.Equal(["a", "b", "d"], seasons.GetSeasonTasks(Id("s1")).Select(t => t.Name[10..]));
        Assert.Equal(["a", "d"], seasons.GetDayTasks(Id("d1-2")).Select(t => t.Name[10..]));
        Assert.Equal(["c"], seasons.GetDayTasks(Id("d2-3")).Select(t => t.Name[10..]));
        // A known day without tasks gives an empty list, whereas an unknown season id throws.
        Assert.Empty(seasons.GetDayTasks(Id("d2-1")));
        Assert.Equal(2, seasons.GetSeasonNumber(Id("s2")));
        var e = Assert.Throws<InvalidOperationException>(() => seasons.FindSeason(Id("s9")));
        Assert.Equal($"Didn't find ISeasonConfig with ID '{Text(Id("s9"))}'", e.Message);
    }

    /// <summary>
    /// Passes everything on to the wrapped task except the price, so a changed price is the only
    /// difference a list can show. Setting ToastIcon writes through to the wrapped task.
    /// </summary>
    private sealed class PriceProxy(ITaskConfig task, int price) : ITaskConfig
    {
        public Guid ID => task.ID;
        public string Name => task.Name;
        public IReadOnlyList<string> TaskActivationScriptNames => task.TaskActivationScriptNames;
        public string? PreExecuteScriptName => task.PreExecuteScriptName;
        public string Title => task.Title;
        public bool IsActive => task.IsActive;
        public int TaskId => task.TaskId;
        public string ToastTitle => task.ToastTitle;
        public string? ToastIcon { get => task.ToastIcon; set => task.ToastIcon = value; }
        public string? PostExecuteScriptName => task.PostExecuteScriptName;
        public string? NextTaskProviderScriptName => task.NextTaskProviderScriptName;
        public int StarPrice => price;
        public bool ShouldHideWhenFinished => task.ShouldHideWhenFinished;
        public IReadOnlyList<ITaskChoiceConfig> Choices => task.Choices;
    }

    /// <summary>
    /// The lists are read once before the swap on purpose: if the lookup kept them, the second read
    /// would still give 1.
    /// </summary>
    [Fact]
    public void Lists_read_after_the_task_set_is_replaced_carry_the_new_prices()
    {
        var (_, tasks, seasons) = Build(Seasons(1), Task("a", 1, 1), Task("b", 1, 1));
        Assert.Equal([1, 1], seasons.GetDayTasks(Id("d1-1")).Select(t => t.StarPrice));

        // ToList wraps the old tasks at once, before the new set takes their place.
        tasks.Tasks = tasks.Tasks.Select(t => (ITaskConfig)new PriceProxy(t, 4)).ToList();

        Assert.Equal([4, 4], seasons.GetDayTasks(Id("d1-1")).Select(t => t.StarPrice));
        Assert.Equal([4, 4], seasons.GetSeasonTasks(Id("s1")).Select(t => t.StarPrice));
    }

    public static TheoryData<string, string[], string, string> CurrentCases() => new()
    {
        // finished tasks -> season, day
        { "nothing finished: first season, its first day that has tasks", [], "s1", "d1-2" },
        { "a day done moves to the next day with work", ["a", "b"], "s1", "d1-3" },
        { "a season done moves to the next, passing over a season without tasks", ["a", "b", "c"], "s3", "d3-1" },
        { "everything done: the last season and its last day", ["a", "b", "c", "e"], "s3", "d3-2" },
    };

    /// <summary>
    /// Days without tasks are passed over while work remains: d1-1 is empty, so a new game starts
    /// at d1-2, and finishing a, b and c skips s2 and lands on d3-1. Once e is done as well, the
    /// answer is the very last day, d3-2, although it has no tasks.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurrentCases))]
    public void The_current_season_and_day_follow_the_first_unfinished_task(string why, string[] finished, string season, string day)
    {
        _ = why;
        // s1: d1-1 empty, d1-2 {a, b}, d1-3 {c}; s2 has days but no tasks; s3: d3-1 {e}, d3-2 empty.
        var (_, _, seasons) = Build(Seasons(3, 2, 2), Task("a", 1, 2), Task("b", 1, 2), Task("c", 1, 3), Task("e", 3, 1));

        // Value throws if no current day is found, so each case must have an answer.
        var current = SeasonProgress.FindCurrent(seasons, finished.Select(Id).ToHashSet())!.Value;

        Assert.Equal((Id(season), Id(day)), current);
    }

    [Fact]
    public void Repository_searches_that_find_nothing_answer_false_and_an_empty_provider_name_stays_quiet()
    {
        using var log = new LogCapture();
        // Both tasks name the same provider script, so the search must return the two of them and
        // not stop at the first.
        var repository = new TasksRepository([Task("a", 1, 1, activation: ["first"], provider: "gather"), Task("b", 1, 1, provider: "gather")]);

        Assert.True(repository.TryGetTasksWithNextTaskProviderScriptName("gather", out var shared));
        Assert.Equal(2, shared.Count);
        Assert.False(repository.TryGetTasksWithNextTaskProviderScriptName("", out _));
        Assert.False(repository.TryGetTasksWithNextTaskProviderScriptName(null, out _));
        // Checked before the next search, which does log: an empty or null provider name is a
        // normal miss, but an unknown activation script leaves a warning.
        Assert.Empty(log.Entries);
        Assert.False(repository.TryGetTasksWithActivationScript("nope", out _));
        Assert.Equal(["Didn't find tasks, activationScriptName=\"nope\""], log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_choice_without_an_icon_is_named_empty_and_a_bad_task_id_reads_as_the_empty_id()
    {
        using var log = new LogCapture();
        Assert.Equal("empty", new TaskChoiceConfig(Text(Id("c")), null).Name);
        Assert.Equal("bench", new TaskChoiceConfig(Text(Id("c")), "bench").Name);
        // A task with a bad id is kept, with the empty id and an error in the log, whereas a
        // season with a bad id throws.
        Assert.Equal(Guid.Empty, new TaskConfig("S001_D001", "not-a-guid").ID);
        Assert.Contains("TaskConfig S001_D001 can't parse guid not-a-guid", log.Lines(LogLevel.Error));
        Assert.Throws<FormatException>(() => new SeasonConfig("nope", "Bad").ID);
    }
}

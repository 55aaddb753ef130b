/*
 * Checks how VistasModel keeps the player's place, active and finished tasks, confirmed choices
 * and intro flag in preferences. The tests build small configurations, change the model or plant
 * raw keys, then look at the model's properties and the stored keys. A list is stored as a count
 * key plus numbered entry keys, and the count decides how much is read. Calling Model again over
 * the same preferences plays the part of a restart, since nothing but stored keys passes from one
 * model to the next.
 */
using Bubbles.Vistas;
using Engine.Logging;
using Engine.Prefs;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Vistas;

public class VistasModelTests
{
    // s1: d1-1 {a, b}, d1-2 {c}; s2: d2-1 {e} with choices x and y on e.
    private static VistasModel Model(IPreferences prefs, SeasonsConfig? config = null)
    {
        // Ids are derived from the short names, so a test can also name something that is not
        // configured, such as s9. Task a is activated by "first", the first-task script the
        // fixture gives its seasons.
        var (cfg, tasks, seasons) = Build(config ?? Seasons(2, 1),
            Task("a", 1, 1, activation: ["first"]), Task("b", 1, 1), Task("c", 1, 2), Task("e", 2, 1, choices: ["x", "y"]));
        return new VistasModel(prefs, cfg, seasons, tasks);
    }

    [Fact]
    public void A_fresh_install_reads_the_first_season_and_day_and_storing_that_season_writes_nothing()
    {
        var prefs = new MemoryPreferences();
        var model = Model(prefs);

        Assert.Equal(Id("s1"), model.SeasonId);
        Assert.Equal(Id("d1-1"), model.DayId);
        Assert.Empty(model.ActiveTaskIds);
        Assert.Empty(model.FinishedTaskIds);
        Assert.False(model.IsIntroPlayed);
        // The value equals what an empty store already reads as, so the setter has nothing to
        // write and the count stays 0.
        model.SeasonId = Id("s1");
        Assert.Equal(0, prefs.Count);
    }

    [Fact]
    public void A_new_season_moves_the_day_to_its_first_day_and_an_unknown_season_is_refused_unwritten()
    {
        using var log = new LogCapture();
        var prefs = new MemoryPreferences();
        var model = Model(prefs);

        model.SeasonId = Id("s2");
        Assert.Equal(Id("d2-1"), model.DayId);
        // The day is stored although d1-2 belongs to s1 and the season is now s2: the setter does
        // not compare the two.
        model.DayId = Id("d1-2");
        Assert.Equal(Text(Id("d1-2")), prefs.GetString(VistasModel.DayKey));

        model.SeasonId = Id("gone");
        Assert.Equal(Id("s2"), model.SeasonId);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("not a configured season"));
    }

    [Fact]
    public void Activating_an_active_task_raises_activated_but_stores_nothing_and_does_not_rewrite_the_list()
    {
        var prefs = new MemoryPreferences();
        var model = Model(prefs);
        var events = new List<string>();
        model.TaskActivated += id => events.Add("activated");
        model.TasksUpdated += () => events.Add("updated");

        model.SetTaskAsActive(Id("a"));
        // Taken after the first activation, so an equal count later shows that the repeat added no
        // key.
        var keys = prefs.Count;
        model.SetTaskAsActive(Id("a"));

        // The first call raises updated before activated. The repeat raises activated alone,
        // because the list did not change.
        Assert.Equal(["updated", "activated", "activated"], events);
        Assert.Equal(keys, prefs.Count);
        Assert.Equal([Id("a")], model.ActiveTaskIds);
    }

    [Fact]
    public void A_shorter_active_list_leaves_the_old_keys_but_reads_only_its_count()
    {
        var prefs = new MemoryPreferences();
        var model = Model(prefs);
        model.ActiveTaskIds = [Id("a"), Id("b"), Id("c")];
        // Writes entry 0 and sets the count to 1, leaving entries 1 and 2 behind. They are stale,
        // so a reader of these keys must go by the count.
        model.ActiveTaskIds = [Id("e")];

        Assert.Equal([Id("e")], model.ActiveTaskIds);
        Assert.True(prefs.HasKey("Vistas.ActiveTask_1"));
        Assert.True(prefs.HasKey("Vistas.ActiveTask_2"));
        Assert.Equal(1, prefs.GetInt("Vistas.ActiveTasksCount"));
    }

    [Fact]
    public void Finishing_and_confirming_twice_is_refused_even_before_the_sets_were_read()
    {
        using var log = new LogCapture();
        var prefs = new MemoryPreferences();
        // Each Model(prefs) is a new instance, so the model below has not been asked for its sets
        // when FinishTask is called on it. It must take the stored ids into account to spot the
        // repeat.
        Model(prefs).FinishTask(Id("a"));
        Model(prefs).AddChoiceToConfirmedList(Id("x"), shouldDispatchEvent: false);

        var model = Model(prefs);
        var confirmed = new List<Guid>();
        model.ChoiceSelectionConfirmed += confirmed.Add;
        model.FinishTask(Id("a"));
        model.AddChoiceToConfirmedList(Id("x"), shouldDispatchEvent: true);
        model.AddChoiceToConfirmedList(Id("y"), shouldDispatchEvent: true);

        Assert.Equal(1, prefs.GetInt("Vistas.FinishedTasksCount"));
        Assert.Equal([Id("x"), Id("y")], model.SelectedTaskChoicesIds);
        // The refused x raises no event although the second call asked for one.
        Assert.Equal([Id("y")], confirmed);
        Assert.Contains($"VistasModel: Task already finished, taskId=\"{Text(Id("a"))}\"", log.Lines(LogLevel.Error));
        Assert.Contains($"VistasModel: Choice already confirmed, choiceId=\"{Text(Id("x"))}\"", log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_erases_the_progress_and_keeps_the_intro_only_when_asked(bool keepIntro)
    {
        var prefs = new MemoryPreferences();
        var model = Model(prefs);
        prefs.SetInt(VistasModel.IntroPlayedKey, 0);
        Assert.True(model.IsIntroPlayed); // the key's presence counts, not its value
        model.SeasonId = Id("s2");
        model.SetTaskAsActive(Id("e"));
        model.FinishTask(Id("a"));
        model.AddChoiceToConfirmedList(Id("x"), false);

        model.Reset(keepIntro);

        // Counts stored keys: season, day, list counts and list entries must be gone, leaving at
        // most the intro key.
        Assert.Equal(keepIntro ? 1 : 0, prefs.Count);
        Assert.Equal(keepIntro, model.IsIntroPlayed);
        Assert.Empty(model.FinishedTaskIds);
        Assert.Empty(model.SelectedTaskChoicesIds);
        Assert.Equal(Id("s1"), model.SeasonId);
    }

    [Fact]
    public void Flags_read_absent_as_no_value_and_a_stored_zero_as_false()
    {
        var prefs = new MemoryPreferences();
        // There are three states: no key gives false with null, while a stored false gives true
        // with false. The return value tells whether the key exists, not what it holds.
        Assert.False(prefs.TryGetBoolean("k", out var absent));
        Assert.Null(absent);
        prefs.SetBoolean("k", false);
        Assert.True(prefs.TryGetBoolean("k", out var flag));
        Assert.False(flag);
        using var log = new LogCapture();
        // A null id is refused with a logged error and leaves no key; it does not throw.
        prefs.TrySetGuid("g", null);
        Assert.False(prefs.HasKey("g"));
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Progress_survives_a_restart_over_the_same_preferences_file()
    {
        var dir = Directory.CreateTempSubdirectory("vistas-prefs-").FullName;
        try
        {
            var before = Model(new FilePreferences(dir));
            before.IsIntroPlayed = true;
            before.SetTaskAsActive(Id("c"));
            before.FinishTask(Id("a"));
            before.FinishTask(Id("b"));
            // The season is set before the day because setting a new season moves the day to that
            // season's first.
            before.SeasonId = Id("s2");
            before.DayId = Id("d2-1");
            before.AddChoiceToConfirmedList(Id("y"), true);

            var after = Model(new FilePreferences(dir)); // nothing saved by hand: every change is flushed

            Assert.True(after.IsIntroPlayed);
            Assert.Equal([Id("c")], after.ActiveTaskIds);
            Assert.Equal([Id("a"), Id("b")], after.FinishedTaskIds);
            Assert.Equal([Id("y")], after.SelectedTaskChoicesIds);
            Assert.Equal((Id("s2"), Id("d2-1")), (after.SeasonId, after.DayId));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Entries_the_content_no_longer_has_or_that_do_not_parse_are_dropped_with_a_warning_once()
    {
        using var log = new LogCapture();
        var prefs = new MemoryPreferences();
        // One of the four finished entries survives: 1 is not in the content, 2 is no GUID and 3
        // repeats 0. Active entry 1 has no key and the choice is not in the content, which makes
        // five drops in total.
        prefs.SetInt("Vistas.FinishedTasksCount", 4);
        prefs.SetString("Vistas.FinishedTask_0", Text(Id("a")));
        prefs.SetString("Vistas.FinishedTask_1", Text(Id("removed task")));
        prefs.SetString("Vistas.FinishedTask_2", "garbage");
        prefs.SetString("Vistas.FinishedTask_3", Text(Id("a")));
        prefs.SetInt("Vistas.ActiveTasksCount", 2); // entry 1 is missing
        prefs.SetString("Vistas.ActiveTask_0", Text(Id("b")));
        prefs.SetInt("Vistas.SelectedTaskChoicesCount", 1);
        prefs.SetString("Vistas.SelectedTaskChoice_0", Text(Id("removed choice")));

        var model = Model(prefs);

        Assert.Equal([Id("a")], model.FinishedTaskIds);
        Assert.Equal([Id("b")], model.ActiveTaskIds);
        Assert.Empty(model.SelectedTaskChoicesIds);
        Assert.Equal(5, log.Lines(LogLevel.Warning).Count(l => l.StartsWith("VistasModel: dropped")));
        // The cleaned list is written back: the count falls from 4 to 1 and the key of entry 1 is
        // gone, unlike after assigning a shorter list.
        Assert.Equal(1, prefs.GetInt("Vistas.FinishedTasksCount"));
        Assert.False(prefs.HasKey("Vistas.FinishedTask_1"));

        log.Clear();
        // A new model over the cleaned store finds nothing left to drop, so the warnings do not
        // return at the next start.
        Model(prefs).FinishTask(Id("b"));
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.Equal([Id("a"), Id("b")], Model(prefs).FinishedTaskIds);
    }

    /// <summary>
    /// Rows hold a label, the stored season and the stored day; null leaves that key unwritten. The
    /// third row pairs two valid ids that do not belong together, s1 and a day of s2.
    /// </summary>
    public static TheoryData<string, string?, string?> BrokenPlaces() => new()
    {
        { "removed season", Text(Id("s9")), Text(Id("d1-1")) },
        { "malformed season", "season two", null },
        { "day of another season", Text(Id("s1")), Text(Id("d2-1")) },
        { "removed day, no season stored", null, Text(Id("d9-9")) },
    };

    [Theory]
    [MemberData(nameof(BrokenPlaces))]
    public void A_stored_place_outside_the_content_is_moved_by_the_progress_rule(string why, string? season, string? day)
    {
        _ = why;
        using var log = new LogCapture();
        var prefs = new MemoryPreferences();
        if (season != null) prefs.SetString(VistasModel.SeasonKey, season);
        if (day != null) prefs.SetString(VistasModel.DayKey, day);
        // Tasks a and b are the whole of d1-1, so that day counts as done and the place moves to
        // d1-2, where c is still open.
        prefs.SetInt("Vistas.FinishedTasksCount", 2);
        prefs.SetString("Vistas.FinishedTask_0", Text(Id("a")));
        prefs.SetString("Vistas.FinishedTask_1", Text(Id("b")));

        var model = Model(prefs);

        Assert.Equal((Id("s1"), Id("d1-2")), (model.SeasonId, model.DayId));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("moved by the progress rule"));
    }

    [Fact]
    public void Without_any_configured_season_stored_progress_is_kept_untouched()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Vistas.FinishedTasksCount", 1);
        prefs.SetString("Vistas.FinishedTask_0", Text(Id("a")));
        prefs.SetString(VistasModel.SeasonKey, Text(Id("s1")));
        // With no seasons configured, stored ids are not checked against the content, so task a is
        // kept though this tasks model does not know it. Otherwise a start with refused, and so
        // empty, content would wipe the player's progress.
        var empty = new VistasModel(prefs, SeasonsConfig.Empty(), new SeasonsRepository(SeasonsConfig.Empty(), new TasksModel(new TasksRepository([]))),
            new TasksModel(new TasksRepository([])));

        Assert.Equal([Id("a")], empty.FinishedTaskIds);
        Assert.Equal(Id("s1"), empty.SeasonId);
        Assert.Equal(Text(Id("a")), prefs.GetString("Vistas.FinishedTask_0"));
    }
}

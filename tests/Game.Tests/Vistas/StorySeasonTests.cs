/*
 * Tests what surrounds the scripts of a season: the intro chain, the player's name, task toasts,
 * choice variables, and the check that scripts name only known things. The first group runs on a
 * fake script player whose plays stay open until the test ends them by name; it raises command
 * events on request but executes nothing. The checking tests parse shipped or in-memory scripts
 * with the registry built by StoryCommandsTests and compare the reported errors.
 */
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Bubbles.Vistas.Map;
using Bubbles.Vistas.Story;
using Engine.Prefs;
using Engine.Signals;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Tests.Vistas;

[Collection(GlobalStateCollection.Name)]
public sealed class StorySeasonTests
{
    /// <summary>Plays nothing: each play waits for the test to end it, and the flag is read at each start.</summary>
    private sealed class Player : IStoryScriptPlayer
    {
        public readonly List<string> Trace = new();
        public readonly Dictionary<string, TaskCompletionSource> Plays = new();
        public Func<string>? Observe;
        public bool IsPlaying { get; private set; }
        public event Action<string>? PlayStarted;
        public event Action<string>? PlayFinished;
        public event Action<StoryCommand>? ScriptCommandExecuting;
        public event Action<StoryCommand>? ScriptCommandExecutionFinished;

        /// <summary>
        /// Runs synchronously up to the await, so on return the trace line, the entry in Plays and
        /// the started event are already there. The token is not used: a play ends when the test
        /// completes its entry.
        /// </summary>
        public async Task PlayAsync(string scriptName, CancellationToken cancellationToken = default)
        {
            Trace.Add($"play {scriptName} {Observe?.Invoke()}".TrimEnd());
            // A plain source can run its continuations inside SetResult, so tests assert on the
            // next line, or fetch the play that the ended one has led to. Playing a name again
            // replaces its entry.
            var play = Plays[scriptName] = new TaskCompletionSource();
            IsPlaying = true;
            PlayStarted?.Invoke(scriptName);
            try { await play.Task; }
            finally
            {
                // Reached by a result and by an exception alike. The flag falls first, so
                // PlayFinished handlers see IsPlaying as false.
                IsPlaying = false;
                PlayFinished?.Invoke(scriptName);
            }
        }

        public void Execute(StoryCommand command) => ScriptCommandExecuting?.Invoke(command);
        public void Finish(StoryCommand command) => ScriptCommandExecutionFinished?.Invoke(command);
    }

    private sealed class Intro : IDisposable
    {
        public readonly Player Player = new() ;
        public readonly VistasModel Model;
        public readonly SignalBus Bus = new();
        public readonly IntroScriptPlayerPresenter Presenter;

        /// <summary>
        /// The signal is declared, the presenter initialised, and only then is the signal fired, so
        /// the first play, if there is one, is already in the trace when the constructor returns.
        /// </summary>
        public Intro(bool played, bool enabled)
        {
            var config = VistasFixture.Seasons(1);
            var (_, tasks, seasons) = VistasFixture.Build(config);
            Model = new VistasModel(new MemoryPreferences(), config, seasons, tasks) { IsIntroMovieEnabled = enabled };
            if (played) Model.IsIntroPlayed = true;
            Player.Observe = () => $"played={Model.IsIntroPlayed}";
            Bus.DeclareSignal<VistasInitialized>();
            Presenter = new IntroScriptPlayerPresenter(Bus, config, Model, Player);
            Presenter.Initialize();
            Bus.Fire(new VistasInitialized());
        }

        public void Dispose() => Presenter.Dispose();
    }

    [Fact]
    public void A_new_player_gets_the_intro_then_the_first_task_with_the_flag_set_in_between()
    {
        using var intro = new Intro(played: false, enabled: true);
        var starting = 0;
        intro.Presenter.IntroScriptStarting += () => starting++;
        Assert.Equal(["play intro played=False"], intro.Player.Trace);
        // Ending the intro starts the next play inside SetResult, which is why the entry "first"
        // exists on the following line. Its trace shows played=True, so the flag was set before
        // the first task began.
        intro.Player.Plays["intro"].SetResult();
        intro.Player.Plays["first"].SetResult();

        Assert.Equal(["play intro played=False", "play first played=True"], intro.Player.Trace);
        Assert.True(intro.Model.IsIntroPlayed);
        Assert.True(intro.Presenter.Running!.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false, false, "play first played=True")]
    [InlineData(true, true, "")]
    [InlineData(true, false, "")]
    public void The_flag_decides_what_plays(bool played, bool enabled, string expected)
    {
        // With the movie off the intro is passed over, its flag is set, and the first task plays
        // at once. Once the flag is set beforehand nothing plays, whatever the movie setting.
        using var intro = new Intro(played, enabled);
        Assert.Equal(expected, string.Join("; ", intro.Player.Trace));
        Assert.True(intro.Model.IsIntroPlayed);
    }

    [Fact]
    public void A_failed_intro_leaves_the_flag_unset_and_skips_the_first_task()
    {
        using var intro = new Intro(played: false, enabled: true);
        intro.Player.Plays["intro"].SetException(new InvalidOperationException("broken"));

        Assert.Equal(["play intro played=False"], intro.Player.Trace);
        Assert.False(intro.Model.IsIntroPlayed);
    }

    private static StoryCommand Command(string line) =>
        StoryCommandsTests.NewScripts().Parse("t", line).Commands.First();

    [Fact]
    public void The_name_is_reported_by_the_set_after_the_input_and_stored_as_the_users_name()
    {
        var player = new Player();
        var variables = new CustomVariables();
        var names = new PlayerNameWindowController(player, variables);
        names.Initialize();
        var user = new UserModel(new MemoryPreferences());
        var bridge = new PlayerNameBridge(names, user, variables);
        bridge.Initialize();
        var events = new List<string>();
        names.PlayerNameInputPopupShown += () => events.Add("asked");
        names.PlayerNameEntered += n => events.Add($"entered '{n}'");

        Assert.Equal("friend", variables.Get("PlayerName"));
        player.Execute(Command("/input Colour"));
        player.Execute(Command("/set Other to=x"));
        player.Execute(Command("/input PlayerName"));
        // The fake player does not execute commands, so the test sets the variable itself, in
        // place of the input.
        variables.Set("PlayerName", "  Mara\tLee  ");
        player.Execute(Command("/set NameGiven to=yes"));

        player.Execute(Command("/set Later to=x"));
        // There is one entered event for each of the three /set commands, and one asked for the
        // two inputs, Colour not being the name. The tab is dropped, not turned into a space, and
        // the cleaned name goes both to the user and back into the variable.
        Assert.Equal(["entered 'friend'", "asked", "entered '  Mara\tLee  '", "entered 'MaraLee'"], events);
        Assert.Equal("MaraLee", user.UserName);
        Assert.Equal("MaraLee", variables.Get("PlayerName"));
        bridge.Dispose();
        names.Dispose();
    }

    [Fact]
    public void Toasts_close_together_when_any_play_ends()
    {
        var player = new Player();
        var toasts = new ToastsPresenter();
        var controller = new ScriptPlayerToastsActivityController(player, toasts);
        controller.Initialize();
        using var frames = new ManualFrameDriver();
        var parent = new Engine.Scenes.SceneObject("toasts").AddComponent<Engine.UI.RectTransform>().Transform;
        var first = toasts.ShowAsync(parent, null, "New Task", "Clear the overgrown path");
        var second = toasts.ShowAsync(parent, null, "New Task", "Mend the garden gate");
        frames.Step(3);
        Assert.Equal((2, false), (toasts.ShownCount, first.IsCompleted));

        // This play has no tie to the toasts, yet its end closes both. Two frames are stepped
        // before the check so that the close can take effect.
        var play = player.PlayAsync("other");
        player.Plays["other"].SetResult();
        frames.Step(2);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(0, toasts.ShownCount);
        controller.Dispose();
        toasts.Dispose();
    }

    [Fact]
    public void Each_play_starts_knowing_the_looks_the_player_chose()
    {
        using var frames = new ManualFrameDriver();
        using var engine = new StoryEngine(new StoryEngineOptions { Scheduler = frames.Scheduler, PackagedScripts = new MemoryScriptProvider() });
        var config = VistasFixture.Seasons(1);
        var gate = VistasFixture.Task("gate", 1, 1, choices: ["gate_iron", "gate_wood"]);
        var beds = VistasFixture.Task("beds", 1, 1, choices: ["beds_roses"]);
        var (_, tasks, seasons) = VistasFixture.Build(config, gate, beds);
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        var player = new Player();
        var choices = new StoryChoiceVariables(player, engine, model, new TasksRepository([gate, beds]));
        choices.Initialize();

        // Confirmed before the play, because the variables are filled when a play starts, which
        // happens before PlayAsync returns. Choices[1] is gate_wood; beds has no confirmed choice
        // and reads as empty.
        model.AddChoiceToConfirmedList(gate.Choices[1].ID, false);
        _ = player.PlayAsync("next");

        Assert.Equal(("gate_wood", ""), (engine.Variables.Get("Choice_" + gate.Name), engine.Variables.Get("Choice_" + beds.Name)));
        choices.Dispose();
    }

    // The shipped season against the shipped map, cast, windows and screens.
    [Fact]
    public void Every_script_the_season_names_parses_and_names_only_known_things()
    {
        var directory = VistasContentLoader.DefaultDirectory;
        var content = VistasContentLoader.LoadDirectory(directory);
        // The loader's errors become the failure message, and the code below relies on Content
        // being there once this holds.
        Assert.True(content.Succeeded, string.Join("\n", content.Errors));
        var map = MapContentLoader.LoadOrEmpty(directory, content.Content!.Tasks);
        var scripts = StoryCommandsTests.NewScripts(new FolderScriptProvider(Path.Combine(AppContext.BaseDirectory, "content", "story")));
        var names = StoryContentCheck.SeasonScripts(content.Content.Seasons, content.Content.Tasks).Distinct().ToList();

        var errors = StoryContentCheck.Check(scripts, names,
            Context(StoryContentCheck.MapItemIds(map)) with { Choices = StoryContentCheck.ChoiceVariables(content.Content.Tasks) });

        Assert.Empty(errors);
        // An empty list of names would pass the check above too. The fixed count guards against
        // that and has to change along with the number of scripts the season names.
        Assert.Equal(14, names.Count);
        Assert.Contains("Intro", names);
    }

    /// <summary>
    /// Puts together what scripts may refer to: the shipped cast, the windows the default stub
    /// configuration can show, three screens, and the map items given. Tests add choices or a
    /// missing-script handler through a with expression.
    /// </summary>
    private static StoryCheckContext Context(IReadOnlySet<Guid> items)
    {
        var cast = StoryCast.LoadOrEmpty(StoryCast.DefaultPath);
        var windows = new StoryWindowPresenterProvider([new StubStoryWindowPresenter(new NoVistasWindows(), StubStoryWindowConfig.CreateDefault())]);
        return new StoryCheckContext(cast.Characters.ToHashSet(), id => windows.TryGetStoryWindowPresenter(id, out _),
            new HashSet<string> { ScreenIds.Letter, ScreenIds.Album, ScreenIds.CrystalBall }, items);
    }

    [Fact]
    public void A_missing_script_is_an_error_unless_the_check_is_told_to_take_it_otherwise()
    {
        var scripts = StoryCommandsTests.NewScripts(new MemoryScriptProvider().Add("a", "Nell> Hello."));
        var told = new List<string>();

        // The same scripts are checked twice. Without MissingScript the absent name is an error;
        // with it the name goes to the callback and the error list stays empty.
        var strict = StoryContentCheck.Check(scripts, ["a", "gone"], Context(new HashSet<Guid>()));
        var lenient = StoryContentCheck.Check(scripts, ["a", "gone"], Context(new HashSet<Guid>()) with { MissingScript = told.Add });

        Assert.Equal(["gone: no such script"], strict);
        Assert.Empty(lenient);
        Assert.Equal(["gone"], told);
    }

    [Fact]
    public void A_broken_script_is_reported_by_file_and_line()
    {
        var item = Guid.Parse("e73747f2-9314-543a-8d20-6819a9878377");
        var scripts = StoryCommandsTests.NewScripts(new MemoryScriptProvider()
            .Add("a", """
                # fine
                Nell> Hello.
                Stranger> Who am I?
                /char Ghost appearance=smile
                /showWindow Settings
                /screen Diary
                /lookAt 00000000-0000-0000-0000-000000000001
                /showMapItem e73747f2-9314-543a-8d20-6819a9878377
                /goto c label=missing
                /goto nowhere
                [Choice_Gate == gate_gold] Nell> Shiny.
                [Choice_Fence == x] Nell> Fence?
                """)
            .Add("b", "= here\n/flyAway\n/hideMapItem oops")
            .Add("c", "= here\nNell> Hi."));

        var choices = new Dictionary<string, IReadOnlySet<string>> { ["Choice_Gate"] = new HashSet<string> { "gate_iron" } };
        var errors = StoryContentCheck.Check(scripts, ["a", "b", "c", "d"], Context(new HashSet<Guid> { item }) with { Choices = choices });

        Assert.Equal([
            "a:3: unknown speaker \"Stranger\"",
            "a:4: unknown character \"Ghost\"",
            "a:5: unknown window \"Settings\"",
            "a:6: unknown screen \"Diary\"",
            "a:7: unknown map item \"00000000-0000-0000-0000-000000000001\"",
            "a:9: unknown label \"missing\" in script \"c\"",
            "a:10: unknown script \"nowhere\"",
            "a:11: \"Choice_Gate\" is never \"gate_gold\"",
            "a:12: unknown choice variable \"Choice_Fence\"",
        ], errors.Take(9));
        // Script b fails in parsing, and its errors carry the name with .story. Both bad lines are
        // reported, so the first does not end the parse.
        Assert.Contains(errors, e => e.StartsWith("b.story:2:", StringComparison.Ordinal) && e.Contains("flyAway"));
        Assert.Contains(errors, e => e.StartsWith("b.story:3:", StringComparison.Ordinal) && e.Contains("not a map item id"));
        Assert.Equal("d: no such script", errors[^1]);
    }

    [Theory]
    [InlineData("""{ "characters": ["Nell", "Nell"] }""", "listed twice, character=\"Nell\"")]
    [InlineData("""{ "characters": ["Old Otto"] }""", "not a plain name")]
    [InlineData("""{ "characters": [{ "id": "Otto", "hair": "grey" }] }""", "not #RRGGBB, character=\"Otto\", hair")]
    [InlineData("""{ "characters": [{ "id": "Otto", "beard": "yes" }] }""", "not true or false, character=\"Otto\", beard")]
    [InlineData("""{ "cast": [] }""", "expected")]
    public void A_broken_cast_is_refused_naming_the_character(string json, string message)
    {
        // Throws accepts exactly FormatException, so an exception of another type, even a derived
        // one, fails the case.
        var e = Assert.Throws<FormatException>(() => StoryCast.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_shipped_cast_gives_its_people_their_own_looks()
    {
        var cast = StoryCast.LoadOrEmpty(StoryCast.DefaultPath);
        Assert.Equal(["Ivy", "Nell", "Otto"], cast.Looks.Keys.Order());
        Assert.True(cast.LookOf("Otto")!.Value.Beard);
        // A name outside the cast gives null, not a default look.
        Assert.Null(cast.LookOf("Anna"));
    }
}

/*
 * Checks the script language from text to commands and back, without a player. The tests go
 * through Parse, which takes a registry of the built-in commands unless a test brings its own.
 * They cover the canonical text that ScriptWriter produces, the positions given to commands, the
 * difference between unset and set parameters, the place and wording of errors, and the
 * registration of aliases.
 */
namespace Engine.Story.Tests;

public class ParserTests
{
    private static Script Parse(string source, CommandRegistry? registry = null)
    {
        // A fresh registry per call keeps an alias registered in one test from reaching another.
        registry ??= NewRegistry();
        return new ScriptParser(registry).Parse("fixture", source);
    }

    private static CommandRegistry NewRegistry()
    {
        var registry = new CommandRegistry();
        BuiltInCommands.RegisterAll(registry);
        return registry;
    }

    /// <summary>
    /// The canonical form drops outer spaces and the name of a nameless parameter, so "seconds=2"
    /// becomes "2", and it writes parameter names in their declared case, while the alias keeps its
    /// spelling, as in "/SET". A comment turns into an empty line, which keeps the commands below
    /// it on their line numbers.
    /// </summary>
    [Theory]
    [InlineData("Anna> Hello there.", "Anna> Hello there.")]
    [InlineData(">   The wind blows.  ", "> The wind blows.")]
    [InlineData("  = intro_2", "= intro_2")]
    [InlineData("/wait 1.5", "/wait 1.5")]
    [InlineData("/wait seconds=2 wait=false", "/wait 2 wait=false")]
    [InlineData("/print \"He said \\\"hi\\\"\" author=Bo", "/print \"He said \\\"hi\\\"\" author=Bo")]
    [InlineData("/set CurrentSeason to=\"two words\"", "/set CurrentSeason to=\"two words\"")]
    [InlineData("/SET Day to=3", "/SET Day to=3")]
    [InlineData("/char Anna Appearance=happy VISIBLE=false duration=0.25", "/char Anna appearance=happy visible=false duration=0.25")]
    [InlineData("/hideUI", "/hideUI")]
    [InlineData("= end\n/goto label=end", "= end\n/goto label=end")]
    [InlineData("[g_UserABGroup == B] /goto intro_b", "[g_UserABGroup == B] /goto intro_b")]
    [InlineData("[Name != \"Mr X\"] Anna> Hi!", "[Name != \"Mr X\"] Anna> Hi!")]
    [InlineData("[!PlayerName] /input PlayerName", "[!PlayerName] /input PlayerName")]
    [InlineData("[Day >= 2] /wait 0", "[Day >= 2] /wait 0")]
    [InlineData("# a comment\n\n/showUI duration=0", "\n\n/showUI duration=0")]
    public void Writes_back_the_canonical_form_and_reparses_to_the_same(string source, string canonical)
    {
        var script = Parse(source);
        var written = ScriptWriter.Write(script);
        Assert.Equal(canonical, written);
        // Writing the reparsed text must change nothing more, so the canonical form is stable.
        Assert.Equal(written, ScriptWriter.Write(Parse(written)));
    }

    [Fact]
    public void A_printed_line_is_a_print_then_a_wait_for_input_on_one_line()
    {
        var script = Parse("= start\nAnna> Hello.\n/wait 1\n> Narration");
        var shape = script.Commands.Select(c => (c.Alias, c.LineIndex, c.InlineIndex)).ToArray();
        // LineIndex starts at zero and counts the label's line, though a label yields no command;
        // hence the first print sits at 1. The two commands of a text line share its LineIndex and
        // differ in InlineIndex.
        Assert.Equal(new[] { ("print", 1, 0), ("waitInput", 1, 1), ("wait", 2, 0), ("print", 3, 0), ("waitInput", 3, 1) }, shape);
        var print = Assert.IsType<PrintTextCommand>(script.Commands[0]);
        Assert.Equal(("Anna", "Hello."), (print.Author.Value, print.Message.Value));
        Assert.False(((PrintTextCommand)script.Commands[3]).Author.HasValue);
        Assert.True(script.TryGetLabelLine("start", out var line));
        Assert.Equal(0, line);
    }

    [Fact]
    public void Unset_is_kept_apart_from_values_and_defaults()
    {
        var script = Parse("/hideUI\n/hideUI duration=0\n/char Anna");
        var unset = (HideInterfaceCommand)script.Commands[0];
        var zero = (HideInterfaceCommand)script.Commands[1];
        var character = (ModifyCharacterCommand)script.Commands[2];
        Assert.False(unset.Duration.HasValue);
        Assert.True(zero.Duration.HasValue);
        Assert.Equal(0, zero.Duration.Value);
        // Here the values come from defaults: HasValue is true although the script assigned
        // nothing, which IsAssignedByScript tells apart.
        Assert.True(character.Duration.HasValue && character.Visible.Value && !character.Visible.IsAssignedByScript);
        Assert.True(unset.Wait.Value);

        // A snapshot must carry the unset state too; restoring it after writing 0 has to give back
        // "no value", not 0.
        var snapshot = unset.Duration.Snapshot;
        unset.Duration.Value = 0;
        unset.Duration.Restore(snapshot);
        Assert.False(unset.Duration.HasValue);
    }

    /// <summary>
    /// Lines and columns count from one. In "/wait 1 wait=maybe" the bad parameter begins at column
    /// 9; a missing parameter has no text of its own, so the error points at the alias, as at
    /// column 4 of "  /wait".
    /// </summary>
    [Theory]
    [InlineData("/fly 3", 1, 2, "unknown command, alias=\"fly\"")]
    [InlineData("/wait abc", 1, 7, "expects a number")]
    [InlineData("/wait 1 wait=maybe", 1, 9, "expects true or false")]
    [InlineData("\n  /wait", 2, 4, "missing required parameter, command=\"wait\", parameter=\"seconds\"")]
    [InlineData("/wait 1 speed=2", 1, 9, "unknown parameter, command=\"wait\", parameter=\"speed\"")]
    [InlineData("/wait 1 2", 1, 9, "more than one value without a name")]
    [InlineData("/wait 1 seconds=2", 1, 9, "parameter given twice")]
    [InlineData("/print \"open", 1, 8, "a quoted value is not closed")]
    [InlineData("/print \"a\\q\"", 1, 10, "unknown escape")]
    [InlineData("/print a\"b\"", 1, 9, "a quote inside a value")]
    [InlineData("Hello world", 1, 1, "unknown statement")]
    [InlineData("= two words", 1, 3, "label name is not a plain name")]
    [InlineData("= a\n= a", 2, 3, "label defined twice, label=\"a\", first line=\"1\"")]
    [InlineData("[X == 1 /wait 1", 1, 1, "closing ']'")]
    [InlineData("[X ~ 1] /wait 1", 1, 4, "compares with")]
    [InlineData("[X == 1]", 1, 9, "needs a statement")]
    [InlineData("[X] = a", 1, 5, "a label cannot have a condition")]
    [InlineData("/set 9lives to=1", 1, 2, "variable name is not a plain name")]
    [InlineData("/goto ../secret", 1, 2, "script name is not a plain name")]
    [InlineData("Anna>", 1, 6, "needs a text")]
    [InlineData("= here\n  /goto label=there", 2, 4, "label not found in this script, label=\"there\"")]
    [InlineData("/goto other label=\"a b\"", 1, 2, "label name is not a plain name")]
    public void Errors_name_the_file_line_and_column(string source, int line, int column, string message)
    {
        var e = Assert.Throws<StoryParseException>(() => Parse(source));
        var error = e.Errors[0];
        Assert.Equal(("fixture.story", line, column), (error.File, error.Line, error.Column));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"fixture.story:{line}:{column}: ", e.Message);
    }

    [Fact]
    public void Every_error_of_a_script_is_reported_at_once()
    {
        var e = Assert.Throws<StoryParseException>(() => Parse("/wait x\nAnna> fine\n/nope\n/wait"));
        Assert.Equal(new[] { 1, 3, 4 }, e.Errors.Select(x => x.Line));
    }

    private sealed class Custom : StoryCommand
    {
        public Custom() => Id = Text("ItemId", nameless: true, required: true);
        public TextParameter Id { get; }
        public override Task ExecuteAsync(StoryCancellation cancellation) => Task.CompletedTask;
    }

    [Fact]
    public void Only_registered_aliases_parse_and_a_taken_alias_is_refused()
    {
        var registry = NewRegistry();
        Assert.Throws<StoryParseException>(() => Parse("/showMapItem 42", registry));
        registry.Register<Custom>("showMapItem");
        Assert.IsType<Custom>(Parse("/showMapItem 42", registry).Commands[0]);
        // Differs from the taken alias in case alone, so the clash shows that aliases are compared
        // without regard to case.
        Assert.Throws<InvalidOperationException>(() => registry.Register<Custom>("ShowMapItem"));
    }
}

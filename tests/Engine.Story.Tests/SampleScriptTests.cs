/*
 * Plays the script named sample from the repository's content/story folder on a real engine and
 * checks the state it leaves behind. The custom command and the letter screen are registered
 * before the script is loaded, since the scene uses both. RestoreItem writes a variable when it
 * executes, so the final assertion can tell that it ran.
 */
namespace Engine.Story.Tests;

public class SampleScriptTests
{
    private sealed class RestoreItem : StoryCommand
    {
        public RestoreItem() => Text("item", nameless: true, required: true);
        public override Task ExecuteAsync(StoryCancellation cancellation)
        {
            Services.Variables.Set("restored", "yes");
            return Task.CompletedTask;
        }
    }

    private sealed class Letter : StoryScreen
    {
        public override string Name => "Letter";
    }

    private static string ContentFolder()
    {
        // Walks up from the test binaries until a folder holds the solution file, so the result
        // does not depend on the working directory or build configuration.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return Path.Combine(dir.FullName, "content", "story");
        throw new DirectoryNotFoundException("SampleScriptTests: repository root not found");
    }

    [Fact]
    public void The_sample_scene_plays_every_statement_kind_to_its_end()
    {
        using var f = new StoryFixture();
        f.Engine.Commands.Register<RestoreItem>("restoreItem");
        f.Engine.Scripts.LocalRootPath = ContentFolder();
        var letter = new Letter();
        f.Engine.Services.Screens.Register(letter);
        f.Engine.Variables.Set("g_UserABGroup", "A");
        f.Player.SkipMode = true;

        f.Frames.RunToEnd(f.Player.LoadAndPlayAsync("sample"));
        var end = f.Player.WaitScriptEndAsync();
        // The frames at which the scene waits for a name or the letter are not known here, so the
        // condition answers both each time it is evaluated, before asking whether the script has
        // ended.
        f.Frames.RunUntil(() =>
        {
            f.Engine.Services.Input.Submit("Mira");
            if (letter.IsShown) letter.Resume();
            return end.IsCompleted;
        }, 2000);

        Assert.Empty(f.Errors);
        Assert.Equal(("Mira", "yes", "harbour", ""), (f.Engine.Variables.Get("PlayerName"), f.Engine.Variables.Get("restored"),
            f.Engine.Variables.Get("CurrentChapter"), f.Engine.Variables.Get("skipped")));
    }
}

/*
 * Starts the composed game with a level path and checks what becomes of it. For a bad path, Make
 * prepares the case in a temporary folder, the app runs until the lobby has loaded, and the test
 * then looks at the allocation count, the log and the drawn texts. A good relative path must lead
 * to the level scene instead. The tests change the current folder of the whole process, which
 * Dispose puts back.
 */
using System.Diagnostics;
using Bubbles.App;
using Bubbles.Player;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;

namespace Bubbles.Tests.App;

/// <summary>The development entry given a bad level file: a precise logged refusal, the lobby saying so, bounded memory.</summary>
public sealed class BadLevelFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bad-level-").FullName;
    /// <summary>
    /// Read when the test object is created, before a test moves the process into its own folder.
    /// </summary>
    private readonly string _startFolder = Directory.GetCurrentDirectory();

    public void Dispose()
    {
        // Leaving the folder comes first, because Windows refuses to delete a folder that is the
        // current one.
        Directory.SetCurrentDirectory(_startFolder);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The first value is either a case name known to Make or the JSON text of the level itself;
    /// the second is a part of the reason that must be logged.
    /// </summary>
    [SkippableTheory]
    [InlineData("missing", "no such file path=\"missing.json\"")]
    [InlineData("folder", "the path is a folder, not a file path=\"folder.json\"")]
    [InlineData("fifo", "the path is not a regular file (a named pipe) path=\"fifo.json\"")]
    [InlineData("/dev/zero", "the path is not a regular file (a character device) path=\"/dev/zero\"")]
    [InlineData("huge", "the file is larger than 1048576 bytes size=\"1200000000\", path=\"huge.json\"")]
    [InlineData("empty", "the level file is empty path=\"empty.json\"")]
    [InlineData("unreadable", "the file may not be read (permissions) path=\"unreadable.json\"")]
    [InlineData("""{ "bubbles": [ { "id": "0_0", "types": [0] } ] }""", "the level has no \"shotsCount\"")]
    [InlineData("""{ "shotsCount": 5, "bubbles": null }""", "the level has no \"bubbles\"")]
    [InlineData("""{ "shotsCount": 2000000000, "bubbles": [ { "id": "0_0", "types": [0] } ] }""", "shotsCount=\"2000000000\" must be 1 to 999")]
    [InlineData("""{ "shotsCount": 5, "bubbles": [ { "id": "3_99", "types": [0] } ] }""", "3_99")]
    public void A_bad_level_file_is_refused_and_the_title_screen_says_why(string kind, string reason)
    {
        Skip.If(kind == "unreadable" && Environment.UserName == "root", "permissions do not stop root, who runs the tests in CI");
        Directory.SetCurrentDirectory(_dir);
        // Make works with relative paths, so the current folder has to be set before this call.
        var path = Make(kind);
        using var log = new LogCapture();
        var before = GC.GetAllocatedBytesForCurrentThread();

        using var app = new StartedApps.StartedApp(termsAgreed: true, isDevBuild: true, levelPath: path);
        var host = app.Host;
        var list = app.List;
        Assert.True(app.RunUntil(() => app.Scene == nameof(SceneNames.Lobby) && !app.Resolve<Bubbles.App.Loading.LoadingController>().IsLoading));
        // One more frame fills the draw list with the lobby as it looks once loading has ended.
        app.Step();

        // The limit is 256 * 1,048,576 = 268,435,456 bytes, well under the 1,200,000,000 bytes of
        // the "huge" file, so reading that file whole on this thread would break it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256L << 20, "the file is never read whole");
        Assert.Equal(nameof(SceneNames.Lobby), host.World.ActiveScene.Name);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains(reason) && l.Contains(path));
        var texts = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Contains(RefusedLevelNotice.Heading, texts);
        // The notice may be cut to fit. Its closing dots are trimmed and the rest must begin the
        // shortened reason; a text holding the full reason also passes.
        Assert.Contains(texts, t => RefusedLevelNotice.Shorten(reason).StartsWith(t!.TrimEnd('.'), StringComparison.Ordinal) || t!.Contains(reason));
        // By now the reason has been cleared from the model, so the refusal does not linger there.
        Assert.Null(host.Project.Container.Resolve<LevelsModel>().RefusedReason);
    }

    [Fact]
    public void A_relative_path_is_taken_from_the_current_folder()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content/devtools/shooter_sample.json"), Path.Combine(_dir, "mine.json"));
        Directory.SetCurrentDirectory(_dir);
        using var log = new LogCapture();

        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, levelPath: "mine.json");
        var list = new DrawList();
        for (var i = 0; i < 8; i++) host.Frame(1 / 60f, list);

        Assert.Equal(nameof(SceneNames.Level), host.World.ActiveScene.Name);
        // The level takes its name from the file name without the extension.
        Assert.Equal("mine", host.Project.Container.Resolve<LevelsModel>().LevelName);
        Assert.DoesNotContain(log.Lines(LogLevel.Error), l => l.Contains("mine"));
    }

    /// <summary>
    /// Creates the file, folder or pipe for a case in the current folder and returns the path to
    /// start the app with.
    /// </summary>
    private string Make(string kind)
    {
        var path = kind + ".json";
        switch (kind)
        {
            case "missing":
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                // Opening a pipe for reading blocks while it has no writer, so a loader that
                // simply opened it would hang the test.
                Process.Start("mkfifo", [path])!.WaitForExit();
                break;
            case "/dev/zero":
                return kind;
            case "huge":
                // Sets the length without writing the content, which keeps the case quick.
                using (var stream = File.Create(path)) stream.SetLength(1_200_000_000);
                break;
            case "empty":
                // White space rather than zero bytes: such a file must count as empty too.
                File.WriteAllText(path, "  \n");
                break;
            case "unreadable":
                // The content is a valid level, which leaves the permissions as the sole ground
                // for refusal. Unix file modes cannot be set on Windows.
                File.WriteAllText(path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content/devtools/shooter_sample.json")));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            default:
                // The case value is the file content here, so the path made from it above is
                // replaced by a usable name.
                path = "level.json";
                File.WriteAllText(path, kind);
                break;
        }
        return path;
    }
}

/*
 * Checks how a writer's own story scripts replace the packaged ones during development.
 * ScriptFolders sets up real directories; the first test class calls the folder's Copy directly
 * and looks at what lands in the flat copy, while the second puts the controller on top, with a
 * real story engine. There, enabling the mode copies the scripts, switches the engine's script
 * source and reloads the lobby. The session object outlives the single controllers, so it carries
 * the mode from one lobby to the next.
 */
using Bubbles.DevTools;
using Bubbles.DevTools.Debug;
using Bubbles.DevTools.Story;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Tests.DevTools;

/// <summary>A data folder and a writer's source folder under one temporary root, removed afterwards.</summary>
internal sealed class ScriptFolders : IDisposable
{
    public ScriptFolders()
    {
        // The random part keeps tests that run side by side out of each other's directories.
        Root = Path.Combine(Path.GetTempPath(), "bubbles-devscripts-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Source = Path.Combine(Root, "writer");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Source);
        // The folder object is told only where the data lives; each test sets the source path
        // itself, as the unset path is a case of its own.
        Folder = new DevelopmentStoryScriptsFolder(Data);
    }

    public string Root { get; }
    public string Data { get; }
    public string Source { get; }
    public DevelopmentStoryScriptsFolder Folder { get; }

    /// <summary>Writes files given as "relative/path.story" under the source folder.</summary>
    public ScriptFolders With(params string[] files)
    {
        // Missing parent folders are created, and each script holds one line made from its file
        // name. A second call adds files without removing the earlier ones, which tests use to
        // change the source between copies.
        foreach (var file in files)
        {
            var path = Path.Combine(Source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "> " + Path.GetFileNameWithoutExtension(file) + "\n");
        }
        return this;
    }

    /// <summary>
    /// Lists folders and links as well as files, so a leftover of either kind fails the comparison.
    /// Sorting is needed because the file system promises no order, and a missing copy folder
    /// counts as empty.
    /// </summary>
    public string[] Copied() =>
        Directory.Exists(Folder.CopyFolder)
            ? Directory.EnumerateFileSystemEntries(Folder.CopyFolder).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one, so an
        // IOException during cleanup is ignored.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class DevelopmentStoryScriptsFolderTests
{
    [Fact]
    public void NestedScriptsAreCopiedFlat_OtherFilesLeftOut_AndThePathFileHoldsThePathExactly()
    {
        // Two scripts at different depths and two files of other types: only the scripts may
        // arrive, side by side under their bare names.
        using var f = new ScriptFolders().With("a/S01_T01_Pre.story", "b/deep/er/S01_T01_Post.story", "notes.txt", "c/readme.md");
        f.Folder.OriginScriptsFolderPath = f.Source;

        var result = f.Folder.Copy();

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(2, result.Copied);
        Assert.Equal(["S01_T01_Post.story", "S01_T01_Pre.story"], f.Copied());
        // Compared as a whole, so even a trailing line break in the path file would fail.
        Assert.Equal(f.Source, File.ReadAllText(f.Folder.PathFile));
        Assert.Equal(Path.Combine(f.Data, "DevStoryScripts", "Scripts"), f.Folder.CopyFolder);
    }

    [Theory]
    [InlineData("clash", "two scripts have the same name")]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "no source folder")]
    [InlineData("relative", "not an absolute path")]
    [InlineData("inside", "overlaps the working folder")]
    [InlineData("badName", "not a script name")]
    public void ARefusedSourceChangesNothing_ThePreviousCopyStays(string kind, string error)
    {
        // A first copy that succeeds provides the state which each refusal has to leave alone.
        using var f = new ScriptFolders().With("old.story");
        f.Folder.OriginScriptsFolderPath = f.Source;
        Assert.True(f.Folder.Copy().Succeeded);
        // Removed from the source, so the old.story found at the end can only be the one from the
        // first copy.
        File.Delete(Path.Combine(f.Source, "old.story"));
        switch (kind)
        {
            // Different folders, same file name: the flat copy has room for only one of them.
            case "clash": f.With("one/same.story", "two/same.story"); break;
            case "missing": f.Folder.OriginScriptsFolderPath = Path.Combine(f.Root, "gone"); break;
            case "empty": f.Folder.OriginScriptsFolderPath = ""; break;
            case "relative": f.Folder.OriginScriptsFolderPath = "writer"; break;
            case "inside": f.Folder.OriginScriptsFolderPath = f.Folder.CopyFolder; break;
            // One good script accompanies the bad one, which shows that a single bad name refuses
            // the whole copy instead of being skipped.
            case "badName": f.With("ok.story", "9 lives.story"); break;
        }

        var result = f.Folder.Copy();

        Assert.False(result.Succeeded);
        Assert.Contains(error, result.Error);
        Assert.Equal(["old.story"], f.Copied());
        // A refusal must also leave no half-filled staging folder behind.
        Assert.False(Directory.Exists(Path.Combine(f.Folder.WorkingFolder, "Scripts.incoming")));
    }

    [Fact]
    public void TheDeleteRemovesLinksButNeverWhatTheyPointAt()
    {
        using var f = new ScriptFolders().With("new.story");
        var outside = Path.Combine(f.Root, "precious");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateDirectory(f.Folder.CopyFolder);
        // Plants a folder link and a file link in the old copy, both leading outside. Replacing
        // the copy has to remove the links themselves and leave keep.txt with its text.
        Directory.CreateSymbolicLink(Path.Combine(f.Folder.CopyFolder, "escape"), outside);
        File.CreateSymbolicLink(Path.Combine(f.Folder.CopyFolder, "file.story"), Path.Combine(outside, "keep.txt"));
        f.Folder.OriginScriptsFolderPath = f.Source;

        Assert.True(f.Folder.Copy().Succeeded);

        Assert.Equal(["new.story"], f.Copied());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void AWorkingFolderThatIsALinkOutOfTheDataFolderIsRefused()
    {
        using var f = new ScriptFolders().With("new.story");
        var outside = Path.Combine(f.Root, "elsewhere");
        Directory.CreateDirectory(Path.Combine(outside, "Scripts"));
        File.WriteAllText(Path.Combine(outside, "Scripts", "keep.story"), "mine");
        // The working folder itself is a link here, so anything written or deleted through it
        // would land in the other directory.
        Directory.CreateSymbolicLink(f.Folder.WorkingFolder, outside);

        // The two calls report the refusal differently: the setter throws, while Copy returns a
        // failed result.
        Assert.Throws<IOException>(() => f.Folder.OriginScriptsFolderPath = f.Source);
        var result = f.Folder.Copy();

        Assert.False(result.Succeeded);
        Assert.True(File.Exists(Path.Combine(outside, "Scripts", "keep.story")));
    }

    [Fact]
    public void LinkedSourceFoldersAreNotFollowed()
    {
        using var f = new ScriptFolders().With("mine.story");
        var other = Path.Combine(f.Root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "theirs.story"), "> x\n");
        // If the link were followed, theirs.story would turn up next to mine.story in the copy.
        Directory.CreateSymbolicLink(Path.Combine(f.Source, "link"), other);
        f.Folder.OriginScriptsFolderPath = f.Source;

        Assert.True(f.Folder.Copy().Succeeded);
        Assert.Equal(["mine.story"], f.Copied());
    }
}

/// <summary>
/// Runs the controller against real folders and a real engine, with only the scene reload and the
/// folder dialog faked. Controllers are created and dropped within a test as lobbies would be,
/// while session, engine and folders stay.
/// </summary>
public sealed class DevelopmentStoryScriptsControllerTests : IDisposable
{
    private readonly ScriptFolders _f = new();
    private readonly ManualFrameDriver _frames = new();
    private readonly LogCapture _log = new();
    private readonly Reloader _reloader = new();
    /// <summary>
    /// Shared by all controllers of one test; a new controller takes its starting mode from here.
    /// </summary>
    private readonly DevelopmentStoryScriptsSession _session = new();
    private readonly StoryEngine _engine;

    /// <summary>
    /// Counts the reloads and raises the event at once, but rebuilds nothing: a test that wants the
    /// next lobby creates a second controller itself.
    /// </summary>
    private sealed class Reloader : ISceneReloader
    {
        public int Reloads { get; private set; }
        public event Action? SceneReloaded;
        public void ReloadScene()
        {
            Reloads++;
            SceneReloaded?.Invoke();
        }
    }

    public DevelopmentStoryScriptsControllerTests()
    {
        // The one packaged script has the same name as a script the tests copy, so loading that
        // name reveals which source is in use.
        _engine = new StoryEngine(new StoryEngineOptions
        {
            Scheduler = _frames.Scheduler,
            PackagedScripts = new MemoryScriptProvider().Add("S01_T01_Pre", "> packaged\n"),
        });
    }

    public void Dispose()
    {
        // The engine goes before the frame driver, whose scheduler it was given.
        _engine.Dispose();
        _frames.Dispose();
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Initialize is part of the setup, so tests get a controller that is ready whether or not the
    /// engine has started yet.
    /// </summary>
    private DevelopmentStoryScriptsController Controller()
    {
        var c = new DevelopmentStoryScriptsController(_engine, _session, _f.Folder, _reloader);
        c.Initialize();
        return c;
    }

    /// <summary>
    /// Steps frames until the engine's initialization has finished, because nothing else drives the
    /// scheduler here.
    /// </summary>
    private void StartEngine() => _frames.RunToEnd(_engine.InitializeAsync());

    // Packaged scripts have no path; the copies are files in the copy folder.
    private string? Line(string name) =>
        _engine.Scripts.Load(name) is { } script ? script.Path == null ? "> packaged" : "> " + Path.GetFileNameWithoutExtension(script.Path) + "@" + Path.GetDirectoryName(script.Path) : null;

    [Fact]
    public void TheModeSwitchesOnOnceThenOffAgain_AndEachLobbyStartsFromTheLastSwitch()
    {
        _f.With("a/S01_T01_Pre.story");
        _f.Folder.OriginScriptsFolderPath = _f.Source;
        var first = Controller();
        StartEngine();
        Assert.True(first.IsWorkingDirectorySelected);
        Assert.Equal("> packaged", Line("S01_T01_Pre"));

        first.DevelopmentScriptsEnabled = true;
        // Setting the value it already has does nothing, so the count below stays at 1 instead of
        // reaching 2.
        first.DevelopmentScriptsEnabled = true;
        Assert.Equal(1, _reloader.Reloads);
        Assert.Equal("> S01_T01_Pre@" + _f.Folder.CopyFolder, Line("S01_T01_Pre"));
        Assert.False(_engine.Scripts.MasterProviderEnabled);
        first.Dispose();

        // The lobby reload: a new controller, the engine already running.
        var second = Controller();
        // Nothing was set on this controller: the mode comes from the session that the first one
        // left behind.
        Assert.True(second.DevelopmentScriptsEnabled);
        second.DevelopmentScriptsEnabled = false;
        Assert.Equal(2, _reloader.Reloads);
        Assert.True(_engine.Scripts.MasterProviderEnabled);
        Assert.Equal("> packaged", Line("S01_T01_Pre"));
        second.Dispose();
        // A third controller shows that switching off is remembered as well.
        Assert.False(Controller().DevelopmentScriptsEnabled);
    }

    [Fact]
    public void AClashRefusesTheSwitch_TheModeTheEngineAndTheLobbyStayAsTheyWere()
    {
        _f.With("one/x.story", "two/x.story");
        _f.Folder.OriginScriptsFolderPath = _f.Source;
        var c = Controller();
        StartEngine();

        c.DevelopmentScriptsEnabled = true;

        Assert.False(c.DevelopmentScriptsEnabled);
        // The remembered mode stays off too; otherwise the next lobby would start in a mode that
        // was never reached.
        Assert.False(_session.EnabledOnCreation);
        Assert.True(_engine.Scripts.MasterProviderEnabled);
        Assert.Equal(0, _reloader.Reloads);
        Assert.Contains(_log.Lines(Engine.Logging.LogLevel.Error), l => l.Contains("two scripts have the same name", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutALocalRootTheSwitchIsRefusedWithAWarning()
    {
        // No source path was set, so the switch is turned down before anything is copied, with a
        // warning rather than the error a failed copy logs.
        var c = Controller();
        c.DevelopmentScriptsEnabled = true;
        Assert.False(c.DevelopmentScriptsEnabled);
        Assert.Contains("DevelopmentStoryScriptsController: Could not enable. Path to working directory is not specified", _log.Lines(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void APickedFolderIsRemembered_AndTheActivationIsOffered()
    {
        _f.With("S01_Start.story");
        // Leaves the dialog open until the test answers it, so the second call below meets one
        // that is still showing.
        var dialog = new TaskCompletionSource<FileBrowserResult>();
        var model = new FileBrowserModel();
        var c = new DevelopmentStoryScriptsController(_engine, _session, _f.Folder, _reloader, new FileBrowser(model, new Dialog(dialog)), model);
        c.Initialize();
        StartEngine();
        var selected = 0;
        c.WorkingDirectorySelected += () => selected++;

        c.OpenScriptsFolderSelector();
        c.OpenScriptsFolderSelector();
        Assert.Contains("DevelopmentStoryScriptsController: Can't open FileBrowser. It is already opened", _log.Lines(Engine.Logging.LogLevel.Warning));
        dialog.SetResult(new FileBrowserResult(true, [_f.Source]));

        Assert.Equal(1, selected);
        Assert.Equal(_f.Source, File.ReadAllText(_f.Folder.PathFile));
        Assert.True(c.IsWorkingDirectorySelected);
        // Picking a folder stores the path and raises the event, but doesn't enable the mode, so
        // no reload may happen.
        Assert.Equal(0, _reloader.Reloads);
    }

    /// <summary>
    /// Checks that a folder is being asked for, then hands back the pending task the test controls.
    /// </summary>
    private sealed class Dialog(TaskCompletionSource<FileBrowserResult> answer) : IFileDialog
    {
        public Task<FileBrowserResult> ShowAsync(FileDialogRequest request)
        {
            Assert.Equal(FileDialogMode.Folder, request.Mode);
            return answer.Task;
        }
    }
}

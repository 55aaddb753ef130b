/*
 * Checks how scripts are found, cached and parsed, and how the engine that owns them starts,
 * directly and through the container. The script manager tests write real files under a temporary
 * folder, point LocalRootPath at it and read the outcome from Load and from the errors the fixture
 * captured. Load returns null when a name is refused or a script fails to parse, so those tests
 * look at the result and do not expect an exception.
 */
namespace Engine.Story.Tests;

public sealed class ScriptManagerTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps tests from sharing a folder; xUnit builds a new instance for
    /// each test case, so every case starts with an empty root.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "story-tests-" + Guid.NewGuid().ToString("N"));

    public ScriptManagerTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllText does not, and returns the full
    /// path so that a test can rewrite the same file later.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_local_folder_finds_scripts_in_subfolders_by_name_and_refuses_names_found_twice()
    {
        Write("day1/intro.story", "/wait 0");
        Write("day2/outro.story", "/wait 1");
        Write("day2/notes.txt", "not a script");
        Write("a/clash.story", "/wait 0");
        Write("b/clash.story", "/wait 0");
        using var f = new StoryFixture();
        var scripts = f.Engine.Scripts;
        scripts.LocalRootPath = _root;

        // The ambiguous clash and the .txt file are both absent from the names. Sorting keeps the
        // check independent of the order in which folders are enumerated.
        Assert.Equal(new[] { "intro", "outro" }, scripts.AvailableNames.Order());
        Assert.Equal(Path.Combine(_root, "day2", "outro.story"), scripts.Load("outro")!.Path);
        Assert.Null(scripts.Load("clash"));
        Assert.Contains(f.Errors, e => e.Contains("script name found twice") && e.Contains("clash"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_are_paths_never_reach_the_file_system(string name)
    {
        Write("sub/inner.story", "/wait 0");
        // This file sits beside the root, so "../outside" would lead to an existing script if the
        // name were joined to the root. With sub/inner.story also on disk, a null result for those
        // two names comes from refusing the name and not from a missing file.
        var outside = Path.Combine(Path.GetDirectoryName(_root)!, "outside.story");
        File.WriteAllText(outside, "/wait 0");
        try
        {
            using var f = new StoryFixture();
            f.Engine.Scripts.LocalRootPath = _root;
            Assert.Null(f.Engine.Scripts.Load(name));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Unload_all_makes_the_next_load_read_the_files_again_and_parse_errors_are_logged()
    {
        var path = Write("s.story", "/set v to=1");
        using var f = new StoryFixture();
        var scripts = f.Engine.Scripts;
        scripts.LocalRootPath = _root;
        var first = scripts.Load("s");
        File.WriteAllText(path, "/set v to=2");
        // The file already holds to=2, yet the same object comes back: a loaded script is served
        // from the cache until UnloadAll.
        Assert.Same(first, scripts.Load("s"));

        scripts.UnloadAll();
        Assert.Empty(scripts.LoadedNames);
        Assert.Equal("2", ((SetCustomVariableCommand)scripts.Load("s")!.Commands[0]).Value.Value);

        // Both lines are faulty and both are reported from a single load, so parsing carries on
        // after the first error. The numbers in the messages are line and column, counted from 1:
        // the column is 2 because the slash is column 1.
        File.WriteAllText(path, "/set v\n/nope");
        scripts.UnloadAll();
        Assert.Null(scripts.Load("s"));
        Assert.Contains(f.Errors, e => e.Contains("s.story:1:2: missing required parameter"));
        Assert.Contains(f.Errors, e => e.Contains("s.story:2:2: unknown command"));
    }

    [Fact]
    public void The_master_switch_and_the_loader_configuration_choose_the_providers()
    {
        Write("shared.story", "/set from to=local");
        // The name shared exists in both sources with different values, so the value that From
        // reads tells which provider supplied the script.
        using var f = new StoryFixture(null, ("shared", "/set from to=packaged"), ("packagedOnly", "/wait 0"));
        var scripts = f.Engine.Scripts;
        scripts.LocalRootPath = _root;
        string From() => ((SetCustomVariableCommand)scripts.Load("shared")!.Commands[0]).Value.Value;

        Assert.Equal("packaged", From());
        scripts.MasterProviderEnabled = false;
        scripts.LoaderConfiguration = ScriptLoaderConfiguration.LocalOnly;
        // Without this, the packaged script loaded by the first From call would still be cached
        // and the new provider settings would not show.
        scripts.UnloadAll();
        Assert.Equal("local", From());
        Assert.Null(scripts.Load("packagedOnly"));
    }

    [Fact]
    public void The_engine_starts_once_reports_progress_and_finds_services_by_type()
    {
        using var frames = new Engine.Tasks.ManualFrameDriver();
        var engine = new StoryEngine(new StoryEngineOptions { Scheduler = frames.Scheduler });
        var progress = new List<float>();
        engine.InitializationProgress += progress.Add;
        Assert.False(engine.IsInitialized);
        Assert.False(engine.Host.IsActive);

        // The token is cancelled before any frame runs, so the start ends as cancelled and leaves
        // the engine uninitialised. The full start that follows uses the same engine, which shows
        // that a cancelled start can be repeated.
        using (var cancel = new CancellationTokenSource())
        {
            var start = engine.InitializeAsync(cancel.Token);
            cancel.Cancel();
            frames.RunUntilComplete(start);
            Assert.True(start.IsCanceled);
            Assert.False(engine.IsInitialized);
        }

        frames.RunToEnd(engine.InitializeAsync());
        Assert.True(engine.IsInitialized && engine.Host.IsActive);
        Assert.Equal(1f, progress[^1]);
        Assert.Same(engine.Variables, engine.GetService<CustomVariables>());
        Assert.Same(engine.Player, engine.GetService<IScriptPlaybackState>());
        Assert.Same(engine.Services.Camera, engine.GetService<StoryCameraService>());
        // Once the engine is started, a further call returns a task that is already complete, with
        // no frame run in between.
        Assert.True(engine.InitializeAsync().IsCompletedSuccessfully);
        engine.Services.Camera.Holder.InitialPosition = new System.Numerics.Vector3(1, 2, -10);
        engine.Services.Camera.Holder.Offset = new System.Numerics.Vector3(3, 0, 0);
        // The position is the sum of both vectors: (1, 2, -10) + (3, 0, 0) = (4, 2, -10).
        Assert.Equal(new System.Numerics.Vector3(4, 2, -10), engine.Services.Camera.Holder.Position);
    }
}

public class StoryEngineInstallerTests
{
    [Fact]
    public void The_installer_binds_one_engine_and_its_services_for_the_run()
    {
        using var frames = new Engine.Tasks.ManualFrameDriver();
        using var container = new Engine.Container.DiContainer();
        // The options below name no scheduler; the one bound here belongs to the driver whose
        // frames the test runs.
        container.BindInstance(frames.Scheduler);
        container.Install(new StoryEngineInstaller(new StoryEngineOptions { PackagedScripts = new MemoryScriptProvider().Add("hi", "/set said to=hi") }));
        container.Build();

        var engine = container.Resolve<StoryEngine>();
        // Resolving twice must give one engine, and the player and variables must be that engine's
        // own. Otherwise the value set by the script would not be seen through the container at
        // the end.
        Assert.Same(engine, container.Resolve<StoryEngine>());
        Assert.Same(engine.Player, container.Resolve<StoryPlayer>());
        Assert.Same(engine.Variables, container.Resolve<CustomVariables>());
        frames.RunToEnd(engine.InitializeAsync());
        frames.RunToEnd(engine.Player.LoadAndPlayAsync("hi"));
        frames.RunToEnd(engine.Player.WaitScriptEndAsync());
        Assert.Equal("hi", container.Resolve<CustomVariables>().Get("said"));
    }
}

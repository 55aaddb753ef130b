/*
 * Drives the development tools through a whole headless game rather than through mocks. DebugHost
 * builds the host, starts a scene and steps frames by hand; a test then resolves services from the
 * project container, acts on them, and runs more frames where the effect needs time. Start has to
 * come before Run and Resolve, because both use the host it stores. The preferences belong to the
 * base class, so a test can seed or inspect the store the game itself is using. The drawing
 * switches are static state, so their tests sit in a separate collection and put the old values
 * back.
 */
using Bubbles.App;
using Bubbles.App.Environments;
using Bubbles.App.Levels;
using Bubbles.App.Startup;
using Bubbles.App.Scenes;
using Bubbles.DevTools;
using Bubbles.DevTools.Debug;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Hosting;
using Engine.Input;
using Engine.Prefs;
using Engine.Rendering;

namespace Bubbles.Tests.DevTools;

/// <summary>A headless game host with the test's own preferences.</summary>
public abstract class DebugHost : IDisposable
{
    /// <summary>
    /// Handed to the host in Start, so a value set here is seen by the game and a value saved by
    /// the game can be checked here. xUnit makes a new instance per test case, so cases don't share
    /// it.
    /// </summary>
    protected readonly MemoryPreferences _prefs = new();
    /// <summary>
    /// Every frame needs somewhere to draw; the tests reuse this one list and assert nothing about
    /// its contents.
    /// </summary>
    protected readonly DrawList _output = new();
    private readonly LogCapture _log = new();
    protected EngineHost? _host;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        // The host is disposed before the log capture, so the capture is still in place while the
        // host shuts down. The null check covers a test that never called Start.
        _host?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Copies the headless platform with the test's preferences swapped in, then runs 60 frames so
    /// that the scene has come up before the test acts. The host is stored before it is started, so
    /// Dispose still releases it if starting throws.
    /// </summary>
    protected EngineHost Start(bool dev, string scene = nameof(SceneNames.Lobby))
    {
        _host = GameComposition.CreateHost(EnginePlatform.Headless() with { Preferences = _prefs }, isDevBuild: dev);
        _host.Start(scene);
        Run(1f);
        return _host;
    }

    protected void Run(float seconds)
    {
        // Seconds become whole frames, rounded up: 0.5 gives 30 frames and 1 gives 60. Zero gives
        // none.
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++)
        {
            _host!.Frame(1f / 60f, _output);
            // Game time advances by a fixed 1/60 s whatever the clock says; the short sleep gives
            // work on other threads some real time to finish between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Looks in the project container, not in the active scene's own one, and needs Start to have
    /// run.
    /// </summary>
    protected T Resolve<T>() where T : class => _host!.Project.Container.Resolve<T>();
}

/// <summary>The debug options, the console's registry and the hotkeys on a headless host.</summary>
public sealed class DebugToolsTests : DebugHost
{
    [Fact]
    public void AReleaseBuildHasNoConsoleNoOptionsAndNoHotkeys_AndItsKeysDoNothing()
    {
        var host = Start(dev: false);
        Assert.Null(host.Project.Container.TryResolve<DebugConsole>());
        Assert.Null(host.Project.Container.TryResolve<DebugOptionsModel>());
        Assert.Null(host.Project.Container.TryResolve<HotkeysController>());
        Assert.Null(host.Project.Container.TryResolve<InputMediator>());
        // This type is looked for in the registry's last container instead of the project's, so
        // both levels of registration are covered.
        Assert.Null(host.Project.Registry.Last!.Container.TryResolve<DebugOptionsModelLevelsRepositoryAssigner>());
        Assert.False(Resolve<Engine.UI.UIFrame>().IsPanelOpen(ScreenIds.DebugConsoleButtonPanel));
        Assert.Equal(nameof(SceneNames.Lobby), Resolve<SceneLoader>().ActiveSceneName);
    }

    [Fact]
    public void ADevelopmentBuildRegistersBothContainers_WithTheirCategoriesInOrder()
    {
        Start(dev: true);
        var categories = Resolve<DebugConsole>().Categories();
        // "Story" is the lobby's own, listed while the lobby is up.
        Assert.Equal(["General", "Lobby", "User", "Tap", "Level", "Environment", "Bubbles", "Features", "Story"], categories.Select(c => c.Key));
        // Only the first two entries are compared, so options added further down the User category
        // don't disturb this check.
        var user = categories.Single(c => c.Key == "User").Select(o => o.DisplayName).ToList();
        Assert.Equal(["-- Active Group --", "Switch AB Group"], user.Take(2));
        var lives = categories.Single(c => c.Key == "User").Single(o => o.MemberName == "Lives");
        // The write of 9 is accepted, yet 5 is read back: a true result means the input was taken,
        // not that it was stored unchanged.
        Assert.True(lives.TryWrite(9));
        Assert.Equal(5, lives.Read());
    }

    /// <summary>
    /// Only "a" turns into "b"; everything else, the empty and the unknown group included, turns
    /// into "a". Starting from "c", the first switch gives "a" and the second gives "b".
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a")]
    [InlineData("b", "a", "b")]
    [InlineData("", "a", "b")]
    [InlineData("c", "a", "b")]
    public void SwitchingTheABGroupFlipsBetweenAAndB(string server, string first, string second)
    {
        Start(dev: true);
        var user = Resolve<IUserModel>();
        user.UserABGroup = server;
        var options = Resolve<DebugOptionsModel>();
        options.SwitchUserABGroup();
        Assert.Equal(first, user.UserABGroup);
        options.SwitchUserABGroup();
        Assert.Equal(second, user.UserABGroup);
        // The provider has to report the switched group too, not only the user model.
        Assert.Equal(second, Resolve<DebugABGroupProvider>().ABGroup);
    }

    /// <summary>
    /// No stored value means Production, and an index without a named environment, such as 7 or -1,
    /// is shown as the bare number.
    /// </summary>
    [Theory]
    [InlineData(null, "Production")]
    [InlineData(1, "Stage")]
    [InlineData(3, "Dev2")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void TheActiveEnvironmentIsNamedFromItsStoredIndex(int? stored, string name)
    {
        Start(dev: true);
        // The index is stored after the host has started, so the name has to reflect the
        // preferences at the time it is read.
        if (stored is { } s) _prefs.SetInt(EnvironmentsConfig.ActiveEnvironmentIndexPlayerPrefsKey, s);
        Assert.Equal(name, Resolve<DebugOptionsModel>().LevelsOrderConfigName);
    }

    [Fact]
    public void SelectingAnEnvironmentStoresItsIndexAndRestartsTheApp()
    {
        Start(dev: true);
        var options = Resolve<DebugOptionsModel>();
        var changed = new List<string>();
        options.PropertyChanged += (_, name) => changed.Add(name);
        options.Dev2();
        // 3 is the same index that the naming test above maps to Dev2. It is checked before
        // another frame runs, so it must be stored by the time the call returns.
        Assert.Equal(3, _prefs.GetInt(EnvironmentsConfig.ActiveEnvironmentIndexPlayerPrefsKey));
        Assert.Contains("LevelsOrderConfigName", changed);
        // The restart needs frames to happen; 30 of them are enough to arrive at the Init scene.
        Run(0.5f);
        Assert.Equal(nameof(SceneNames.Init), Resolve<SceneLoader>().ActiveSceneName);
    }

    [Theory]
    [InlineData(3, "Harbour")]
    [InlineData(250, "Level 250 is not available")]
    public void SettingTheUserLevelNamesTheLevelFromTheCatalogue(int level, string text)
    {
        Start(dev: true);
        var options = Resolve<DebugOptionsModel>();
        var changed = new List<string>();
        options.PropertyChanged += (_, name) => changed.Add(name);
        // Replaces the catalogue with one that knows level 3 alone, so the names don't depend on
        // shipped content. Level 250 is then unknown: the user's level is still set, and only the
        // name falls back to the "not available" text.
        options.LevelsRepository = new OneLevelCatalogue(new LevelVo(3, "Harbour", "level_3.json", "all", true, default, 0, default!));
        options.UserLevel = level;
        Assert.Equal(level, Resolve<IUserModel>().UserLevel);
        Assert.Equal(text, options.LevelName);
        Assert.Contains("LevelName", changed);
    }

    [Fact]
    public void WithoutACatalogueTheLevelIsSetAndNamedNotAvailable()
    {
        // Starts the editor scene in place of the lobby and assigns no catalogue, so setting the
        // level has to work with nothing to look it up in.
        Start(dev: true, scene: nameof(SceneNames.BubbleEditor));
        var options = Resolve<DebugOptionsModel>();
        options.UserLevel = 4;
        Assert.Equal(4, Resolve<IUserModel>().UserLevel);
        Assert.Equal("Level 4 is not available", options.LevelName);
    }

    [Fact]
    public void ClearSavesWipesThePreferencesAndRestarts()
    {
        Start(dev: true);
        Resolve<IUserModel>().SetCoins(4321, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        Resolve<DebugOptionsModel>().ClearSaves();
        // Checked before any further frame, so the wipe has to be complete when ClearSaves
        // returns; only the scene change is given time.
        Assert.False(_prefs.HasKey("UserCoins"));
        Run(0.5f);
        Assert.Equal(nameof(SceneNames.Init), Resolve<SceneLoader>().ActiveSceneName);
    }

    [Theory]
    [InlineData("Coins", "5000", "5,000")]
    [InlineData("UserStars", "42", "42")]
    public void AValueEnteredInTheConsoleShowsAtOnceInTheLobbysCounters(string option, string typed, string shown)
    {
        Start(dev: true);
        var console = Resolve<DebugConsole>();
        var frame = Resolve<Engine.UI.UIFrame>();
        console.Show();
        Run(0.5f);
        Assert.True(frame.IsWindowOpen(ScreenIds.DebugConsoleWindow));
        var window = (DebugConsoleWindow)frame.WindowLayer.Get(ScreenIds.DebugConsoleWindow)!.Screen;
        // Controls are keyed by category and member name joined with a slash, for example
        // "User/Coins".
        var field = Assert.IsType<Engine.UI.InputField>(window.Controls["User/" + option]);
        var events = Engine.UI.UIEventSystem.For(field.World)!;
        // Focus is given, the text is set, and focus is taken away again, which imitates typing a
        // value and leaving the field. The counters then get 12 frames to catch up.
        events.SetFocus(field);
        field.Text = typed;
        events.SetFocus(null);
        Run(0.2f);
        var counters = frame.PanelLayer.Get(option == "Coins" ? ScreenIds.CoinsTopPanel : ScreenIds.StarsTopPanel)!.Screen;
        var label = counters.SceneObject.GetComponentsInChildren<Engine.UI.Label>(true).Select(l => l.Text);
        // The counter shows its own format, not the typed text: 5000 appears as "5,000".
        Assert.Contains(shown, label);
        console.Hide();
        Run(0.5f);
        Assert.False(frame.IsWindowOpen(ScreenIds.DebugConsoleWindow));
    }

    /// <summary>
    /// Control or Command counts as a modifier; Shift or no modifier leaves the lobby open. With E
    /// and L released in the same frame, E wins and the editor opens.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftControl, new[] { KeyCode.E }, "BubbleEditor")]
    [InlineData(KeyCode.RightCommand, new[] { KeyCode.E }, "BubbleEditor")]
    [InlineData(KeyCode.None, new[] { KeyCode.E }, "Lobby")]
    [InlineData(KeyCode.LeftShift, new[] { KeyCode.E }, "Lobby")]
    [InlineData(KeyCode.RightControl, new[] { KeyCode.E, KeyCode.L }, "BubbleEditor")]
    public void HotkeysNeedAModifierAndTakeTheFirstSceneKey(KeyCode modifier, KeyCode[] released, string scene)
    {
        Start(dev: true);
        var input = Resolve<InputMediator>();
        input.SetKey(modifier, true);
        foreach (var key in released) input.SetKeyUp(key, true);
        // One frame sees the keys. The mediator keeps them until it is cleared, so without Clear
        // the 60 frames that follow would see the same release again.
        _host!.Frame(1f / 60f, _output);
        input.Clear();
        Run(1f);
        Assert.Equal(scene, Resolve<SceneLoader>().ActiveSceneName);
    }

    [Theory]
    [InlineData("Control up a frame before E", true)]
    [InlineData("Control up with E", true)]
    [InlineData("E alone", false)]
    public void AChordCountsAtTheLettersRelease_EvenWhenTheModifierWentFirst(string order, bool opens)
    {
        Start(dev: true);
        var input = Resolve<InputMediator>();
        // One call is the complete input of one frame: clearing first means a key not set by the
        // callback counts as neither held nor released.
        void Frame(Action set)
        {
            input.Clear();
            set();
            _host!.Frame(1f / 60f, _output);
        }
        var withControl = order != "E alone";
        Frame(() =>
        {
            input.SetKey(KeyCode.LeftControl, withControl);
            input.SetKey(KeyCode.E, true);
        });
        // Only this case has a middle frame: Control goes up while E is still held, so the last
        // frame carries the release of E alone and the editor must still open. In the "E alone"
        // case Control was never down, and the lobby stays.
        if (order == "Control up a frame before E")
            Frame(() =>
            {
                input.SetKeyUp(KeyCode.LeftControl, true);
                input.SetKey(KeyCode.E, true);
            });
        Frame(() =>
        {
            input.SetKeyUp(KeyCode.E, true);
            if (order == "Control up with E") input.SetKeyUp(KeyCode.LeftControl, true);
        });
        input.Clear();
        Run(1f);
        Assert.Equal(opens ? "BubbleEditor" : "Lobby", Resolve<SceneLoader>().ActiveSceneName);
    }

    [Fact]
    public void ASceneKeyTakenWhileTheLoadingScreenRunsActsOnceTheRunHasEnded()
    {
        Start(dev: true);
        var loading = Resolve<Bubbles.App.Loading.LoadingController>();
        var loader = Resolve<SceneLoader>();
        var scenes = new List<string>();
        loader.SceneLoaded += r => scenes.Add(r.SceneName);
        // A loading step that ends only when the test says so, which keeps the loading run open
        // for as long as needed.
        var step = new TaskCompletionSource();
        loading.Enqueue(1, new Bubbles.App.Loading.LoadingTask(() => step.Task));
        // Not awaited, because this thread has to go on stepping the frames on which the run
        // depends.
        var run = loading.StartLoadingAsync(CancellationToken.None);
        Run(0.2f);
        Assert.True(loading.IsLoading);

        var input = Resolve<InputMediator>();
        input.SetKey(KeyCode.LeftControl, true);
        input.SetKeyUp(KeyCode.E, true);
        _host!.Frame(1f / 60f, _output);
        input.Clear();
        // A full second passes with loading still open: the key press must be held, neither lost
        // nor acted on early.
        Run(1f);
        Assert.True(Resolve<HotkeysController>().IsHoldingSceneKey);
        Assert.Equal("Lobby", loader.ActiveSceneName);

        step.SetResult();
        Run(1f);
        Assert.True(run.IsCompleted);
        Assert.False(Resolve<HotkeysController>().IsHoldingSceneKey);
        // The list began after the lobby was up, so a single entry proves that the held key loaded
        // the editor exactly once.
        Assert.Equal(["BubbleEditor"], scenes);
    }

    /// <summary>
    /// 509 is the first value not kept. It and 9999 are ignored without an exception and read as
    /// not pressed.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftControl, true)]
    [InlineData((KeyCode)509, false)]
    [InlineData((KeyCode)9999, false)]
    public void TheMediatorKeepsSetKeysBelow509UntilCleared(KeyCode key, bool kept)
    {
        var input = new InputMediator();
        input.SetKey(key, true);
        input.SetKeyUp(key, true);
        Assert.Equal(kept, input.GetKey(key));
        Assert.Equal(kept, input.GetKeyUp(key));
        input.Clear();
        Assert.False(input.GetKey(key) || input.GetKeyUp(key));
    }
}

/// <summary>The two debug drawings are process-wide switches: their keys are tried on their own.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DebugDrawingHotkeysTests : DebugHost
{
    /// <summary>
    /// D flips the bubble drawing and A the aim line. With both released in one frame only D takes
    /// effect, so the aim line keeps its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, true, false)]
    [InlineData(new[] { KeyCode.A }, false, true)]
    [InlineData(new[] { KeyCode.D, KeyCode.A }, true, false)]
    public void TheDebugDrawingKeysFlipOneSwitchPerFrame(KeyCode[] released, bool bubbles, bool aim)
    {
        Start(dev: true);
        var input = Resolve<InputMediator>();
        // The switches are static and may start either way, so the test remembers them and expects
        // a change relative to the start: XOR with true means flipped, with false unchanged.
        var (b, a) = (Bubbles.Grid.Views.BubbleDebugUtil.DebugEnabled, Bubbles.Grid.Views.AimLineDebugUtil.DebugEnabled);
        try
        {
            input.SetKey(KeyCode.LeftControl, true);
            foreach (var key in released) input.SetKeyUp(key, true);
            _host!.Frame(1f / 60f, _output);
            input.Clear();
            Assert.Equal(b ^ bubbles, Bubbles.Grid.Views.BubbleDebugUtil.DebugEnabled);
            Assert.Equal(a ^ aim, Bubbles.Grid.Views.AimLineDebugUtil.DebugEnabled);
        }
        finally
        {
            // Restored even when an assertion fails, since these values outlive the test.
            Bubbles.Grid.Views.BubbleDebugUtil.DebugEnabled = b;
            Bubbles.Grid.Views.AimLineDebugUtil.DebugEnabled = a;
        }
    }

}

/// <summary>
/// Answers lookups for the one level it was given, matched by ID, and returns null for other ids.
/// The remaining queries report "nothing there": an empty config, or false with default out values.
/// </summary>
internal sealed class OneLevelCatalogue(LevelVo level) : ILevelsRepository
{
    public IReadOnlyList<LevelVo> All() => [level];
    public LevelVo? FindLevelVoById(int levelId) => levelId == level.ID ? level : null;
    public Task<string> ConfigAsync(int levelId) => Task.FromResult("");
    public bool TryGetTutorialStep(int l, out Bubbles.Player.TutorialStep step) { step = default; return false; }
    public bool TryGetCoinsReward(int l, out int coins) { coins = 0; return false; }
    public bool TryGetRequiredApplicationVersion(int l, out AppVersion? version) { version = null; return false; }
}

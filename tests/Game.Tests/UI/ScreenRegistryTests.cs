/*
 * Checks that a scene's screens enter the UI frame when the scene loads and leave it when another
 * scene replaces it. TwoScenes registers a lobby with a window and a panel and a level with one
 * window, each through a UIFrameScreensInstaller, and starts in the lobby. Tests then load scenes
 * through the harness, or call UIFrameRepository directly, and read the result back from the
 * frame's layers. Screens are known by their template's name, which has to be an id from
 * ScreenIds.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Tests.UI;

public sealed class ScreenRegistryTests
{
    public sealed class TestWindow : WindowController { }
    public sealed class TestPanel : PanelController { }

    /// <summary>
    /// The factory makes a new object at each instantiation, so a reloaded scene gets a new window
    /// and not the destroyed one. The WindowController on the root is what
    /// GetWindow&lt;TestWindow&gt; finds.
    /// </summary>
    private static Template WindowTemplate(string id) => new(id, () =>
    {
        var o = new SceneObject(id);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<TestWindow>();
        return o;
    });

    private static Template PanelTemplate(string id) => new(id, () =>
    {
        var o = new SceneObject(id);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(700, 100));
        o.AddComponent<TestPanel>();
        return o;
    });

    /// <summary>
    /// Both scenes must be added before Start, which loads the first by name. The lobby templates
    /// are handed out because unregistering takes templates, not ids. The caller disposes the
    /// harness.
    /// </summary>
    private static GameUiHarness TwoScenes(out Template[] lobbyScreens)
    {
        var ui = new GameUiHarness();
        lobbyScreens = [WindowTemplate(ScreenIds.LobbyVistasWindow), PanelTemplate(ScreenIds.CoinsTopPanel)];
        ui.AddScene("TestLobby", 201, new UIFrameScreensInstaller(lobbyScreens));
        ui.AddScene("TestLevel", 202, new UIFrameScreensInstaller([WindowTemplate(ScreenIds.LevelWindow)]));
        ui.Start("TestLobby");
        ui.Step(3);
        return ui;
    }

    /// <summary>
    /// The result follows the order of this array, not the order of registration, so expected
    /// strings list the lobby window, the coins panel, then the level window.
    /// </summary>
    private static string Registered(UIFrame frame) =>
        string.Join(",", new[] { ScreenIds.LobbyVistasWindow, ScreenIds.CoinsTopPanel, ScreenIds.LevelWindow }.Where(id => frame.WindowLayer.IsRegistered(id) || frame.PanelLayer.IsRegistered(id)));

    [Fact]
    public void AScenesScreensLiveInTheFrameWhileItIsLoaded_InactiveUntilOpened()
    {
        using var ui = TwoScenes(out _);
        Assert.Equal("LobbyVistasWindow,CoinsTopPanel", Registered(ui.Frame));
        // The window is inactive until opened, so a search without includeInactive would not be a
        // fair check here.
        var window = ui.Frame.GetWindow<TestWindow>(includeInactive: true)!;
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal("WindowLayer", window.Transform.Parent!.SceneObject.Name);
        Assert.True(ui.Frame.OpenWindow(ScreenIds.LobbyVistasWindow));

        ui.Load("TestLevel");
        Assert.Equal(ScreenIds.LevelWindow, Registered(ui.Frame));
        Assert.True(window.IsDestroyed);
        Assert.False(ui.Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));
    }

    [Fact]
    public void ReloadingASceneReplacesItsScreens()
    {
        using var ui = TwoScenes(out _);
        var first = ui.Frame.GetWindow<TestWindow>(includeInactive: true)!;
        // The reload brings the same ids back, and a duplicate id throws, so the old screens have
        // to be gone before the new ones are registered.
        ui.Load("TestLobby");
        var second = ui.Frame.GetWindow<TestWindow>(includeInactive: true)!;
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal("LobbyVistasWindow,CoinsTopPanel", Registered(ui.Frame));
        Assert.DoesNotContain(ui.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AScreenDestroyedElsewhereDoesNotBlockTheNextLoadOfItsScene()
    {
        using var ui = TwoScenes(out _);
        // The object goes while its id is still on the scene's list, so unloading the lobby must
        // cope with a screen that no longer exists and still free the id.
        SceneObject.Destroy(ui.Frame.GetWindow<TestWindow>(includeInactive: true)!.SceneObject);
        ui.Step();
        ui.Load("TestLevel");
        ui.Load("TestLobby");
        Assert.Equal("LobbyVistasWindow,CoinsTopPanel", Registered(ui.Frame));
        Assert.True(ui.Frame.OpenWindow(ScreenIds.LobbyVistasWindow));
        Assert.DoesNotContain(ui.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void UnregisteringUnknownScreensLogsAndGoesOn_AndADuplicateNameFailsAtThatTemplate()
    {
        using var ui = TwoScenes(out var lobby);
        var repository = ui.Host.Project.Container.Resolve<UIFrameRepository>();
        // The unknown template comes first, so the panel being gone afterwards shows that the loop
        // went on past the error.
        repository.UnregisterScreens([WindowTemplate("Nowhere"), lobby[1]]);
        Assert.Contains("UIFrameRepository: Attempt to unregister non-registered screen 'Nowhere'", ui.Lines(LogLevel.Error));
        Assert.False(ui.Frame.PanelLayer.IsRegistered(ScreenIds.CoinsTopPanel));

        var injector = ui.Host.Project.Container;
        // The panel's id was freed above, so it registers; the lobby window's id is still taken,
        // so the second template throws. The panel stays registered: a failure does not undo the
        // templates before it.
        Assert.Throws<ArgumentException>(() => repository.RegisterScreens([PanelTemplate(ScreenIds.CoinsTopPanel), WindowTemplate(ScreenIds.LobbyVistasWindow)], injector));
        Assert.True(repository.IsRegistered(ScreenIds.CoinsTopPanel));
    }

    [Fact]
    public void AScreenWhoseIdIsNotInScreenIdsIsRefused_BeforeAnyOfItsListIsMade()
    {
        using var ui = TwoScenes(out _);
        var repository = ui.Host.Project.Container.Resolve<UIFrameRepository>();

        // The valid template stands first on purpose: if ids were checked one at a time while
        // registering, SampleWindow would already be in the repository when the second id is
        // refused.
        var error = Assert.Throws<ArgumentException>(() =>
            repository.RegisterScreens([WindowTemplate(ScreenIds.SampleWindow), WindowTemplate("HandMadeWindow")], ui.Host.Project.Container));

        Assert.Contains("id=\"HandMadeWindow\"", error.Message);
        Assert.False(repository.IsRegistered(ScreenIds.SampleWindow));
        Assert.False(ui.Frame.WindowLayer.IsRegistered("HandMadeWindow"));
    }
}

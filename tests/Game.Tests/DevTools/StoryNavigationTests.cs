/*
 * Drives the story tools through the real lobby of a headless host: the script navigation window,
 * the debug panel and the development-only bindings. A test calls Start first, acts on the
 * interface, and calls Run to let the game advance before it checks results. Applying a navigation
 * target reloads the lobby, so objects resolved before it belong to the old scene and must be
 * fetched again through Lobby.
 */
using Bubbles.DevTools.Story;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Bubbles.Vistas.Story;
using Engine.Container;
using Engine.Scenes;
using Engine.Story;
using Engine.UI;

namespace Bubbles.Tests.DevTools;

/// <summary>The navigation window on a headless development host, over the shipped season (whose scripts are not written yet).</summary>
public sealed class StoryNavigationTests : DebugHost
{
    /// <summary>
    /// Looked up afresh on each read: after a reload this gives the new scene's container, so a
    /// test that wants to compare must store the old one.
    /// </summary>
    private DiContainer Lobby => _host!.Project.Registry.Last!.Container;

    private StoryScriptsNavigationWindow OpenWindow()
    {
        Lobby.Resolve<StoryScriptsNavigationWindowPresenter>().OpenWindow();
        // The window needs some game time to open before it can be found visible.
        Run(0.5f);
        var window = Resolve<UIFrame>().GetWindow<StoryScriptsNavigationWindow>(includeInactive: true);
        Assert.NotNull(window);
        Assert.True(window.IsVisible);
        return window;
    }

    [Fact]
    public async Task ApplyOnDayTwosFirstEntry_ResetsReloadsAndFastPlaysUpToIt_ThenItRunsNormally()
    {
        Start(dev: true);
        var window = OpenWindow();
        Assert.Equal(["S01_T01_Pre", "S01_T01_Post", "S01_T02_Post", "S01_T03_Post"], window.Entries.Select(e => e.Script));
        // Days count from 0, so 1 picks the second day.
        window.Days!.Value = 1;
        Assert.Equal(["S01_T04_Post", "S01_T05_Post", "S01_T06_Post"], window.Entries.Select(e => e.Script));
        // The first entry is already selected after the day changes, so pressing Apply without
        // touching a toggle targets S01_T04_Post.
        Assert.True(window.Entries[0].Toggle.IsOn);
        var target = window.Entries[0].Task;
        var firstLobby = Lobby;

        window.ApplyButton!.Press();
        Run(3f);

        // A different container proves the lobby was reloaded; the presenter and model below
        // therefore come from the new one.
        Assert.NotSame(firstLobby, Lobby);
        var fastPlay = Lobby.Resolve<StoryScriptsNavigationWindowPresenter>().FastPlay;
        Assert.NotNull(fastPlay);
        // Checked before the await, so a fast-play that is still running fails the test here and
        // does not hang it.
        Assert.True(fastPlay.IsCompleted);
        Assert.Equal(FastPlayOutcome.Reached, await fastPlay);
        // Three tasks of day 1 fast-played, then the target itself, run as usual.
        var model = Lobby.Resolve<IVistasModel>();
        Assert.Equal(4, model.FinishedTaskIds.Count);
        Assert.Contains(target.ID, model.FinishedTaskIds);
        var player = (VistasScriptPlayer)Resolve<StoryEngine>().Player;
        Assert.True(player.EnableResourcesPreloading);
        Assert.True(player.EnableUnloadUnusedAssetsBeforePlay);
        Assert.False(player.SkipMode);
        // The request is used up by the navigation and does not linger for a later lobby.
        Assert.Null(Resolve<StoryNavigationRequest>().TaskToNavigate);
    }

    [Fact]
    public void WithNoAutoChoiceOnApplyIsRefusedBeforeAnythingIsReset()
    {
        Start(dev: true);
        var model = Lobby.Resolve<IVistasModel>();
        var first = model.ActiveTaskIds[0];
        model.ActiveTaskIds = [];
        // Leaves one finished task as a marker: a progress reset would wipe it, and the check
        // after Apply would notice.
        model.FinishTask(first);
        var window = OpenWindow();
        foreach (var toggle in window.AutoChoiceToggles)
        {
            // Detached from its group first, so the group has no say in leaving all the toggles
            // off; the silent setter then skips the change handlers.
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(false);
        }
        var lobby = Lobby;

        window.ApplyButton!.Press();
        Run(1f);

        // The same container means no reload, and the finished task still in the list means no
        // reset.
        Assert.Same(lobby, Lobby);
        Assert.Equal([first], model.FinishedTaskIds);
        Assert.Null(Resolve<StoryNavigationRequest>().TaskToNavigate);
        Assert.Equal("Choose how choices are answered", window.Hint!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyADevelopmentBuildsLobbyHasTheStoryTools(bool dev)
    {
        Start(dev);
        // TryResolve gives null where the type is not bound, so each line checks presence in one
        // build and absence in the other.
        Assert.Equal(dev, Lobby.TryResolve<VistasDebugPanelPresenter>() != null);
        Assert.Equal(dev, Lobby.TryResolve<DevelopmentStoryScriptsController>() != null);
        Assert.Equal(dev, Resolve<UIFrame>().IsPanelOpen(ScreenIds.VistasDebugPanel));
    }

    [Fact]
    public void ThePanelHidesTheDevScriptsControlsUntilAsked_AndARefusedSwitchTurnsTheToggleBack()
    {
        Start(dev: true);
        var panel = Resolve<UIFrame>().SceneObject.GetComponentInChildren<VistasDebugPanel>(true)!;
        // Reads the control's own active flag, which a hidden parent does not change.
        bool Shown(Component? c) => c!.SceneObject.ActiveSelf;
        Assert.False(Shown(panel.SelectFolderButton) || Shown(panel.DevScriptsActivationToggle) || Shown(panel.ReloadDevScriptsButton));

        panel.DevScriptsVisibilityToggle!.IsOn = true;
        Assert.True(Shown(panel.SelectFolderButton));
        // No folder picked in this run: the activation waits for one.
        Assert.False(Shown(panel.DevScriptsActivationToggle));

        // Enabled by hand although no folder is picked, so that the toggle can be switched and the
        // refusal reached.
        panel.SetDevScriptsActivationButtonEnabled(true);
        panel.DevScriptsActivationToggle!.IsOn = true;

        // The toggle was set to on just above; finding it off shows the refusal was carried back
        // to the panel.
        Assert.False(panel.DevScriptsActivationToggle.IsOn);
        Assert.False(Shown(panel.ReloadDevScriptsButton));
        Assert.False(Lobby.Resolve<DevelopmentStoryScriptsController>().DevelopmentScriptsEnabled);
    }
}

using Bubbles.App.Startup;
using Bubbles.App.Windows;
using Bubbles.DevTools;
using Bubbles.DevTools.Debug;
using Bubbles.DevTools.Editor;
using Bubbles.DevTools.Story;
using Bubbles.LevelScene;
using Bubbles.Lobby;
using Bubbles.Toolkit;
using Bubbles.Vistas.Story;
using Bubbles.Vistas;
using Engine.Scenes;

namespace Bubbles.Tests.UI;

/// <summary>
/// Every screen list of the game is named in ScreenIds, so analytics and openers share one name. The frame refuses
/// any other id at registration; this finds one on a path that a headless run never registers (a start-up window
/// opened on demand, a development window).
/// </summary>
public sealed class ScreenIdsTests
{
    public static TheoryData<string> Lists => new(Screens.Keys);

    private static readonly Dictionary<string, Func<IEnumerable<Template>>> Screens = new()
    {
        ["level"] = () => LevelScreensInstaller.Screens(lives: true).Concat(NextLevelWindows.Templates()).Append(LevelIntroPopup.CreateTemplate()),
        ["lobby"] = () => LobbyScreenTemplates.All(lives: true),
        ["shop"] = () => Bubbles.Shop.PurchaseInstaller.Screens(),
        ["start-up"] = () => StartupWindowTemplates.All(new TermsLinksConfig("https://example.invalid")).Append(Bubbles.App.Init.InitWindow.CreateTemplate()),
        ["module"] = () => StoryScreenTemplates.All().Concat(TaskScreenTemplates.All()),
        ["development"] = () => WindowsShowcaseScene.Templates().Concat(
        [
            BubbleEditorWindow.CreateTemplate(), FileBrowserWindow.CreateTemplate(), ZezCharacterConfigurationWindow.CreateTemplate(),
            DebugConsoleWindow.CreateTemplate(), DebugConsoleButtonPanel.CreateTemplate(),
            VistasDebugPanel.CreateTemplate(), StoryScriptsNavigationWindow.CreateTemplate(),
        ]),
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_screen_list_is_named_in_ScreenIds(string list)
    {
        var names = Screens[list]().Select(t => t.Name).ToList();

        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(ScreenIds.IsKnown(name), $"{list}: \"{name}\" is not in ScreenIds"));
    }
}

using Bubbles.App;
using Engine.Hosting;
using Engine.Rendering;

namespace Bubbles.Tests.App;

[Collection("Global state")]
public class GameCompositionTests
{
    [Fact]
    public void FirstSceneLoadsAndDrawsSortedClippedBubblesWithTitle()
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: false);
        var list = new DrawList();
        for (var i = 0; i < 5; i++) host.Frame(1 / 60f, list);

        Assert.Equal(nameof(SceneNames.Init), host.World.ActiveScene.Name);
        var commands = list.Commands.ToArray();
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == "Bubble Vistas");
        var push = Array.FindIndex(commands, c => c.Kind == DrawKind.PushClip);
        var pop = Array.FindLastIndex(commands, c => c.Kind == DrawKind.PopClip);
        Assert.True(push >= 0 && pop > push, "the grid is drawn inside a clip");
        Assert.True(commands[push..pop].Count(c => c.Kind == DrawKind.Sprite) > 100);

        // The backdrop is on the first layer and the title on the last, so they bracket everything else.
        var firstBackdrop = Array.FindIndex(commands, c => c.Kind == DrawKind.Sprite);
        var title = Array.FindIndex(commands, c => c.Kind == DrawKind.Text);
        Assert.True(firstBackdrop < push && title > pop);
    }

    [Fact]
    public void ClickOnTheTitleScreenStartsTheFirstLevel()
    {
        var input = new Engine.Input.ScriptedInputDevice();
        using var host = GameComposition.Start(EnginePlatform.Headless(input), isDevBuild: false);
        var list = new DrawList();
        void Frame() { input.BeginFrame(); host.Frame(1 / 60f, list); }

        for (var i = 0; i < 3; i++) Frame();
        input.Press();
        Frame();
        input.Release();
        // The title screen asks for the next level: its intro popup opens; its play button starts the level.
        for (var i = 0; i < 60; i++) Frame();
        var frame = host.Project.Container.Resolve<Engine.UI.UIFrame>();
        Assert.Equal(Bubbles.LevelScene.LevelIntroPopup.Id, frame.CurrentWindowId);
        var popup = Bubbles.UI.UIFrameExtensions.GetWindow<Bubbles.LevelScene.LevelIntroPopup>(frame, includeInactive: false)!;
        Assert.Equal("Level 1", popup.LevelIdTitle!.Text);
        Assert.True(popup.OkButton!.Press());
        for (var i = 0; i < 10 && host.World.ActiveScene.Name != nameof(SceneNames.Level); i++) Frame();

        Assert.Equal(nameof(SceneNames.Level), host.World.ActiveScene.Name);
        Assert.Equal("level_001", host.Project.Container.Resolve<Bubbles.Player.LevelsModel>().LevelName);
    }
}

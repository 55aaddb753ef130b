/*
 * Starts the game directly in the level editor scene to check that a development build opens it
 * with the level it was handed, and that a release build doesn't contain it at all.
 */
using Bubbles.App;
using Bubbles.DevTools.Editor;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Bubbles.Tests.DevTools.Editor;

[Collection(GlobalStateCollection.Name)]
public sealed class BubbleEditorSceneTests
{
    [Fact]
    public void A_development_build_opens_the_editor_on_the_handed_over_level()
    {
        // The level is put into the shared model in the configure callback, so it is in place when
        // the editor comes to read it.
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: true, nameof(SceneNames.BubbleEditor), configure: h =>
        {
            var levels = h.Project.Container.Resolve<LevelsModel>();
            levels.LevelJsonData = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_003.json"));
            levels.LeaveLevelTo = SceneNames.BubbleEditor;
        });
        var frame = new DrawList();
        for (var i = 0; i < 30; i++) host.Frame(1f / 60f, frame);

        // The window and the editor's model belong to the scene's container, whereas the level
        // hand-over lives in the project's.
        var container = ((SceneContainer)host.World.ActiveScene.Container!).Container;
        Assert.Equal(nameof(SceneNames.BubbleEditor), host.World.ActiveScene.Name);
        Assert.True(container.Resolve<UIFrame>().IsWindowOpen(ScreenIds.BubbleEditorWindow));
        Assert.NotEmpty(container.Resolve<BubbleEditorModel>().EditorBubbles);
        // The return target is used up on arrival, so it can't act a second time.
        Assert.Null(host.Project.Container.Resolve<LevelsModel>().LeaveLevelTo);
    }

    [Fact]
    public void A_release_build_has_no_editor()
    {
        using var host = GameComposition.Start(EnginePlatform.Headless(), isDevBuild: false, nameof(SceneNames.BubbleEditor));

        // The host still starts when asked for this scene; the scene is simply not registered.
        Assert.False(host.Scenes.HasScene(nameof(SceneNames.BubbleEditor)));
    }
}

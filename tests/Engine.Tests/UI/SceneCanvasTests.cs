/*
 * Drives a headless host through two scene loads to check that a canvas size given at registration
 * holds for that scene, and that a scene registered without one gets the screen's 720 by 1280. The
 * UI frame is made once, before either load, so the same canvas has to follow both changes.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class SceneCanvasTests
{
    [Fact]
    public void AScene_ChoosesItsCanvas_AndTheNextSceneHasTheAppsAgain()
    {
        var screen = new Screen(720, 1280);
        using var host = new EngineHost(EnginePlatform.Headless(new ScriptedInputDevice()), Array.Empty<Engine.Container.Installer>(), screen: screen);
        var frame = UIFrame.Create(host.World, host.Input, screen);
        host.Scenes.RegisterScene("Editor", 1, (_, _) => { }, canvas: new Vector2(1280, 720));
        host.Scenes.RegisterScene("Lobby", 2, (_, _) => { });
        var list = new DrawList();
        Vector2 Load(string name)
        {
            host.Scenes.LoadSceneAsync(name);
            // Nothing awaits the load; the frames run here carry it through, so sizes are read
            // only after them.
            for (var i = 0; i < 3; i++) host.Frame(1f / 60f, list);
            return host.CanvasSize;
        }

        Assert.Equal(new Vector2(1280, 720), Load("Editor"));
        Assert.Equal(new Vector2(1280, 720), frame.Canvas.Size);
        // A window anchored to the canvas's right edge lands there.
        var rect = new Engine.Scenes.SceneObject("Side", frame.Canvas.Transform).AddComponent<RectTransform>()
            .Place(new Vector2(1f, 0.5f), new Vector2(200, 100), Vector2.Zero, new Vector2(1f, 0.5f));
        // Anchor and pivot both sit at x = 1, so the 200 wide window spans 1080 to 1280.
        Assert.Equal(1280f, rect.WorldRect.Min.X + rect.WorldRect.Size.X, 1);

        Assert.Equal(new Vector2(720, 1280), Load("Lobby"));
        Assert.Equal(new Vector2(720, 1280), frame.Canvas.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.RegisterScene("Bad", 3, (_, _) => { }, canvas: new Vector2(0, 720)));
    }
}

using System.Numerics;
using Bubbles.App;
using Bubbles.App.Scenes;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.DevTools;

/// <summary>The level editor's scene, holding its number until the editor is built: it says so, and Escape goes to the lobby.</summary>
public static class BubbleEditorScene
{
    public const string Notice = "The level editor is not built yet";

    /// <summary>
    /// Both calls use the same scene name, which ties the installer to the build function; change
    /// one name and the other must follow.
    /// </summary>
    public static void Register(EngineHost host)
    {
        host.Project.Scenes.Register(nameof(SceneNames.BubbleEditor), () => new Installer[] { new EditorPlaceholderInstaller() });
        host.Scenes.RegisterScene(nameof(SceneNames.BubbleEditor), (int)SceneNames.BubbleEditor, Build);
    }

    private static void Build(Scene scene, ISceneContainer container)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#141A2E");
        Line(scene, Notice, 0.4f, 0.42f, "#FFF3D6");
        var hint = Line(scene, "Press Escape for the lobby", -0.4f, 0.3f, "#9FB3E8");
        // The component sits on the hint's own object, and without this injection its loader stays
        // null and Escape does nothing.
        container.Injector.Inject(hint.SceneObject.AddComponent<EscapeToLobby>());
    }

    /// <summary>
    /// Centres x at 0 and takes y as the offset, so 0.4 and -0.4 put the two lines either side of
    /// the origin.
    /// </summary>
    private static TextRenderer Line(Scene scene, string text, float y, float size, string hex)
    {
        var o = new SceneObject("Line", scene);
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Color.FromHex(hex);
        t.SortingLayerName = "UI";
        return t;
    }

    private sealed class EditorPlaceholderInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindSignal<FirstBindSceneSignal>().ToNothing();
    }

    private sealed class EscapeToLobby : Component
    {
        private SceneLoader? _loader;

        [Inject]
        public void Construct(SceneLoader loader) => _loader = loader;

        protected override void Update()
        {
            // Acts on the key's release, and the loading check keeps a second Escape from starting
            // another load while one runs.
            if (_loader == null || _loader.IsLoading || !GameInput.Instance.GetKeyUp(KeyCode.Escape)) return;
            Engine.Tasks.GameTask.Run(() => _loader.ExecuteAsync(SceneNames.Lobby));
        }
    }
}

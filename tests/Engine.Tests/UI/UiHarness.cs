using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless engine with the UI frame, stepped frame by frame, with a scripted pointer and keyboard. Pointer
/// positions are canvas pixels from the top-left, as a window reports them.
/// </summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 720, int height = 1280)
    {
        Screen = new Screen(width, height);
        Host = new EngineHost(EnginePlatform.Headless(Device), Array.Empty<Installer>(), screen: Screen);
        Frame = UIFrame.Create(Host.World, Host.Input, Screen);
        Step();
    }

    public ScriptedInputDevice Device { get; } = new();
    public Screen Screen { get; }
    public EngineHost Host { get; }
    public UIFrame Frame { get; }
    public UIEventSystem Events => Frame.Events!;
    public DrawList List { get; } = new();

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Device.BeginFrame();
            Host.Frame(dt, List);
        }
    }

    /// <summary>Runs frames for simulated seconds.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 0.001f));

    public void Tap(float x, float y)
    {
        Device.MoveTo(new Vector2(x, y));
        Device.Click();
        Step();
    }

    public void Press(float x, float y)
    {
        Device.MoveTo(new Vector2(x, y));
        Device.Press();
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Device.MoveTo(new Vector2(x, y));
        Step();
    }

    public void Release()
    {
        Device.Release();
        Step();
    }

    /// <summary>Presses and releases a key (over two frames) while the modifiers are held.</summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) Device.PressKey(h);
        Device.PressKey(key);
        Step();
        Device.ReleaseKey(key);
        foreach (var h in held) Device.ReleaseKey(h);
        Step();
    }

    /// <summary>Types text one character a frame, as the window's character queue brings it.</summary>
    public void Type(string text)
    {
        foreach (var ch in text)
        {
            Device.Type(ch.ToString());
            Step();
        }
    }

    /// <summary>A child element under <paramref name="parent"/> (the frame's canvas when absent).</summary>
    public RectTransform Node(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Frame.Canvas.Transform) { Layer = Canvas.UILayer };
        return o.AddComponent<RectTransform>();
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Tweening.TweenRunner.Default.Clear();
    }
}

/// <summary>
/// A UI tree as text, one active element a line, indented by depth: its name, its rectangle in canvas units
/// (x,y of the bottom-left corner, then the size) and what it is (button, label text, popup backdrop).
/// </summary>
internal static class UiPicture
{
    public static string Of(Transform root, bool withRects = true)
    {
        var sb = new StringBuilder();
        Write(root, 0, sb, withRects);
        return sb.ToString().TrimEnd();
    }

    private static void Write(Transform t, int depth, StringBuilder sb, bool withRects)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        sb.Append(' ', depth * 2).Append(o.Name);
        var rect = o.GetComponent<RectTransform>();
        if (withRects && rect != null)
        {
            var canvas = rect.GetComponentInParent<Canvas>(true);
            var (min, size) = rect.WorldRect;
            var scale = canvas?.ScaleFactor ?? 1f;
            sb.Append(' ').Append(F(min.X / scale)).Append(',').Append(F(min.Y / scale)).Append(' ').Append(F(size.X / scale)).Append('x').Append(F(size.Y / scale));
        }
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Button: sb.Append(" [button]"); break;
                case Label l: sb.Append(" \"").Append(l.Text).Append('"'); break;
            }
        }
        sb.Append('\n');
        foreach (var child in t.Children) Write(child, depth + 1, sb, withRects);
    }

    private static string F(float v) => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture);
}

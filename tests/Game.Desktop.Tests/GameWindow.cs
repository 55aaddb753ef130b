using System.Globalization;
using System.Numerics;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The game's window driven with the system's pointer and keyboard through xdotool. Positions are canvas pixels
/// (720 x 1280); the window's letterbox is read at each use, as the game fits its window to the screen after it opens.
/// </summary>
internal sealed class GameWindow
{
    public static readonly Vector2 Canvas = new(720f, 1280f);

    private readonly string _xdotool;

    private GameWindow(string xdotool, string id)
    {
        _xdotool = xdotool;
        Id = id;
    }

    /// <summary>Waits for the game's window to be mapped.</summary>
    public static GameWindow Find(string xdotool) =>
        new(xdotool, WindowTest.Run(xdotool, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim());

    public string Id { get; }

    public Vector2 Size
    {
        get
        {
            var geometry = WindowTest.Run(_xdotool, "getwindowgeometry", "--shell", Id);
            return new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT"));
        }
    }

    public Vector2 ToWindow(Vector2 canvas) => Letterbox.Fit(Size, Canvas).CanvasToWindow(canvas);

    public void MoveTo(Vector2 canvas)
    {
        var p = ToWindow(canvas);
        Xdotool("mousemove", "--sync", Whole(p.X), Whole(p.Y));
    }

    /// <summary>Resizes the window as the window system would, to window pixels.</summary>
    public void Resize(int width, int height) =>
        Xdotool("windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void MouseDown() => Xdotool("mousedown", "1");

    public void MouseUp() => Xdotool("mouseup", "1");

    /// <summary>A press and release where the pointer is, held for a few frames.</summary>
    public void Press()
    {
        MouseDown();
        Thread.Sleep(150);
        MouseUp();
    }

    public void Click(Vector2 canvas)
    {
        MoveTo(canvas);
        Thread.Sleep(150);
        Press();
    }

    /// <summary>A drag from one point to another, released there: how a player aims and shoots.</summary>
    public void Drag(Vector2 fromCanvas, Vector2 toCanvas)
    {
        MoveTo(fromCanvas);
        Thread.Sleep(150);
        MouseDown();
        Thread.Sleep(150);
        MoveTo(toCanvas);
        Thread.Sleep(300);
        MouseUp();
    }

    /// <summary>Held for a few frames: a press and release inside one frame would be missed.</summary>
    public void Key(string key)
    {
        Xdotool("keydown", key);
        Thread.Sleep(200);
        Xdotool("keyup", key);
    }

    private void Xdotool(params string[] args) => WindowTest.Run(_xdotool, args);

    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static int Field(string shell, string name) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value, CultureInfo.InvariantCulture);
}

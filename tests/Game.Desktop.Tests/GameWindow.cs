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

    public Vector2 ToWindow(Vector2 canvas)
    {
        var size = Size;
        // A wide window shows a wide canvas (the level editor's 1280 x 720).
        return Letterbox.Fit(size, size.X > size.Y ? new Vector2(Canvas.Y, Canvas.X) : Canvas).CanvasToWindow(canvas);
    }

    public void MoveTo(Vector2 canvas)
    {
        var p = ToWindow(canvas);
        var (x, y) = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        // xdotool's --sync waits for the pointer to leave where it is, and gives up only after 15 s: a move to
        // the pointer's own place would stall the test while the game runs on (and may end) without the click.
        var at = WindowTest.Run(_xdotool, "getmouselocation", "--shell");
        if (Field(at, "X") == x && Field(at, "Y") == y) return;
        Xdotool("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Resizes the window as the window system would, to window pixels.</summary>
    public void Resize(int width, int height) =>
        Xdotool("windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void MouseDown() => Xdotool("mousedown", "1");

    public void MouseUp() => Xdotool("mouseup", "1");

    /// <summary>A plain click where the pointer is: press and release at once, as a quick tap gives them.</summary>
    public void Press() => Xdotool("click", "1");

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

    /// <summary>Wheel notches over a point: positive turns it up (away from the player), negative down.</summary>
    public void Wheel(Vector2 canvas, int notches)
    {
        MoveTo(canvas);
        Thread.Sleep(100);
        Xdotool("click", "--repeat", Math.Abs(notches).ToString(CultureInfo.InvariantCulture), "--delay", "30", notches > 0 ? "4" : "5");
    }

    /// <summary>A plain key tap (press and release at once).</summary>
    public void Key(string key) => Xdotool("key", key);

    /// <summary>
    /// Key taps sent a few milliseconds apart, as fast typing that lands inside one frame's event poll. Not closer:
    /// the window library drops a second press of a key stamped in the same millisecond as its first.
    /// </summary>
    public void KeyBurst(params string[] keys) => Xdotool(["key", "--delay", "4", .. keys]);

    /// <summary>
    /// Types text as the keyboard would, characters outside the layout included. xdotool lends such a character a
    /// spare key and takes it back after the key's release: the pause between press and release lets the game read
    /// the press while the key still means that character.
    /// </summary>
    public void Type(string text) => Xdotool("type", "--delay", "120", text);

    private void Xdotool(params string[] args) => WindowTest.Run(_xdotool, args);


    private static int Field(string shell, string name) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value, CultureInfo.InvariantCulture);
}

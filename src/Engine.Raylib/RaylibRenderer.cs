using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Executes a <see cref="DrawList"/> into an off-screen canvas, then shows the canvas in the window. The canvas
/// stands for the game's logical size; it may hold fewer pixels (<see cref="BackingScale"/>), so that a window
/// smaller than the logical size is drawn at its own resolution instead of every pixel being drawn and then
/// scaled down. Sprite textures are uploaded on first use, again when the sprite's version changes,
/// and unloaded after a while unused. Main thread only, with the window open.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private readonly struct ClipRect
    {
        public ClipRect(int x, int y, int width, int height)
        {
            X = x;
            Y = y;
            Width = Math.Max(0, width);
            Height = Math.Max(0, height);
        }

        public readonly int X, Y, Width, Height;

        public ClipRect Intersect(in ClipRect o)
        {
            var x = Math.Max(X, o.X);
            var y = Math.Max(Y, o.Y);
            return new ClipRect(x, y, Math.Min(X + Width, o.X + o.Width) - x, Math.Min(Y + Height, o.Y + o.Height) - y);
        }
    }

    private readonly FontSet _fonts;
    private readonly ShapeMesh _mesh = new();
    private ClipRect[] _clips = new ClipRect[8];
    private int _clipDepth;
    private RenderTexture2D _canvas;
    private long _frame;
    private bool _warnedClipBalance;
    private bool _disposed;

    internal RaylibRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>The logical size every draw command is in.</summary>
    public Vector2 CanvasSize { get; private set; }
    /// <summary>Canvas pixels per logical pixel, across and down (at most 1).</summary>
    public Vector2 BackingScale { get; private set; } = Vector2.One;
    /// <summary>The canvas's own size in pixels.</summary>
    public (int Width, int Height) BackingSize => _canvas.Id == 0 ? (0, 0) : (_canvas.Texture.Width, _canvas.Texture.Height);

    /// <summary>Smallest backing scale: below it text and thin lines would be lost.</summary>
    public const float MinBackingScale = 0.25f;

    /// <summary>
    /// Makes sure the canvas stands for <paramref name="size"/> logical pixels (rounded) with
    /// <paramref name="scale"/> canvas pixels to each (clamped to <see cref="MinBackingScale"/>..1); answers false
    /// when it cannot. A new canvas holds nothing: the caller draws it whole.
    /// </summary>
    public bool EnsureCanvas(Vector2 size, float scale = 1f)
    {
        var w = (int)MathF.Round(size.X);
        var h = (int)MathF.Round(size.Y);
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192)
        {
            Log.Error($"RaylibRenderer: bad canvas size width=\"{size.X}\", height=\"{size.Y}\"");
            return false;
        }
        var (tw, th) = BackingFor(w, h, scale);
        if (_canvas.Id != 0 && CanvasSize == new Vector2(w, h) && _canvas.Texture.Width == tw && _canvas.Texture.Height == th) return true;
        UnloadTarget(ref _canvas);
        DropBase();
        _canvas = LoadColorTarget(tw, th);
        if (_canvas.Id == 0)
        {
            Log.Error($"RaylibRenderer: cannot create the canvas width=\"{tw}\", height=\"{th}\"");
            CanvasSize = Vector2.Zero;
            return false;
        }
        _canvasFilter = TextureFilter.Bilinear;
        Raylib.SetTextureFilter(_canvas.Texture, _canvasFilter);
        Raylib.SetTextureWrap(_canvas.Texture, TextureWrap.Clamp);
        CanvasSize = new Vector2(w, h);
        BackingScale = new Vector2(tw / (float)w, th / (float)h);
        // Shape rims one canvas pixel wide, curves stepped by canvas pixels.
        _mesh.PixelSize = 1f / MathF.Max(BackingScale.X, BackingScale.Y);
        return true;
    }

    /// <summary>Whether <see cref="EnsureCanvas"/> with these would keep the canvas as it is.</summary>
    public bool HasCanvasFor(Vector2 size, float scale)
    {
        if (_canvas.Id == 0) return false;
        var w = (int)MathF.Round(size.X);
        var h = (int)MathF.Round(size.Y);
        var (tw, th) = BackingFor(w, h, scale);
        return CanvasSize == new Vector2(w, h) && _canvas.Texture.Width == tw && _canvas.Texture.Height == th;
    }

    private static (int Width, int Height) BackingFor(int w, int h, float scale)
    {
        var s = float.IsFinite(scale) ? Math.Clamp(scale, MinBackingScale, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(w * s)), Math.Max(1, (int)MathF.Round(h * s)));
    }

    private TextureFilter _canvasFilter;

    /// <summary>A box of logical pixels in canvas pixels, grown to whole pixels.</summary>
    private ClipRect ToBacking(in PixelRect r)
    {
        var s = BackingScale;
        return SnapOut(new PixelRect(r.X * s.X, r.Y * s.Y, r.Width * s.X, r.Height * s.Y));
    }

    /// <summary>A render target with a colour texture only: 2D drawing has no use for a depth buffer (a canvas's worth of memory).</summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || texture == 0)
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private static void UnloadTarget(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    private static ClipRect SnapOut(in PixelRect r)
    {
        if (r.IsEmpty) return default;
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        return new ClipRect(x0, y0, (int)MathF.Ceiling(r.Right) - x0, (int)MathF.Ceiling(r.Bottom) - y0);
    }

    // ---- colours --------------------------------------------------------------------------------------

    private static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    private static byte ToByte(float v) => (byte)(Clamp01(v) * 255f + 0.5f);

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var entry in _textures.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
        for (var i = 0; i < _discs.Length; i++)
        {
            if (_discs[i].Id != 0) Raylib.UnloadTexture(_discs[i]);
            _discs[i] = default;
        }
        UnloadTarget(ref _canvas);
        UnloadTarget(ref _base);
        _copies = null;
    }
}

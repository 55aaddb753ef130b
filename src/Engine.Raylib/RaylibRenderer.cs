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
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Frames a sprite may go undrawn before its texture is unloaded.</summary>
    public const int UnusedFramesBeforeUnload = 120;

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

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
    private readonly Dictionary<Sprite, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private ClipRect[] _clips = new ClipRect[8];
    private int _clipDepth;
    private byte[] _upload = Array.Empty<byte>();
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
    /// <summary>Sprite textures currently on the GPU.</summary>
    public int TextureCount => _textures.Count;
    /// <summary>Bytes of the sprite textures on the GPU (with a software rasterizer: in the process's memory).</summary>
    public long TextureBytes
    {
        get
        {
            long sum = 0;
            foreach (var e in _textures.Values)
                if (e.Texture.Id != 0) sum += (long)e.Texture.Width * e.Texture.Height * 4;
            return sum;
        }
    }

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

    /// <summary>Draws the list into the canvas, in order.</summary>
    public void RenderCanvas(DrawList list)
    {
        Span<PixelRect> whole = [new PixelRect(0f, 0f, CanvasSize.X, CanvasSize.Y)];
        RenderCanvas(list, whole);
    }

    /// <summary>
    /// Draws the list again inside the <paramref name="damage"/> boxes only (canvas pixels), one pass each with
    /// the commands that reach into it; the rest of the canvas keeps the last frame's pixels, so the rasterizer
    /// touches only the damaged pixels.
    /// </summary>
    public void RenderCanvas(DrawList list, ReadOnlySpan<PixelRect> damage)
    {
        if (_canvas.Id == 0) return;
        _frame++;
        if (_frame % 60 == 0) UnloadStaleTextures();
        // Sprites of the list are in use even where nothing of theirs is drawn again.
        foreach (ref readonly var c in list.Commands)
            if (c.Sprite != null && _textures.TryGetValue(c.Sprite, out var entry)) entry.LastUsed = _frame;
        var bounds = new ClipRect(0, 0, _canvas.Texture.Width, _canvas.Texture.Height);
        var from = UpdateBase(list);
        var begun = false;
        foreach (var box in damage)
        {
            var area = ToBacking(box).Intersect(bounds);
            if (area.Width == 0 || area.Height == 0) continue;
            if (!begun)
            {
                begun = true;
                if (_direct)
                {
                    // The back buffer: screen projection, no texture mode.
                    Raylib.BeginDrawing();
                    if (_clearWindow)
                    {
                        _clearWindow = false;
                        Raylib.ClearBackground(RlColor.Black);
                    }
                    _passOriginX = _originX;
                    _passOriginY = _originY;
                }
                else Raylib.BeginTextureMode(_canvas);
                // Our own triangles come in either winding; straight-alpha colour, but alpha accumulates so the
                // canvas stays opaque.
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            }
            RenderPass(list, area, from);
        }
        if (!begun) return;
        Raylib.EndBlendMode();
        if (_direct)
        {
            Rlgl.DrawRenderBatchActive();
            _passOriginX = _passOriginY = 0;
        }
        else Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws commands <paramref name="from"/> to <paramref name="to"/> (exclusive; -1 for all) inside
    /// <paramref name="area"/>; with <paramref name="from"/> past 0 the first ones come from the cached base layer.</summary>
    private void RenderPass(DrawList list, ClipRect area, int from, int to = -1)
    {
        var whole = area.X == 0 && area.Y == 0 && area.Width == _canvas.Texture.Width && area.Height == _canvas.Texture.Height;
        var s = BackingScale;
        // Commands are culled against the pass in logical pixels.
        var box = new PixelRect(area.X / s.X, area.Y / s.Y, area.Width / s.X, area.Height / s.Y);
        _clips[0] = area;
        _clipDepth = 1;
        Scissor(area);
        // Drawing into the window: the canvas's place there.
        var moved = _passOriginX != 0 || _passOriginY != 0;
        if (moved)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(_passOriginX, _passOriginY, 0f);
        }
        if (from > 0)
        {
            // The base layer is opaque and at the canvas's own scale: a plain copy, no blending.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_base.Texture, new Rectangle(0, 0, _base.Texture.Width, -_base.Texture.Height),
                new Rectangle(0, 0, _base.Texture.Width, _base.Texture.Height), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            // The clear honours the scissor, as every draw below does.
            Raylib.ClearBackground(ToRaylib(list.ClearColor with { A = 1f }));
        }

        // Everything below is in logical pixels; rlgl scales the vertices to the canvas's own.
        var scaled = s != Vector2.One;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(s.X, s.Y, 1f);
        }
        var commands = list.Commands;
        var end = to < 0 ? commands.Length : to;
        for (var i = from; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            // Commands wholly outside the pass would only be clipped away, after the cost of building them.
            if (!whole && c.Kind is not (DrawKind.PushClip or DrawKind.PopClip)
                && DrawListChanges.BoundsOf(c, c.Points).Inflate(DrawListChanges.EdgeMargin).Intersect(box).IsEmpty)
                continue;
            switch (c.Kind)
            {
                case DrawKind.Sprite: DrawSprite(c); break;
                case DrawKind.Circle: DrawCircle(c); break;
                case DrawKind.Rect: DrawRect(c, 0f); break;
                case DrawKind.RoundedRect: DrawRect(c, c.Radius); break;
                case DrawKind.Polyline: DrawPolyline(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.PushClip: PushClip(c); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }
        if (_clipDepth != 1) WarnClipBalance($"RaylibRenderer: clips left open at the end of the frame depth=\"{_clipDepth - 1}\"");
        _clipDepth = 0;
        Raylib.EndScissorMode();
        if (scaled) Rlgl.PopMatrix();
        if (moved) Rlgl.PopMatrix();
    }

    /// <summary>Scissors a box of canvas pixels, where the canvas is drawn now.</summary>
    private void Scissor(in ClipRect r) => Raylib.BeginScissorMode(r.X + _passOriginX, r.Y + _passOriginY, r.Width, r.Height);

    // ---- base layer -----------------------------------------------------------------------------------
    //
    // The first commands of a frame (backdrop, board, walls) rarely change, yet every damaged box drew them again,
    // translucent layers blended over each other. Once the list's leading commands have stayed the same for a
    // while, they are drawn once into a canvas-sized target and each box starts with a plain copy of it.

    /// <summary>Drawn frames the leading commands must hold still before they are cached.</summary>
    public const int StableFramesBeforeBase = 30;
    /// <summary>Most leading commands compared and cached.</summary>
    public const int MaxBaseCommands = 64;
    // One command alone (a full-screen backdrop) costs about what its copy does.
    private const int MinBaseCommands = 2;

    private RenderTexture2D _base;
    private readonly DrawCommand[] _baseCommands = new DrawCommand[MaxBaseCommands];
    private readonly int[] _baseVersions = new int[MaxBaseCommands];
    private int _baseCount;
    private EngineColor _baseClear;
    private readonly DrawCommand[] _prevCommands = new DrawCommand[MaxBaseCommands];
    private readonly int[] _prevVersions = new int[MaxBaseCommands];
    private int _prevCount;
    private EngineColor _prevClear;
    private int _stableLength = int.MaxValue;
    private int _stableFrames;

    /// <summary>Leading commands the base layer holds now (0: none).</summary>
    public int BaseCommandCount => _baseCount;

    /// <summary>Checks the base layer against this frame's list, rebuilds it when due; answers how many commands it stands for.</summary>
    private int UpdateBase(DrawList list)
    {
        var commands = list.Commands;
        var same = list.ClearColor == _prevClear ? Matching(commands, _prevCommands, _prevVersions, _prevCount) : 0;
        _prevClear = list.ClearColor;
        _prevCount = 0;
        while (_prevCount < commands.Length && _prevCount < MaxBaseCommands && Cacheable(commands[_prevCount]))
        {
            _prevCommands[_prevCount] = commands[_prevCount];
            _prevVersions[_prevCount] = commands[_prevCount].Sprite?.Version ?? 0;
            _prevCount++;
        }
        if (same == 0)
        {
            // Another scene, or nothing steady at its bottom.
            _stableLength = int.MaxValue;
            _stableFrames = 0;
        }
        else
        {
            _stableLength = Math.Min(_stableLength, same);
            _stableFrames++;
        }
        if (_baseCount > 0 && (list.ClearColor != _baseClear || Matching(commands, _baseCommands, _baseVersions, _baseCount) < _baseCount))
        {
            // Stale: wait for the bottom to settle again (a pop is followed by the grid's bump) before redrawing it.
            _baseCount = 0;
            _stableLength = int.MaxValue;
            _stableFrames = 0;
        }
        if (_baseCount == 0 && _stableFrames >= StableFramesBeforeBase)
        {
            // What held still over the whole spell; too little, and the next spell is watched afresh.
            if (_stableLength >= MinBaseCommands) BuildBase(list, _stableLength);
            else
            {
                _stableLength = int.MaxValue;
                _stableFrames = 0;
            }
        }
        return _baseCount;
    }

    private void BuildBase(DrawList list, int count)
    {
        if (_base.Id == 0)
        {
            _base = LoadColorTarget(_canvas.Texture.Width, _canvas.Texture.Height);
            if (_base.Id == 0)
            {
                Log.Warning($"RaylibRenderer: cannot create the base layer width=\"{_canvas.Texture.Width}\", height=\"{_canvas.Texture.Height}\"");
                _stableFrames = int.MinValue; // not again for this canvas
                return;
            }
            Raylib.SetTextureFilter(_base.Texture, TextureFilter.Point);
        }
        var commands = list.Commands;
        for (var i = 0; i < count; i++)
        {
            _baseCommands[i] = commands[i];
            _baseVersions[i] = commands[i].Sprite?.Version ?? 0;
        }
        _baseClear = list.ClearColor;
        Raylib.BeginTextureMode(_base);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        RenderPass(list, new ClipRect(0, 0, _base.Texture.Width, _base.Texture.Height), 0, count);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        _baseCount = count;
        Log.Info($"RaylibRenderer: base layer drawn commands=\"{count}\"");
    }

    private void DropBase()
    {
        UnloadTarget(ref _base);
        _baseCount = 0;
        _prevCount = 0;
        _stableLength = int.MaxValue;
        _stableFrames = 0;
    }

    // Clips and polylines end the cacheable run: a clip would have to be balanced inside it, points are not kept.
    private static bool Cacheable(in DrawCommand c) => c.Kind is DrawKind.Sprite or DrawKind.Circle or DrawKind.Rect or DrawKind.RoundedRect or DrawKind.Text;

    private static int Matching(ReadOnlySpan<DrawCommand> commands, DrawCommand[] kept, int[] versions, int count)
    {
        var n = Math.Min(count, commands.Length);
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var o = ref kept[i];
            if (c.Kind != o.Kind || c.Position != o.Position || c.Size != o.Size || c.Origin != o.Origin || c.Rotation != o.Rotation
                || c.Color != o.Color || !ReferenceEquals(c.Sprite, o.Sprite) || (c.Sprite?.Version ?? 0) != versions[i]
                || c.Thickness != o.Thickness || c.EndThickness != o.EndThickness || c.Radius != o.Radius || c.FontSize != o.FontSize
                || c.Align != o.Align || c.FlipX != o.FlipX || c.FlipY != o.FlipY || !string.Equals(c.Text, o.Text, StringComparison.Ordinal))
                return i;
        }
        return n;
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

    /// <summary>
    /// True when the window's back buffer still holds the last shown frame after a swap, so that a frame may
    /// redraw only what changed (<see cref="ProbeBackBuffer"/> finds out).
    /// </summary>
    public bool BackBufferKept { get; private set; }

    /// <summary>
    /// Finds out whether a swap keeps the back buffer: clears to two colours on two frames and reads the back
    /// buffer; it holds the second colour only when the swap copies. Takes two frames.
    /// </summary>
    public bool ProbeBackBuffer()
    {

        // Two blacks apart enough to tell, so the probe does not flash.
        var first = new RlColor(0, 0, 0, 255);
        var second = new RlColor(14, 14, 14, 255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(first);
        Raylib.EndDrawing();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(second);
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        var kept = false;
        if (image.Data != null && image.Width > 0 && image.Height > 0)
        {
            var a = Raylib.GetImageColor(image, 0, 0);
            var b = Raylib.GetImageColor(image, image.Width - 1, image.Height - 1);
            kept = Same(a, second) && Same(b, second);
            Raylib.UnloadImage(image);
        }
        BackBufferKept = kept;
        return kept;

        static bool Same(RlColor x, RlColor y) => Math.Abs(x.R - y.R) <= 2 && Math.Abs(x.G - y.G) <= 2 && Math.Abs(x.B - y.B) <= 2;
    }

    /// <summary>Shows the canvas letterboxed in the window, all of it. Raylib polls input here.</summary>
    public void Present(in Letterbox box) => Present(box, whole: true, default);

    /// <summary>
    /// Shows the canvas in the window. Unless <paramref name="whole"/>, and when the back buffer is kept, only
    /// the parts of the window under the <paramref name="damage"/> boxes (canvas pixels) are drawn again; no
    /// boxes then only swaps. Raylib polls input here.
    /// </summary>
    public void Present(in Letterbox box, bool whole, ReadOnlySpan<PixelRect> damage)
    {
        if (_direct)
        {
            PresentDrawn(whole, damage);
            return;
        }
        Raylib.BeginDrawing();
        var partial = !whole && BackBufferKept && _swapsOwed == 0;
        // A whole frame is swapped (that also takes a new window size in); a partial one copies its boxes.
        var copying = partial && _copies != null;
        var screen = new ClipRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _shownCount = 0;
        if (!partial) Raylib.ClearBackground(RlColor.Black);
        if (_canvas.Id != 0)
        {
            var w = _canvas.Texture.Width;
            var h = _canvas.Texture.Height;
            var size = box.ScaledSize;
            var offset = box.Offset;
            // A canvas drawn at the window's own resolution is copied pixel for pixel: no filtering to pay for.
            var exact = MathF.Abs(size.X - w) < 1f && MathF.Abs(size.Y - h) < 1f;
            if (exact)
            {
                size = new Vector2(w, h);
                offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
            }
            var filter = exact ? TextureFilter.Point : TextureFilter.Bilinear;
            if (filter != _canvasFilter)
            {
                _canvasFilter = filter;
                Raylib.SetTextureFilter(_canvas.Texture, filter);
            }
            // The canvas is opaque: no blending, which saves reading the window's pixels back.
            Rlgl.DisableColorBlend();
            var passes = partial ? damage.Length : 1;
            for (var i = 0; i < passes; i++)
            {
                if (partial)
                {
                    // Bilinear scaling reads a pixel around each one: a little margin.
                    var d = damage[i];
                    var topLeft = box.CanvasToWindow(new Vector2(d.X, d.Y));
                    var bottomRight = box.CanvasToWindow(new Vector2(d.Right, d.Bottom));
                    var window = SnapOut(PixelRect.FromMinMax(topLeft, bottomRight).Inflate(2f)).Intersect(screen);
                    if (window.Width == 0 || window.Height == 0) continue;
                    Raylib.BeginScissorMode(window.X, window.Y, window.Width, window.Height);
                    if (_shownCount == _shown.Length) Array.Resize(ref _shown, _shown.Length * 2);
                    _shown[_shownCount++] = window;
                }
                // Render textures are stored bottom-up: flip with a negative source height.
                Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, w, -h),
                    new Rectangle(offset.X, offset.Y, size.X, size.Y), Vector2.Zero, 0f, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                if (partial) Raylib.EndScissorMode();
            }
            Rlgl.EnableColorBlend();
        }
        if (!copying)
        {
            Raylib.EndDrawing();
            if (_swapsOwed > 0) _swapsOwed--;
            return;
        }
        // A refresh without changes is for a window that was covered: all of it.
        CopyToWindow(whole: damage.IsEmpty);
    }

    /// <summary>
    /// Shows the back buffer without a swap: the boxes in <see cref="_shown"/>, or the whole window; the back buffer
    /// keeps everything. Raylib polls input here.
    /// </summary>
    private void CopyToWindow(bool whole)
    {
        Rlgl.DrawRenderBatchActive();
        // The drawable's own size: the screen size can run ahead of it while a resize is under way.
        var width = Math.Min(Raylib.GetScreenWidth(), Raylib.GetRenderWidth());
        var height = Math.Min(Raylib.GetScreenHeight(), Raylib.GetRenderHeight());
        if (whole)
        {
            _copies!.Copy(0, 0, width, height, width, height);
        }
        else
        {
            for (var i = 0; i < _shownCount; i++)
                _copies!.Copy(_shown[i].X, _shown[i].Y, _shown[i].Width, _shown[i].Height, width, height);
        }
        Raylib.PollInputEvents();
    }

    private SubBufferCopy? _copies;

    // The driver sizes the back buffer anew only after a swap: copies from a buffer of the old size reach outside
    // it when the window grew (the X server refuses them and ends the program) and land shifted when it shrank.
    // So a new size is taken in by two swapped whole frames: the first makes the driver take the size, the
    // second is drawn into the buffer of that size.
    private const int SwapsForNewSize = 2;
    private (int, int, int, int) _presentedSize;
    private int _swapsOwed;

    /// <summary>
    /// Whether the next frame must be drawn and shown whole: the window's size changed since the last look, or
    /// frames that take a new size in are still owed.
    /// </summary>
    public bool MustPresentWhole()
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (size != _presentedSize)
        {
            // The very first frame is whole anyway; only a later change owes swaps.
            if (_presentedSize != default) _swapsOwed = SwapsForNewSize;
            _presentedSize = size;
        }
        return _swapsOwed > 0;
    }

    // ---- drawing straight into the window -------------------------------------------------------------
    //
    // With sub-buffer copies the back buffer is never swapped and keeps every pixel drawn into it. When the
    // canvas would be copied to the window pixel for pixel anyway, the list is drawn into the back buffer at the
    // canvas's place instead: the rasterizer saves a copy of every redrawn pixel and a switch of targets a frame.

    /// <summary>Set to 0 to keep drawing into the canvas and copying it (for comparisons).</summary>
    public const string DrawIntoWindowVariable = "BUBBLES_DRAW_INTO_WINDOW";

    private bool _direct;
    private bool _clearWindow;
    private int _originX, _originY;
    private int _passOriginX, _passOriginY;

    /// <summary>
    /// Chooses where the next frames are drawn: into the back buffer at the canvas's place in the window when
    /// <paramref name="allowed"/>, the back buffer is shown by sub-buffer copies and the canvas's pixels fall one
    /// to one on the window's; else into the canvas. Answers true when the back buffer must be drawn whole
    /// (the choice changed, or <paramref name="whole"/>: the window moved or resized).
    /// </summary>
    public bool ChooseTarget(in Letterbox box, bool allowed, bool whole)
    {
        var oneToOne = OneToOne(box, out var x, out var y);
        var direct = allowed && _copies != null && oneToOne;
        var redraw = direct != _direct || (direct && whole);
        if (direct)
        {
            (_originX, _originY) = (x, y);
            if (redraw) _clearWindow = true;
        }
        _direct = direct;
        return redraw;
    }

    /// <summary>Whether the canvas covers the letterbox pixel for pixel; answers its top-left corner in the window.</summary>
    private bool OneToOne(in Letterbox box, out int x, out int y)
    {
        x = (int)MathF.Round(box.Offset.X);
        y = (int)MathF.Round(box.Offset.Y);
        var size = box.ScaledSize;
        return _canvas.Id != 0 && MathF.Abs(size.X - _canvas.Texture.Width) < 1f && MathF.Abs(size.Y - _canvas.Texture.Height) < 1f;
    }

    // The frame is in the back buffer already: only its boxes, or the whole window, go to the screen.
    private void PresentDrawn(bool whole, ReadOnlySpan<PixelRect> damage)
    {
        if (_swapsOwed > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
            _swapsOwed--;
            return;
        }
        _shownCount = 0;
        foreach (var d in damage)
        {
            var r = ToBacking(d);
            if (_shownCount == _shown.Length) Array.Resize(ref _shown, _shown.Length * 2);
            _shown[_shownCount++] = new ClipRect(r.X + _originX, r.Y + _originY, r.Width, r.Height);
        }
        CopyToWindow(whole || damage.IsEmpty);
    }

    private ClipRect[] _shown = new ClipRect[DrawListChanges.MaxRects + 1];
    private int _shownCount;

    /// <summary>
    /// Presents partial frames by copying the changed boxes of the back buffer to the window instead of swapping,
    /// when the driver can (software GL) and <see cref="ProbeBackBuffer"/> found the back buffer kept; answers
    /// whether it does.
    /// </summary>
    public bool UseSubBufferCopies()
    {
        // Only where a swap keeps the back buffer too: whole frames are still swapped.
        _copies = BackBufferKept ? SubBufferCopy.TryCreate() : null;
        return _copies != null;
    }

    /// <summary>Writes the canvas as it is now to <paramref name="path"/> (format from the extension), creating its folder.</summary>
    public bool SaveCanvas(string path, out string error)
    {
        error = "";
        if (_canvas.Id == 0)
        {
            error = $"RaylibRenderer: no canvas to save path=\"{path}\"";
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"RaylibRenderer: cannot prepare the screenshot path=\"{path}\", error=\"{e.Message}\"";
            return false;
        }
        Image image;
        if (_direct)
        {
            // The frame is in the back buffer, at the canvas's place; read from the screen it comes top row first.
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
            if (image.Data != null)
                Raylib.ImageCrop(&image, new Rectangle(_originX, _originY, _canvas.Texture.Width, _canvas.Texture.Height));
        }
        else
        {
            image = Raylib.LoadImageFromTexture(_canvas.Texture);
            if (image.Data != null) Raylib.ImageFlipVertical(&image);
        }
        if (image.Data == null)
        {
            error = $"RaylibRenderer: cannot read the canvas back path=\"{path}\"";
            return false;
        }
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) error = $"RaylibRenderer: cannot write the screenshot path=\"{full}\"";
        return ok;
    }

    // ---- commands -------------------------------------------------------------------------------------

    private void DrawSprite(in DrawCommand c)
    {
        if (c.Sprite == null || c.Color.A <= 0f) return;
        var texture = TextureFor(c.Sprite);
        if (texture.Id == 0) return;
        var size = c.Size;
        var origin = c.Origin;
        var flipX = c.FlipX;
        var flipY = c.FlipY;
        // A negative size is a mirror; raylib would cull the inside-out quad instead.
        if (size.X < 0) { size.X = -size.X; origin.X = -origin.X; flipX = !flipX; }
        if (size.Y < 0) { size.Y = -size.Y; origin.Y = -origin.Y; flipY = !flipY; }
        // Mirror about the pivot, as a negative scale would.
        if (flipX) origin.X = size.X - origin.X;
        if (flipY) origin.Y = size.Y - origin.Y;
        var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(c.Position.X, c.Position.Y, size.X, size.Y), origin, c.Rotation, ToRaylib(c.Color));
    }

    private void DrawCircle(in DrawCommand c)
    {
        var radius = c.Size.X;
        if (c.Thickness <= 0f && radius >= MinDiscRadius && radius <= MaxDiscRadius && float.IsFinite(c.Position.X + c.Position.Y))
        {
            DrawDisc(c.Position, radius, c.Color);
            return;
        }
        _mesh.Clear();
        _mesh.Circle(c.Position, c.Size.X, c.Thickness);
        EmitMesh(c.Color, Vector2.Zero, 0f);
    }

    // ---- discs ----------------------------------------------------------------------------------------------

    // Small filled circles are drawn as one quad of a pre-painted disc: a feathered triangle fan costs the
    // software rasterizer dozens of thin triangles, a quad two. Each disc texture is picked so that it is shown at
    // half to full size, where bilinear filtering keeps its one-texel rim a smooth edge of about a pixel, as the
    // fan's is. Larger circles keep the fan (a texture would blur their edge).
    private const float MinDiscRadius = 2f;
    private const float MaxDiscRadius = 31f;
    private static readonly int[] DiscSizes = [8, 16, 32, 64];
    private readonly Texture2D[] _discs = new Texture2D[4];

    private static float DiscRadius(int size) => size * 0.5f - 1f;

    private void DrawDisc(Vector2 centre, float radius, EngineColor color)
    {
        if (color.A <= 0f) return;
        // Picked by the radius on the canvas, which may hold fewer pixels than the logical size.
        var shown = radius * MathF.Max(BackingScale.X, BackingScale.Y);
        var k = 0;
        while (k < DiscSizes.Length - 1 && DiscRadius(DiscSizes[k]) < shown) k++;
        var texture = _discs[k];
        if (texture.Id == 0) texture = _discs[k] = PaintDisc(DiscSizes[k]);
        if (texture.Id == 0) return;
        var side = DiscSizes[k] * radius / DiscRadius(DiscSizes[k]);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(centre.X - side * 0.5f, centre.Y - side * 0.5f, side, side), Vector2.Zero, 0f, ToRaylib(color));
    }

    /// <summary>White with the disc's coverage in alpha, the edge at <see cref="DiscRadius"/> texels from the centre.</summary>
    internal static byte[] DiscPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = size * 0.5f;
        var r = DiscRadius(size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var coverage = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255f + 0.5f);
            }
        }
        return pixels;
    }

    private static Texture2D PaintDisc(int size)
    {
        var pixels = DiscPixels(size);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Error($"RaylibRenderer: cannot upload the disc size=\"{size}\"");
            return texture;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void DrawRect(in DrawCommand c, float radius)
    {
        _mesh.Clear();
        _mesh.Rect(c.Position, c.Size, radius, c.Thickness);
        EmitMesh(c.Color, c.Position + c.Origin, c.Rotation);
    }

    private void DrawPolyline(in DrawCommand c)
    {
        if (c.Points == null) return;
        var count = Math.Clamp(c.PointCount, 0, c.Points.Length);
        _mesh.Clear();
        _mesh.Polyline(c.Points.AsSpan(0, count), c.Thickness);
        EmitMesh(c.Color, Vector2.Zero, 0f);
    }

    private void EmitMesh(EngineColor color, Vector2 pivot, float rotationDegrees)
    {
        var vertices = _mesh.Vertices;
        var alpha = Clamp01(color.A) * _mesh.AlphaScale * 255f;
        if (vertices.IsEmpty || alpha <= 0f) return;
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        var rotate = rotationDegrees != 0f;
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = v.Position;
            if (rotate)
            {
                var d = p - pivot;
                p = new Vector2(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos);
            }
            Rlgl.Color4ub(r, g, b, (byte)(alpha * v.Alpha + 0.5f));
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0f) || c.Color.A <= 0f) return;
        var size = c.FontSize;
        var font = _fonts.Pick(size, out var spacing);
        var tint = ToRaylib(c.Color);
        var lineHeight = size * FontSet.LineSpacing;
        var anchor = c.Position;
        var span = c.Text.AsSpan();
        var lineIndex = 0;
        while (true)
        {
            var end = span.IndexOf('\n');
            var line = FontSet.TrimReturn(end < 0 ? span : span[..end]);
            if (!line.IsEmpty)
            {
                var bytes = _fonts.Encode(line);
                fixed (byte* text = bytes)
                {
                    var dx = 0f;
                    if (c.Align != TextAlign.Left)
                    {
                        var width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                        dx = c.Align == TextAlign.Center ? -width * 0.5f : -width;
                    }
                    var dy = lineIndex * lineHeight;
                    if (c.Rotation == 0f)
                        Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(anchor.X + dx, anchor.Y + dy), size, spacing, tint);
                    else
                        Raylib.DrawTextPro(font, (sbyte*)text, anchor, new Vector2(-dx, -dy), c.Rotation, size, spacing, tint);
                }
            }
            lineIndex++;
            if (end < 0) break;
            span = span[(end + 1)..];
        }
    }

    private void PushClip(in DrawCommand c)
    {
        // Scissors are in canvas pixels.
        var rect = ToBacking(new PixelRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y));
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        Scissor(rect);
    }

    private void PopClip()
    {
        // The bottom of the stack is the frame's damaged area, never popped by a command.
        if (_clipDepth <= 1)
        {
            WarnClipBalance("RaylibRenderer: PopClip without a PushClip");
            return;
        }
        _clipDepth--;
        Scissor(_clips[_clipDepth - 1]);
    }

    private void WarnClipBalance(string message)
    {
        if (_warnedClipBalance) return;
        _warnedClipBalance = true;
        Log.Warning(message);
    }

    // ---- sprite textures ------------------------------------------------------------------------------

    private Texture2D TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version != sprite.Version && entry.Texture.Id != 0)
            {
                entry.Version = sprite.Version;
                fixed (byte* pixels = PrepareUpload(sprite)) Raylib.UpdateTexture(entry.Texture, pixels);
            }
            return entry.Texture;
        }
        entry = new TextureEntry { Version = sprite.Version, LastUsed = _frame };
        fixed (byte* pixels = PrepareUpload(sprite))
        {
            var image = new Image
            {
                Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (entry.Texture.Id == 0)
        {
            // Remembered as failed so that the upload is not retried every frame.
            Log.Error($"RaylibRenderer: cannot upload sprite name=\"{sprite.Name}\", width=\"{sprite.Width}\", height=\"{sprite.Height}\"");
        }
        else
        {
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        _textures.Add(sprite, entry);
        return entry.Texture;
    }

    private byte[] PrepareUpload(Sprite sprite)
    {
        var length = sprite.Pixels.Length;
        if (_upload.Length < length) _upload = new byte[length];
        BleedEdges(sprite.Pixels, _upload, sprite.Width, sprite.Height);
        return _upload;
    }

    /// <summary>
    /// Copies RGBA pixels and gives each fully transparent pixel next to a visible one the average colour of its
    /// visible neighbours (alpha stays 0), so bilinear filtering does not pull dark fringes in from the outside.
    /// </summary>
    internal static void BleedEdges(ReadOnlySpan<byte> source, Span<byte> target, int width, int height)
    {
        source[..(width * height * 4)].CopyTo(target);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        var j = (ny * width + nx) * 4;
                        if (source[j + 3] == 0) continue;
                        r += source[j];
                        g += source[j + 1];
                        b += source[j + 2];
                        n++;
                    }
                }
                if (n == 0) continue;
                target[i] = (byte)(r / n);
                target[i + 1] = (byte)(g / n);
                target[i + 2] = (byte)(b / n);
            }
        }
    }

    private void UnloadStaleTextures()
    {
        foreach (var (sprite, entry) in _textures)
            if (_frame - entry.LastUsed > UnusedFramesBeforeUnload) _stale.Add(sprite);
        foreach (var sprite in _stale)
        {
            var texture = _textures[sprite].Texture;
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            _textures.Remove(sprite);
        }
        _stale.Clear();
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

using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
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
            if (_mergeCopies) _shownCount = MergeShown(_shown.AsSpan(0, _shownCount), CopyMergeWaste);
            for (var i = 0; i < _shownCount; i++)
                _copies!.Copy(_shown[i].X, _shown[i].Y, _shown[i].Width, _shown[i].Height, width, height);
        }
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Window pixels a merged copy may show beyond its boxes. Each copy is a flush, a put of the image to the X server
    /// and a round trip (some 40-100 µs of the main thread), while the pixels cost the server a plain memory copy; the
    /// back buffer holds the whole picture, so a bigger box shows nothing wrong.
    /// </summary>
    internal const int CopyMergeWaste = 160 * 160;

    /// <summary>Set to 0 to copy every box on its own (for comparisons).</summary>
    public const string MergeCopiesVariable = "BUBBLES_MERGE_COPIES";

    private bool _mergeCopies;

    /// <summary>
    /// Merges boxes, the pair whose union adds the fewest pixels first, while a union adds at most
    /// <paramref name="waste"/> pixels that neither box holds; answers how many boxes are left at the front.
    /// </summary>
    internal static int MergeShown(Span<ClipRect> boxes, int waste)
    {
        var count = boxes.Length;
        while (count > 1)
        {
            var best = long.MaxValue;
            int a = -1, b = -1;
            for (var i = 0; i < count; i++)
            {
                for (var j = i + 1; j < count; j++)
                {
                    var added = ExtraPixels(boxes[i], boxes[j]);
                    if (added < best)
                    {
                        best = added;
                        a = i;
                        b = j;
                    }
                }
            }
            if (best > waste) break;
            boxes[a] = Union(boxes[a], boxes[b]);
            boxes[b] = boxes[--count];
        }
        return count;
    }

    private static ClipRect Union(in ClipRect p, in ClipRect q)
    {
        var x = Math.Min(p.X, q.X);
        var y = Math.Min(p.Y, q.Y);
        return new ClipRect(x, y, Math.Max(p.X + p.Width, q.X + q.Width) - x, Math.Max(p.Y + p.Height, q.Y + q.Height) - y);
    }

    // Pixels of the union that neither box covers.
    private static long ExtraPixels(in ClipRect p, in ClipRect q)
    {
        var u = Union(p, q);
        var overlap = p.Intersect(q);
        return (long)u.Width * u.Height - ((long)p.Width * p.Height + (long)q.Width * q.Height - (long)overlap.Width * overlap.Height);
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
        _mergeCopies = Environment.GetEnvironmentVariable(MergeCopiesVariable) != "0";
        return _copies != null;
    }
}

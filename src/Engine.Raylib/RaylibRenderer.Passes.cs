using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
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
        _areaCount = 0;
        foreach (var box in damage)
        {
            var area = ToBacking(box).Intersect(bounds);
            if (area.Width == 0 || area.Height == 0) continue;
            if (_areaCount == _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
            _areas[_areaCount++] = area;
        }
        if (_areaCount == 0) return;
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
        // Every box starts from the cached base in one batch: a scissor change is a flush of its own.
        if (from > 0) CopyBase(_areas.AsSpan(0, _areaCount));
        for (var i = 0; i < _areaCount; i++) RenderPass(list, _areas[i], from);
        Raylib.EndBlendMode();
        if (_direct)
        {
            Rlgl.DrawRenderBatchActive();
            _passOriginX = _passOriginY = 0;
        }
        else Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    private ClipRect[] _areas = new ClipRect[DrawListChanges.MaxRects + 1];
    // Logical pixels the drawn commands' boxes cover inside their passes: over the redrawn pixels, the overdraw.
    private double _covered;

    /// <summary>Canvas pixels covered by the commands drawn since the last call (their boxes within each pass),
    /// for the frame statistics.</summary>
    public double TakeCoveredPixels()
    {
        var covered = _covered * BackingScale.X * BackingScale.Y;
        _covered = 0;
        return covered;
    }
    private int _areaCount;

    /// <summary>Draws commands <paramref name="from"/> to <paramref name="to"/> (exclusive; -1 for all) inside
    /// <paramref name="area"/>; with <paramref name="from"/> past 0 the first ones come from the cached base layer and
    /// the commands lifted above it are drawn first. <paramref name="building"/>: drawing the base itself, without
    /// the lifted ones.</summary>
    private void RenderPass(DrawList list, ClipRect area, int from, int to = -1, bool building = false)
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
        // The clear honours the scissor, as every draw below does; with a base the box holds its copy already.
        if (from == 0) Raylib.ClearBackground(ToRaylib(list.ClearColor with { A = 1f }));

        // Everything below is in logical pixels; rlgl scales the vertices to the canvas's own.
        var scaled = s != Vector2.One;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(s.X, s.Y, 1f);
        }
        var commands = list.Commands;
        if (from > 0 && !building)
        {
            // Outside every clip, and nothing of the base above them overlaps them: their order is kept.
            for (var i = 0; i < from; i++)
                if (_baseLifted[i]) DrawCommandIn(commands[i], box, whole);
        }
        var end = to < 0 ? commands.Length : to;
        for (var i = from; i < end; i++)
        {
            if (building && _baseLifted[i]) continue;
            DrawCommandIn(commands[i], box, whole);
        }
        if (_clipDepth != 1) WarnClipBalance($"RaylibRenderer: clips left open at the end of the frame depth=\"{_clipDepth - 1}\"");
        _clipDepth = 0;
        Raylib.EndScissorMode();
        if (scaled) Rlgl.PopMatrix();
        if (moved) Rlgl.PopMatrix();
    }

    private void DrawCommandIn(in DrawCommand c, in PixelRect box, bool whole)
    {
        // Commands wholly outside the pass would only be clipped away, after the cost of building them.
        if (c.Kind is not (DrawKind.PushClip or DrawKind.PopClip))
        {
            var reach = DrawListChanges.BoundsOf(c, c.Points).Inflate(DrawListChanges.EdgeMargin).Intersect(box);
            if (reach.IsEmpty && !whole) return;
            _covered += reach.Area;
        }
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

    /// <summary>Scissors a box of canvas pixels, where the canvas is drawn now.</summary>
    private void Scissor(in ClipRect r) => Raylib.BeginScissorMode(r.X + _passOriginX, r.Y + _passOriginY, r.Width, r.Height);
}

using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
    // ---- base layer -----------------------------------------------------------------------------------
    //
    // The first commands of a frame (backdrop, board, walls, the settled grid) rarely change, yet every damaged box
    // drew them again, translucent layers blended over each other. Once the list's leading commands have stayed the
    // same for a while, they are drawn once into a canvas-sized target and each box starts with a plain copy of it:
    // a flying bubble then redraws only itself over the copy, not the bubbles beneath it one by one.

    /// <summary>Drawn frames the leading commands must hold still before they are cached.</summary>
    public const int StableFramesBeforeBase = 30;
    /// <summary>Most leading commands compared and cached: the backdrop, the board and a full grid.</summary>
    public const int MaxBaseCommands = 512;
    // One command alone (a full-screen backdrop) costs about what its copy does.
    private const int MinBaseCommands = 2;
    // A base is drawn again to take in more settled commands only when that many more have settled: each
    // drawing costs a whole canvas.
    private const int MinBaseGrowth = 8;

    private RenderTexture2D _base;
    private readonly DrawCommand[] _baseCommands = new DrawCommand[MaxBaseCommands];
    private readonly int[] _baseVersions = new int[MaxBaseCommands];
    private int _baseCount;
    private EngineColor _baseClear;
    private readonly DrawCommand[] _prevCommands = new DrawCommand[MaxBaseCommands];
    private readonly int[] _prevVersions = new int[MaxBaseCommands];
    // Frames in a row each leading command has stayed the same.
    private readonly int[] _stillFor = new int[MaxBaseCommands];
    private int _prevCount;
    private EngineColor _prevClear;
    // Set when no base target can be made for this canvas.
    private bool _baseBlocked;

    /// <summary>Leading commands the base layer holds now (0: none).</summary>
    public int BaseCommandCount => _baseCount;

    // A changing command outside every clip that nothing cached above it overlaps (the shooter below the grid)
    // is lifted out of the base and drawn over the copy, so it does not keep the grid out of the base.
    private const int MaxLifted = 16;
    private readonly bool[] _baseLifted = new bool[MaxBaseCommands];
    // For a lifted command: what the base holds above it; the command must stay clear of it.
    private readonly PixelRect[] _liftGuard = new PixelRect[MaxBaseCommands];
    private readonly bool[] _lifting = new bool[MaxBaseCommands];
    private readonly PixelRect[] _liftingGuard = new PixelRect[MaxBaseCommands];

    /// <summary>Checks the base layer against this frame's list, (re)draws it when due; answers how many commands it stands for.</summary>
    private int UpdateBase(DrawList list)
    {
        var commands = list.Commands;
        // Each command on its own: one that changes (a blinking shooter) leaves the ones after it their age.
        var comparable = list.ClearColor == _prevClear ? _prevCount : 0;
        _prevClear = list.ClearColor;
        _prevCount = 0;
        while (_prevCount < commands.Length && _prevCount < MaxBaseCommands && Cacheable(commands[_prevCount]))
        {
            ref readonly var c = ref commands[_prevCount];
            var still = _prevCount < comparable && SameCommand(c, _prevCommands[_prevCount], _prevVersions[_prevCount]);
            _stillFor[_prevCount] = still ? _stillFor[_prevCount] + 1 : 0;
            _prevCommands[_prevCount] = c;
            _prevVersions[_prevCount] = c.Sprite?.Version ?? 0;
            _prevCount++;
        }
        if (_baseCount > 0 && (list.ClearColor != _baseClear || !BaseHolds(commands)))
        {
            // Stale: wait for the bottom to settle again (a pop is followed by the grid's bump) before redrawing it.
            _baseCount = 0;
            Array.Clear(_baseLifted);
        }
        if (_baseBlocked) return _baseCount;
        // What has held still long enough, cut where no clip is open: a pass starts outside every clip.
        var depth = 0;
        var settled = 0;
        var lifted = 0;
        Array.Clear(_lifting);
        for (var i = 0; i < _prevCount; i++)
        {
            var kind = _prevCommands[i].Kind;
            // A grown base keeps what it holds: its lifted commands stay lifted, the rest held (it still holds).
            if (i < _baseCount ? _baseLifted[i] : _stillFor[i] < StableFramesBeforeBase)
            {
                if (depth > 0 || kind is DrawKind.PushClip or DrawKind.PopClip || lifted == MaxLifted) break;
                _lifting[i] = true;
                lifted++;
                continue;
            }
            if (kind == DrawKind.PushClip) depth++;
            else if (kind == DrawKind.PopClip && --depth < 0) break; // a pop without its push: not past it
            if (depth == 0) settled = i + 1;
        }
        if (!Worth(settled)) return _baseCount;
        // From the top down: a lifted command overlapped by a cached one above it ends the base there.
        var above = PixelRect.Empty;
        for (var i = settled - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (!_lifting[i])
            {
                if (c.Kind is not (DrawKind.PushClip or DrawKind.PopClip)) above = above.Union(ReachOf(c));
                continue;
            }
            if (!ReachOf(c).Intersect(above).IsEmpty)
            {
                settled = i;
                above = PixelRect.Empty;
                continue;
            }
            _liftingGuard[i] = above;
        }
        for (var i = settled; i < _prevCount; i++) _lifting[i] = false;
        if (Worth(settled)) BuildBase(list, settled);
        return _baseCount;
    }

    private bool Worth(int settled) => settled >= MinBaseCommands && (_baseCount == 0 || settled >= _baseCount + MinBaseGrowth);

    private static PixelRect ReachOf(in DrawCommand c) => DrawListChanges.BoundsOf(c, c.Points).Inflate(DrawListChanges.EdgeMargin);

    /// <summary>Whether the base still stands for the list's leading commands: the cached ones the same, the lifted
    /// ones still clear of what the base holds above them.</summary>
    private bool BaseHolds(ReadOnlySpan<DrawCommand> commands)
    {
        if (commands.Length < _baseCount) return false;
        for (var i = 0; i < _baseCount; i++)
        {
            ref readonly var c = ref commands[i];
            if (_baseLifted[i])
            {
                if (c.Kind is DrawKind.PushClip or DrawKind.PopClip || !ReachOf(c).Intersect(_liftGuard[i]).IsEmpty) return false;
                continue;
            }
            if (!SameCommand(c, _baseCommands[i], _baseVersions[i])) return false;
        }
        return true;
    }

    private void BuildBase(DrawList list, int count)
    {
        if (_base.Id == 0)
        {
            _base = LoadColorTarget(_canvas.Texture.Width, _canvas.Texture.Height);
            if (_base.Id == 0)
            {
                Log.Warning($"RaylibRenderer: cannot create the base layer width=\"{_canvas.Texture.Width}\", height=\"{_canvas.Texture.Height}\"");
                _baseBlocked = true; // not again for this canvas
                return;
            }
            Raylib.SetTextureFilter(_base.Texture, TextureFilter.Point);
        }
        var commands = list.Commands;
        // A base that still holds grows by drawing the newly settled commands over it.
        var from = _baseCount;
        var lifted = 0;
        for (var i = 0; i < count; i++)
        {
            _baseCommands[i] = commands[i];
            _baseVersions[i] = commands[i].Sprite?.Version ?? 0;
            _baseLifted[i] = _lifting[i];
            _liftGuard[i] = _lifting[i] ? _liftingGuard[i] : PixelRect.Empty;
            if (_lifting[i]) lifted++;
        }
        for (var i = count; i < MaxBaseCommands; i++) _baseLifted[i] = false;
        _baseClear = list.ClearColor;
        Raylib.BeginTextureMode(_base);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        RenderPass(list, new ClipRect(0, 0, _base.Texture.Width, _base.Texture.Height), from, count, building: true);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        _baseCount = count;
        Log.Info($"RaylibRenderer: base layer drawn commands=\"{count}\", lifted=\"{lifted}\", from=\"{from}\"");
    }

    /// <summary>
    /// Copies the base layer into each box, where the canvas is drawn now, in one batch: it is opaque, so no
    /// blending, and each quad covers its box exactly, so no scissor either.
    /// </summary>
    private void CopyBase(ReadOnlySpan<ClipRect> areas)
    {
        var h = _base.Texture.Height;
        var moved = _passOriginX != 0 || _passOriginY != 0;
        if (moved)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(_passOriginX, _passOriginY, 0f);
        }
        Rlgl.DisableColorBlend();
        foreach (var a in areas)
        {
            // Render targets are stored bottom-up: the box's rows counted from the bottom, read flipped.
            Raylib.DrawTexturePro(_base.Texture, new Rectangle(a.X, h - a.Y - a.Height, a.Width, -a.Height),
                new Rectangle(a.X, a.Y, a.Width, a.Height), Vector2.Zero, 0f, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (moved) Rlgl.PopMatrix();
    }

    private void DropBase()
    {
        UnloadTarget(ref _base);
        _baseCount = 0;
        _prevCount = 0;
        _baseBlocked = false;
        Array.Clear(_stillFor);
        Array.Clear(_baseLifted);
    }

    // Polylines end the cacheable run (their points are not kept); clips may be inside it, balanced.
    private static bool Cacheable(in DrawCommand c) => c.Kind is DrawKind.Sprite or DrawKind.Circle or DrawKind.Rect or DrawKind.RoundedRect
        or DrawKind.Text or DrawKind.PushClip or DrawKind.PopClip;

    private static bool SameCommand(in DrawCommand c, in DrawCommand o, int version) =>
        c.Kind == o.Kind && c.Position == o.Position && c.Size == o.Size && c.Origin == o.Origin && c.Rotation == o.Rotation
        && c.Color == o.Color && ReferenceEquals(c.Sprite, o.Sprite) && (c.Sprite?.Version ?? 0) == version
        && c.Thickness == o.Thickness && c.EndThickness == o.EndThickness && c.Radius == o.Radius && c.FontSize == o.FontSize
        && c.Align == o.Align && c.FlipX == o.FlipX && c.FlipY == o.FlipY && string.Equals(c.Text, o.Text, StringComparison.Ordinal);
}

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
}

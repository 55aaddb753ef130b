/*
 * Draws an animated bubble scene on a 720 by 1280 canvas, issuing the whole picture again on every
 * Frame call. The constructor makes the sprites and lays out the board once; from then on the
 * state carried between frames is the clock, the follower's position and the cached progress
 * label. Frame advances the clock first, because the motion is computed from _time, and then draws
 * from back to front. UpdateFollower has to run before DrawDock and DrawFollower, which both read
 * the position it leaves in _follower.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Bubbles.Desktop;

/// <summary>
/// A stand-in game for the desktop shell until the scene graph drives the window: a board of bubbles, a clipped
/// panel, an aim line and a bubble that follows the mouse.
/// </summary>
internal sealed class ShowcaseHost : IGameHost
{
    private const float Width = 720f;
    private const float Height = 1280f;
    private const float Cell = 80f;
    /// <summary>
    /// Two units less than Cell, so neighbours in a row keep a thin gap.
    /// </summary>
    private const float BubbleSize = 78f;
    private const int Columns = 9;
    private const int Rows = 7;
    private const float WallLeft = 24f;
    private const float WallRight = Width - 24f;

    /// <summary>
    /// A colour is passed around as an index into this array, and _bubbles holds the matching
    /// sprite at the same index. Changing the length also changes the generated board, since
    /// BuildBoard draws colours modulo it.
    /// </summary>
    private static readonly Color[] Palette =
    {
        Color.FromHex("#E8453C"), // red
        Color.FromHex("#F9C22E"), // yellow
        Color.FromHex("#45B74D"), // green
        Color.FromHex("#2F8CEB"), // blue
        Color.FromHex("#9B4FD6"), // purple
        Color.FromHex("#F0609E"), // pink
    };

    private readonly IInputDevice _input;
    private readonly ITextMeasurer _measurer;
    private readonly Sprite[] _bubbles;
    private readonly Sprite _backdrop;
    private readonly Sprite _glow;
    /// <summary>
    /// Resting positions, filled once by BuildBoard. Frame adds the bobbing offset while drawing
    /// and never writes it back, so bubbles cannot drift.
    /// </summary>
    private readonly List<(Vector2 Position, int Colour, float Phase)> _board = new();
    /// <summary>
    /// Scratch points that DrawDock overwrites each frame, which saves allocating arrays per frame;
    /// _wave works the same way.
    /// </summary>
    private readonly Vector2[] _aim = new Vector2[3];
    private readonly Vector2[] _wave = new Vector2[24];
    private Vector2 _follower = new(360f, 560f);
    private float _time;
    /// <summary>
    /// Starts at a value no real percentage takes, so the first frame builds the label.
    /// </summary>
    private int _shownPercent = -1;
    private string _progressLabel = "";

    public ShowcaseHost(IInputDevice input, ITextMeasurer measurer)
    {
        _input = input;
        _measurer = measurer;
        _bubbles = new Sprite[Palette.Length];
        for (var i = 0; i < Palette.Length; i++) _bubbles[i] = BubbleArt.Bubble($"bubble_{i}", Palette[i]);
        _backdrop = BubbleArt.Gradient("backdrop", Color.FromHex("#1C1747"), Color.FromHex("#142456"), Color.FromHex("#0A2E3C"));
        _glow = BubbleArt.Glow("glow");
        BuildBoard();
    }

    public Vector2 CanvasSize => new(Width, Height);
    public bool QuitRequested => false;

    // Colours come in small clusters, as on a real board; the last row is ragged.
    private void BuildBoard()
    {
        // The fixed seed gives the same board on every run. Each Next call moves the sequence on,
        // so adding, removing or reordering one changes everything generated after it.
        var seed = 12345u;
        int Next(int n)
        {
            seed = seed * 1664525u + 1013904223u;
            // The low bits of such a generator repeat with short periods, so they are shifted out
            // before the modulo.
            return (int)((seed >> 8) % (uint)n);
        }
        var previousRow = new int[Columns];
        for (var row = 0; row < Rows; row++)
        {
            var odd = row % 2 == 1;
            // Odd rows sit half a cell to the right and hold one bubble fewer: centres run from 40
            // to 680 in even rows and from 80 to 640 in odd ones, so both stay inside the canvas.
            var count = odd ? Columns - 1 : Columns;
            var last = -1;
            for (var col = 0; col < count; col++)
            {
                if (row == Rows - 1 && Next(100) < 40) continue;
                // Tries the left neighbour's colour first, then the colour stored for this column,
                // then a random one. previousRow is overwritten in place, so at this point the
                // entry still dates from an earlier row. Column 8 is missing from odd rows, so
                // there an even row sees the colour from two rows up.
                var colour = last >= 0 && Next(100) < 45 ? last
                    : row > 0 && Next(100) < 35 ? previousRow[Math.Min(col, Columns - 1)]
                    : Next(Palette.Length);
                previousRow[col] = colour;
                last = colour;
                var x = Cell * 0.5f + col * Cell + (odd ? Cell * 0.5f : 0f);
                // 0.866 is about half the square root of 3, the row spacing at which circles
                // offset by half a cell just touch: 69.28 units for a cell of 80.
                var y = 236f + row * Cell * 0.866f;
                _board.Add((new Vector2(x, y), colour, Next(628) / 100f));
            }
        }
    }

    public void Frame(float rawDeltaSeconds, DrawList output)
    {
        // A long stall counts as at most 0.1 s, so the animation resumes without a leap, and a
        // negative delta cannot turn the clock back.
        var dt = Math.Clamp(rawDeltaSeconds, 0f, 0.1f);
        _time += dt;
        output.ClearColor = Color.FromHex("#0B0F24");

        DrawBackdrop(output);
        DrawTitle(output);
        foreach (var (position, colour, phase) in _board)
        {
            var bob = MathF.Sin(_time * 1.7f + phase) * 1.5f;
            output.Sprite(_bubbles[colour], position + new Vector2(0f, bob), new Vector2(BubbleSize), 0f, Color.White);
        }
        DrawPanel(output);
        UpdateFollower(dt);
        DrawDock(output);
        DrawFollower(output);
    }

    private void DrawBackdrop(DrawList output)
    {
        output.Sprite(_backdrop, new Vector2(Width * 0.5f, Height * 0.5f), new Vector2(Width, Height), 0f, Color.White);
        // Slow, soft lights drifting up behind everything.
        for (var i = 0; i < 9; i++)
        {
            var size = 150f + (i * 53 % 5) * 45f;
            // 193 leaves 4 when divided by 9, so the nine lights land in nine different columns
            // (0, 4, 8, 3, ...) instead of bunching up.
            var x = (i * 193 % 9) / 9f * Width + 40f * MathF.Sin(_time * 0.3f + i);
            // Runs from 200 below the canvas to 200 above it, then wraps. The largest light is 330
            // across, 165 from its centre, so the jump happens out of sight. One trip of 1680
            // units at 12 per second takes 140 s.
            var y = (Height + 200f) - ((i * 307 % 13) / 13f * (Height + 400f) + _time * 12f) % (Height + 400f);
            var tint = Palette[i % Palette.Length].WithAlpha(0.09f);
            output.Sprite(_glow, new Vector2(x, y), new Vector2(size), 0f, tint);
        }
    }

    private void DrawTitle(DrawList output)
    {
        var centre = new Vector2(Width * 0.5f, 44f);
        output.Sprite(_glow, centre + new Vector2(0f, 44f), new Vector2(620f, 200f), 0f, new Color(0.55f, 0.6f, 1f, 0.16f));
        output.Text("Bubble Vistas", centre + new Vector2(0f, 5f), 76f, new Color(0f, 0f, 0.05f, 0.45f), TextAlign.Center);
        output.Text("Bubble Vistas", centre, 76f, new Color(1f, 0.97f, 0.9f), TextAlign.Center);
        output.Text("★ ★ ★", centre + new Vector2(0f, 96f), 30f, Color.FromHex("#FFD25A"), TextAlign.Center);
    }

    private void DrawPanel(DrawList output)
    {
        var panel = new Vector2(48f, 716f);
        var size = new Vector2(624f, 262f);
        output.RoundedRect(panel + new Vector2(0f, 6f), size, 30f, new Color(0f, 0f, 0f, 0.25f));
        output.RoundedRect(panel, size, 30f, new Color(0.06f, 0.08f, 0.2f, 0.72f));
        output.RoundedRect(panel, size, 30f, new Color(1f, 1f, 1f, 0.16f), 2f);

        // Everything inside runs wider than the panel; the clip keeps it in.
        output.PushClip(panel + new Vector2(14f, 14f), size - new Vector2(28f, 28f));
        output.Text("Bubble parade", panel + new Vector2(32f, 24f), 30f, new Color(1f, 1f, 1f, 0.92f));

        const int parade = 11;
        const float step = 76f;
        for (var i = 0; i < parade; i++)
        {
            // Wraps after 11 * 76 = 836 units, so x runs from -28 to 808. The clip spans 62 to 658
            // and a bubble reaches 33 from its centre, which hides the jump at both ends.
            var x = panel.X - step + ((i * step + _time * 70f) % (parade * step));
            var y = panel.Y + 108f + 6f * MathF.Sin(_time * 2.2f + i * 0.8f);
            output.Sprite(_bubbles[i % _bubbles.Length], new Vector2(x, y), new Vector2(66f), 0f, Color.White);
        }

        var coins = "1 250 €";
        var coinsSize = _measurer.Measure(coins, 30f);
        // Works back from the right: the pill's right edge stays 36 inside the panel and its left
        // edge moves with the measured text, leaving 14 of padding on each side.
        var pill = new Vector2(panel.X + size.X - 36f - coinsSize.X - 28f, panel.Y + 22f);
        output.RoundedRect(pill, new Vector2(coinsSize.X + 28f, 42f), 21f, new Color(1f, 0.82f, 0.3f, 0.2f));
        output.Text(coins, pill + new Vector2(14f, 6f), 30f, Color.FromHex("#FFD977"));

        // A progress bar: the fill is the whole rounded bar, cut by a second, nested clip.
        var track = new Vector2(panel.X + 32f, panel.Y + 170f);
        var trackSize = new Vector2(size.X - 64f, 30f);
        var progress = 0.62f + 0.3f * MathF.Sin(_time * 0.5f);
        output.RoundedRect(track, trackSize, 15f, new Color(1f, 1f, 1f, 0.1f));
        // Cutting a full-size bar, rather than drawing a narrower one, keeps the rounded left end
        // in shape at any progress. At 0.5 the clip is 280 of the 560 units wide.
        output.PushClip(track, new Vector2(trackSize.X * progress, trackSize.Y));
        output.RoundedRect(track, trackSize, 15f, Color.FromHex("#4FD08A"));
        output.RoundedRect(track + new Vector2(6f, 4f), new Vector2(trackSize.X - 12f, 9f), 4.5f, new Color(1f, 1f, 1f, 0.28f));
        output.PopClip();
        var percent = (int)(progress * 100f);
        // The string is rebuilt only when the whole percentage changes, not on every frame.
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            _progressLabel = $"♥ 5   {percent}%";
        }
        output.Text(_progressLabel, track + new Vector2(trackSize.X * 0.5f, 42f), 24f, new Color(1f, 1f, 1f, 0.75f), TextAlign.Center);
        // Closes the panel's own clip; without this the dock and follower, drawn later, would be
        // cut to the panel.
        output.PopClip();
    }

    private void UpdateFollower(float dt)
    {
        var mouse = _input.MousePosition;
        // The pointer counts only down to y = 1040, just above the dock. Otherwise the target
        // wanders on its own, between x 130 and 590 and y 380 and 660.
        var target = _input.HasPointer && mouse.X >= 0f && mouse.X <= Width && mouse.Y >= 0f && mouse.Y <= 1040f
            ? mouse
            : new Vector2(360f + 230f * MathF.Sin(_time * 0.7f), 520f + 140f * MathF.Sin(_time * 1.1f));
        // The exponential makes the pace independent of frame rate: two steps of 0.05 s close the
        // same share of the gap as one of 0.1 s, about 59%, for a target at rest.
        _follower = Vector2.Lerp(_follower, target, 1f - MathF.Exp(-dt * 9f));
    }

    private void DrawDock(DrawList output)
    {
        var shooter = new Vector2(Width * 0.5f, 1172f);
        output.RoundedRect(new Vector2(-40f, 1076f), new Vector2(Width + 80f, 260f), 60f, new Color(0.02f, 0.03f, 0.1f, 0.55f));

        // A wavy guide line along the top of the dock.
        for (var i = 0; i < _wave.Length; i++)
        {
            var x = 40f + i * (Width - 80f) / (_wave.Length - 1);
            _wave[i] = new Vector2(x, 1060f + 8f * MathF.Sin(x * 0.03f + _time * 2f));
        }
        output.Polyline(_wave, _wave.Length, 3f, new Color(0.6f, 0.8f, 1f, 0.35f));

        // The aim line bounces once off the nearer side wall on its way to the follower.
        var target = _follower;
        var wall = target.X < shooter.X ? WallLeft : WallRight;
        // Reflecting the target in the wall turns the bounced path into a straight line, and the
        // bounce is where that line crosses the wall. For a target at (360, 572) the wall is 696,
        // the mirrored x is 1032, t is 336 / 672 = 0.5 and the bounce is at y = 872. The divisor
        // cannot reach zero while the target stays within the canvas width.
        var mirrored = new Vector2(2f * wall - target.X, target.Y);
        var t = (wall - shooter.X) / (mirrored.X - shooter.X);
        var bounce = new Vector2(wall, shooter.Y + (mirrored.Y - shooter.Y) * t);
        _aim[0] = shooter;
        _aim[1] = bounce;
        _aim[2] = target;
        output.Polyline(_aim, 3, 10f, new Color(1f, 1f, 1f, 0.42f));
        output.Circle(bounce, 9f, new Color(1f, 1f, 1f, 0.7f));

        // The next bubble waits behind the current one and overlaps it.
        var current = (int)(_time / 2f) % _bubbles.Length;
        var next = (current + 1) % _bubbles.Length;
        output.Circle(shooter, 62f, new Color(1f, 1f, 1f, 0.22f), 3f);
        output.Sprite(_bubbles[next], shooter + new Vector2(-70f, 40f), new Vector2(60f), 0f, Color.White);
        output.Sprite(_bubbles[current], shooter, new Vector2(92f), 0f, Color.White);
    }

    private void DrawFollower(DrawList output)
    {
        var colour = (int)(_time / 2f) % _bubbles.Length;
        var pulse = 0.5f + 0.5f * MathF.Sin(_time * 4f);
        output.Sprite(_glow, _follower, new Vector2(190f), 0f, Palette[colour].WithAlpha(0.45f));
        // The ring's radius swings between 50 and 54, outside the bubble's own 42.
        output.Circle(_follower, 50f + 4f * pulse, new Color(1f, 1f, 1f, 0.35f + 0.25f * pulse), 3f);
        output.Sprite(_bubbles[colour], _follower, new Vector2(84f), 0f, Color.White);
    }
}

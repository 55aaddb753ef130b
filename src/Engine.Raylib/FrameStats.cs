using System.Globalization;

namespace Engine.RaylibBackend;

/// <summary>
/// With BUBBLES_FRAME_STATS=1 in the environment the loop prints one line a second: frames ticked, frames that
/// showed something new, canvas pixels drawn again, the slowest frame's work, the main thread's time per
/// phase (update, canvas, present) and the biggest box drawn again. Benchmark scripts read it. With 2, every
/// shown frame's boxes are printed too.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "BUBBLES_FRAME_STATS";

    private double _windowStart = -1;
    private int _ticks;
    private int _shown;
    private double _pixels;
    private double _worstMs;
    private Engine.Rendering.PixelRect _biggest;
    private readonly double[] _phaseMs = new double[3];

    public enum Phase { Update, Render, Present }

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) to a phase.</summary>
    public void Spent(Phase phase, long startTimestamp) =>
        _phaseMs[(int)phase] += System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;

    public static FrameStats? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) switch
    {
        "1" or "true" => new FrameStats(),
        "2" => new FrameStats { _everyFrame = true },
        _ => null,
    };

    // With 2: one more line per shown frame with its boxes, to find what keeps redrawing.
    private bool _everyFrame;
    private readonly System.Text.StringBuilder _line = new();

    public void Shown(ReadOnlySpan<Engine.Rendering.PixelRect> damage)
    {
        if (_everyFrame)
        {
            _line.Clear().Append("frame-boxes:");
            foreach (var r in damage) _line.Append(CultureInfo.InvariantCulture, $" {r.Width:F0}x{r.Height:F0}@{r.X:F0},{r.Y:F0}");
            Console.WriteLine(_line.ToString());
        }
        _shown++;
        foreach (var r in damage)
        {
            _pixels += r.Area;
            if (r.Area > _biggest.Area) _biggest = r;
        }
    }

    public void Ticked(double seconds, double workMs)
    {
        if (_windowStart < 0) _windowStart = seconds;
        _ticks++;
        if (workMs > _worstMs) _worstMs = workMs;
        var span = seconds - _windowStart;
        if (span < 1.0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: fps={_ticks / span:F1} shown_per_s={_shown / span:F1} redrawn_px_per_s={_pixels / span:F0} worst_ms={_worstMs:F2} update_ms_per_s={_phaseMs[0] / span:F1} render_ms_per_s={_phaseMs[1] / span:F1} present_ms_per_s={_phaseMs[2] / span:F1} managed_mb={GC.GetTotalMemory(false) / 1048576.0:F1} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} biggest_box={_biggest.Width:F0}x{_biggest.Height:F0}@{_biggest.X:F0},{_biggest.Y:F0}"));
        _windowStart = seconds;
        _ticks = _shown = 0;
        _pixels = 0;
        _worstMs = 0;
        _biggest = Engine.Rendering.PixelRect.Empty;
        Array.Clear(_phaseMs);
    }
}

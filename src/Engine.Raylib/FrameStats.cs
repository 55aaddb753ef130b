using System.Globalization;

namespace Engine.RaylibBackend;

/// <summary>
/// With BUBBLES_FRAME_STATS=1 in the environment the loop prints one line a second: frames ticked, frames that
/// showed something new, canvas pixels drawn again, the slowest frame's work and the main thread's time per
/// phase (update, canvas, present). Benchmark scripts read it.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "BUBBLES_FRAME_STATS";

    private double _windowStart = -1;
    private int _ticks;
    private int _shown;
    private double _pixels;
    private double _worstMs;
    private readonly double[] _phaseMs = new double[3];

    public enum Phase { Update, Render, Present }

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) to a phase.</summary>
    public void Spent(Phase phase, long startTimestamp) =>
        _phaseMs[(int)phase] += System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;

    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is "1" or "true" ? new FrameStats() : null;

    public void Shown(ReadOnlySpan<Engine.Rendering.PixelRect> damage)
    {
        _shown++;
        foreach (var r in damage) _pixels += r.Area;
    }

    public void Ticked(double seconds, double workMs)
    {
        if (_windowStart < 0) _windowStart = seconds;
        _ticks++;
        if (workMs > _worstMs) _worstMs = workMs;
        var span = seconds - _windowStart;
        if (span < 1.0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: fps={_ticks / span:F1} shown_per_s={_shown / span:F1} redrawn_px_per_s={_pixels / span:F0} worst_ms={_worstMs:F2} update_ms_per_s={_phaseMs[0] / span:F1} render_ms_per_s={_phaseMs[1] / span:F1} present_ms_per_s={_phaseMs[2] / span:F1} managed_mb={GC.GetTotalMemory(false) / 1048576.0:F1} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}"));
        _windowStart = seconds;
        _ticks = _shown = 0;
        _pixels = 0;
        _worstMs = 0;
        Array.Clear(_phaseMs);
    }
}

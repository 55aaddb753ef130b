using System.Globalization;

namespace Engine.RaylibBackend;

/// <summary>
/// With BUBBLES_FRAME_STATS=1 in the environment the loop prints one line a second: frames ticked, frames that
/// showed something new, canvas pixels drawn again, the pixels the drawn commands' boxes cover in them (over
/// the former: the overdraw), the slowest frame's work, the main thread's time per phase
/// (update, canvas, present, diff) and its processor time per phase (update, diff, canvas, present: waits for the
/// display take none), sprite textures and the biggest box drawn again. Benchmark scripts read it. With 2, every
/// shown frame's boxes are printed too, and a frame that took over half its time gets a line of its processor time.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "BUBBLES_FRAME_STATS";

    private double _windowStart = -1;
    private int _ticks;
    private int _shown;
    private double _pixels;
    private double _covered;
    private double _worstMs;
    private Engine.Rendering.PixelRect _biggest;
    private readonly double[] _phaseMs = new double[4];
    private readonly double[] _phaseCpuMs = new double[4];
    private readonly double[] _lastCpu = new double[4];
    // Half a frame's time: with 2, such frames get a line of their own after their boxes.
    private const double SlowFrameMs = 8.0;

    public enum Phase { Update, Diff, Render, Present }

    /// <summary>A phase's start: the clock and the main thread's own processor time (waits for the X server take none).</summary>
    public readonly record struct Mark(long Timestamp, long CpuNanoseconds);

    public Mark Start() => new(System.Diagnostics.Stopwatch.GetTimestamp(), ThreadCpu.Nanoseconds());

    /// <summary>Adds the time since <paramref name="start"/> to a phase.</summary>
    public void Spent(Phase phase, Mark start)
    {
        _phaseMs[(int)phase] += System.Diagnostics.Stopwatch.GetElapsedTime(start.Timestamp).TotalMilliseconds;
        _phaseCpuMs[(int)phase] += (ThreadCpu.Nanoseconds() - start.CpuNanoseconds) / 1e6;
    }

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
            // This frame's own processor time per phase, to tell what a box costs beside its pixels.
            _line.Append(CultureInfo.InvariantCulture,
                $" cpu_ms={_phaseCpuMs[0] - _lastCpu[0]:F3},{_phaseCpuMs[1] - _lastCpu[1]:F3},{_phaseCpuMs[2] - _lastCpu[2]:F3},{_phaseCpuMs[3] - _lastCpu[3]:F3}");
            Console.WriteLine(_line.ToString());
        }
        _shown++;
        foreach (var r in damage)
        {
            _pixels += r.Area;
            if (r.Area > _biggest.Area) _biggest = r;
        }
    }

    public void Ticked(double seconds, double workMs, RaylibRenderer renderer)
    {
        if (_everyFrame && workMs > SlowFrameMs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-slow: work_ms={workMs:F1} cpu_ms={_phaseCpuMs[0] - _lastCpu[0]:F1},{_phaseCpuMs[1] - _lastCpu[1]:F1},{_phaseCpuMs[2] - _lastCpu[2]:F1},{_phaseCpuMs[3] - _lastCpu[3]:F1}"));
        Array.Copy(_phaseCpuMs, _lastCpu, 4);
        _covered += renderer.TakeCoveredPixels();
        if (_windowStart < 0) _windowStart = seconds;
        _ticks++;
        if (workMs > _worstMs) _worstMs = workMs;
        var span = seconds - _windowStart;
        if (span < 1.0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-stats: fps={_ticks / span:F1} shown_per_s={_shown / span:F1} redrawn_px_per_s={_pixels / span:F0} covered_px_per_s={_covered / span:F0} worst_ms={_worstMs:F2} update_ms_per_s={_phaseMs[0] / span:F1} render_ms_per_s={_phaseMs[2] / span:F1} present_ms_per_s={_phaseMs[3] / span:F1} diff_ms_per_s={_phaseMs[1] / span:F1} cpu_ms_per_s={_phaseCpuMs[0] / span:F1},{_phaseCpuMs[1] / span:F1},{_phaseCpuMs[2] / span:F1},{_phaseCpuMs[3] / span:F1} managed_mb={GC.GetTotalMemory(false) / 1048576.0:F1} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} textures={renderer.TextureCount} texture_mb={renderer.TextureBytes / 1048576.0:F1} biggest_box={_biggest.Width:F0}x{_biggest.Height:F0}@{_biggest.X:F0},{_biggest.Y:F0}"));
        _windowStart = seconds;
        _ticks = _shown = 0;
        _pixels = 0;
        _covered = 0;
        _worstMs = 0;
        _biggest = Engine.Rendering.PixelRect.Empty;
        Array.Clear(_phaseMs);
        Array.Clear(_phaseCpuMs);
        Array.Clear(_lastCpu);
    }
}

/// <summary>The calling thread's processor time (Linux; 0 elsewhere).</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }
}

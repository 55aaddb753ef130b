using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Opens the window and drives a game host once per displayed frame until the window closes, the game quits or
/// the frame budget of the command line runs out.
/// </summary>
public static class DesktopRunner
{
    public const string WindowTitle = "Bubble Vistas";
    public const int ExitOk = 0;
    /// <summary>The game failed: frames kept throwing, the window or canvas could not be made, or the screenshot was not written.</summary>
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    /// <summary>The data folder cannot hold saves and the log (read-only, a file in its place, ...).</summary>
    public const int ExitDataFolder = 4;
    /// <summary>Frames in a row that may throw before the run gives up.</summary>
    public const int MaxFailedFramesInARow = 3;

    /// <summary>Runs <paramref name="host"/>; the caller keeps ownership of it.</summary>
    public static int Run(IGameHost host, DesktopOptions options) => Run(_ => host, options, ownsHost: false);

    /// <summary>
    /// Opens the window, builds the host on the desktop's devices and runs it; the host is disposed at the end
    /// when it is disposable.
    /// </summary>
    public static int Run(Func<DesktopPlatform, IGameHost> createHost, DesktopOptions options) =>
        Run(createHost, options, ownsHost: true);

    private static readonly StopRequest Stop = new();
    private static readonly object StopSignalsGate = new();
    private static PosixSignalRegistration[]? _stopSignals;

    /// <summary>
    /// From now on SIGTERM and SIGINT end the run the way a window close does: the loop stops, the host is disposed
    /// and saves, the screenshot is written, instead of the process dying on the spot. A signal that comes while the
    /// game is still starting is kept and ends the run at its first frame. Call it first thing; running calls it too.
    /// </summary>
    public static void CatchStopSignals()
    {
        lock (StopSignalsGate)
        {
            _stopSignals ??= new[]
            {
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop.Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop.Handle),
            };
        }
    }

    private static int Run(Func<DesktopPlatform, IGameHost> createHost, DesktopOptions options, bool ownsHost)
    {
        CatchStopSignals();
        // Without a usable display raylib takes the process down in native code.
        var display = DisplayGuard.Open(out var message);
        if (display == null)
        {
            Console.Error.WriteLine(message);
            return ExitNoDisplay;
        }

        // Our connection stays open until raylib has its own: were ours the server's last client, closing it
        // would reset a bare server (Xvfb), and a window opened during the reset fails.
        using (display)
        {
            RaylibLog.Install(options.Dev);
            SoftwareGl.PreferFewThreads();
            // Hidden until it has its final size and place, so it does not jump on screen.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(540, 960, WindowTitle);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("DesktopRunner: the window could not be opened");
            return ExitFailed;
        }
        Log.Info($"DesktopRunner: window open seconds_since_launch=\"{SecondsSinceLaunch():0.000}\"");
        // Opening the window loaded the GL driver and its shader compiler, whose start touches most of their code
        // once (some 50 MB): dropped before the first scene adds its own.
        TrimGlDriver("window open");

        DesktopPlatform? platform = null;
        IGameHost? host = null;
        var stop = Stop;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            platform = new DesktopPlatform(options);
            host = createHost(platform);
            Log.Info($"DesktopRunner: game host ready seconds_since_launch=\"{SecondsSinceLaunch():0.000}\"");
            if (!platform.Renderer.EnsureCanvas(host.CanvasSize)) return ExitFailed;
            PlaceWindow(platform.Renderer.CanvasSize, options);
            if (!options.Hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return Loop(host, platform, options, stop);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"DesktopRunner: the run failed error=\"{e.Message}\"");
            return ExitFailed;
        }
        finally
        {
            if (ownsHost && host is IDisposable disposable) disposable.Dispose();
            platform?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames a second the loop ticks at, whether or not a frame shows anything new.</summary>
    public const int FramesPerSecond = 60;
    /// <summary>
    /// While nothing changes the window is still swapped now and then (without drawing), so that a window that
    /// was covered and uncovered on a desktop without a compositor gets its picture back.
    /// </summary>
    public const int RefreshEveryFrames = 60;
    private const int QuietFramesBeforeTrim = 45;
    /// <summary>A frame that redraws at most this share of the canvas counts as calm (a breathing character, a twinkle,
    /// a heavy level's items at rest: some 4 %).</summary>
    private const float CalmShareOfCanvas = 0.06f;
    private const int MinFramesBetweenTrims = 5 * FramesPerSecond;
    /// <summary>
    /// A start-up frame this slow has compiled shaders (a new scene's first frames): the compiler's code they touched
    /// (some 20 MB for the lobby's) is dropped at once, not at the first calm spell a second or more later, so it
    /// does not sit on top of what the scene's build still adds.
    /// </summary>
    private const double SlowStartFrameMs = 40;
    private const int MaxSlowStartTrims = 4;

    private static int Loop(IGameHost host, DesktopPlatform platform, DesktopOptions options, StopRequest stop)
    {
        var renderer = platform.Renderer;
        var list = new DrawList();
        var changes = new DrawListChanges();
        var stats = FrameStats.FromEnvironment();
        var frames = 0;
        var failuresInARow = 0;
        var exitCode = ExitOk;
        var clock = Stopwatch.StartNew();
        var keptBackBuffer = renderer.ProbeBackBuffer();
        var copies = renderer.UseSubBufferCopies();
        var drawIntoWindow = options.DrawIntoWindow ?? Environment.GetEnvironmentVariable(RaylibRenderer.DrawIntoWindowVariable) != "0";
        Log.Info($"DesktopRunner: presenting keptBackBuffer=\"{keptBackBuffer}\", subBufferCopies=\"{copies}\", drawIntoWindow=\"{drawIntoWindow && copies}\"");
        // We pace the loop ourselves: a frame that shows nothing new does not go through raylib's EndDrawing.
        Raylib.SetTargetFPS(0);
        var frameTicks = Stopwatch.Frequency / FramesPerSecond;
        var last = clock.ElapsedTicks;
        var next = last;
        var lastBox = default(Letterbox);
        var sinceShown = 0;
        var lastTrim = -MinFramesBetweenTrims;
        var calmFrames = 0;
        var slowStartTrims = 0;
        Task trimming = Task.CompletedTask;

        var placedFor = host.CanvasSize;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested && !stop.Requested)
        {
            var canvas = host.CanvasSize;
            // A scene on a canvas of another shape (the landscape editor) gets a window of that shape.
            if (canvas.X > canvas.Y != placedFor.X > placedFor.Y)
            {
                placedFor = canvas;
                PlaceWindow(canvas, options, askedSize: false);
            }
            var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A window smaller than the canvas gets a canvas of its own resolution: drawing every logical pixel and
            // then scaling them down costs the rasterizer twice the pixels. Screenshots keep the logical size.
            var scale = options.CanvasScale ?? (options.ScreenshotPath != null ? 1f : MathF.Min(1f, Letterbox.Fit(window, canvas).Scale));
            if (!renderer.HasCanvasFor(canvas, scale))
            {
                renderer.EnsureCanvas(canvas, scale);
                changes.Invalidate();
            }
            var box = Letterbox.Fit(window, renderer.CanvasSize);
            platform.Input.Letterbox = box;
            var wholeWindow = renderer.MustPresentWhole() || box != lastBox || Raylib.IsWindowResized();
            lastBox = box;
            if (renderer.ChooseTarget(box, drawIntoWindow, wholeWindow)) changes.Invalidate();

            var now = clock.ElapsedTicks;
            var delta = (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            platform.Input.BeginFrame();
            list.Clear();
            var drawn = true;
            try
            {
                var updating = stats?.Start() ?? default;
                host.Frame(delta, list);
                stats?.Spent(FrameStats.Phase.Update, updating);
                failuresInARow = 0;
            }
            catch (Exception e)
            {
                drawn = false;
                failuresInARow++;
                Log.Error($"DesktopRunner: frame failed frame=\"{frames + 1}\", inARow=\"{failuresInARow}\"");
                Log.Exception(e);
            }
            platform.Audio.Update();

            // A failed frame shows the last good canvas again rather than half a picture.
            var diffing = stats?.Start() ?? default;
            var damage = drawn ? changes.Update(list, renderer.CanvasSize) : PixelRect.Empty;
            stats?.Spent(FrameStats.Phase.Diff, diffing);
            var rendering = stats?.Start() ?? default;
            if (!damage.IsEmpty) renderer.RenderCanvas(list, changes.Rects);
            stats?.Spent(FrameStats.Phase.Render, rendering);
            if (wholeWindow || !damage.IsEmpty)
            {
                var presenting = stats?.Start() ?? default;
                renderer.Present(box, wholeWindow, changes.Rects);
                stats?.Spent(FrameStats.Phase.Present, presenting);
                sinceShown = 0;
                stats?.Shown(changes.Rects);
            }
            else if (++sinceShown >= RefreshEveryFrames && keptBackBuffer)
            {
                renderer.Present(box, whole: false, default);
                sinceShown = 0;
            }
            else
            {
                Raylib.PollInputEvents();
            }
            // Every way above ends in an event poll: latch what it brought before the next one drops it.
            platform.Input.Sample();
            // A calm spell (nothing or only small decorations redrawn) after changes: the start-up code and the
            // shader compiler are not needed now. Off the main thread, as reading the maps takes a few ms.
            // The boxes' own pixels: their union spans the board when two small decorations sit far apart.
            var redrawn = 0f;
            if (!damage.IsEmpty)
                foreach (var r in changes.Rects) redrawn += r.Area;
            calmFrames = redrawn <= renderer.CanvasSize.X * renderer.CanvasSize.Y * CalmShareOfCanvas ? calmFrames + 1 : 0;
            if (calmFrames == QuietFramesBeforeTrim && frames - lastTrim >= MinFramesBetweenTrims && trimming.IsCompleted)
            {
                lastTrim = frames;
                trimming = Task.Run(() => Log.Info($"DesktopRunner: working set trimmed advisedMb=\"{WorkingSet.Trim() / 1048576}\""));
            }
            frames++;
            var frameMs = (clock.ElapsedTicks - now) * 1000.0 / Stopwatch.Frequency;
            stats?.Ticked(clock.Elapsed.TotalSeconds, frameMs, renderer);
            if (frames == 1)
            {
                Log.Info($"DesktopRunner: first frame shown seconds_since_launch=\"{SecondsSinceLaunch():0.000}\"");
                if (trimming.IsCompleted) trimming = TrimGlDriver("first frame");
            }
            else if (frameMs >= SlowStartFrameMs && lastTrim < 0 && slowStartTrims < MaxSlowStartTrims && trimming.IsCompleted)
            {
                slowStartTrims++;
                trimming = TrimGlDriver("slow start-up frame");
            }

            if (failuresInARow >= MaxFailedFramesInARow)
            {
                Log.Error($"DesktopRunner: stopping after failed frames inARow=\"{failuresInARow}\"");
                exitCode = ExitFailed;
                break;
            }
            if (options.Frames is { } budget && frames >= budget) break;

            next += frameTicks;
            var wait = next - clock.ElapsedTicks;
            // Fallen behind by more than a frame: start counting again rather than rush to catch up.
            if (wait < -frameTicks) next = clock.ElapsedTicks;
            else if (wait > 0) Wait(platform.Input, clock, next);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        if (stop.Requested) Log.Info($"DesktopRunner: stopping on a signal signal=\"{stop.Signal}\"");
        if (options.ScreenshotPath != null && !SaveScreenshot(renderer, options.ScreenshotPath, out var error))
        {
            Log.Error(error);
            exitCode = ExitFailed;
        }
        var fps = seconds > 0 ? frames / seconds : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={frames} avg_fps={fps:F1}"));
        return exitCode;
    }

    // Off the main thread: reading the maps takes a few ms.
    private static Task TrimGlDriver(string when) => Task.Run(() =>
        Log.Info($"DesktopRunner: GL driver trimmed when=\"{when}\", advisedMb=\"{WorkingSet.TrimGlDriver() / 1048576}\""));

    /// <summary>
    /// Sleeps until the next frame is due. Without the button hook the window's events are polled every few
    /// milliseconds meanwhile, so a click shorter than a frame still shows as a press and a release.
    /// </summary>
    private static void Wait(RaylibInput input, Stopwatch clock, long due)
    {
        var step = input.Hooked ? long.MaxValue : Stopwatch.Frequency / 500;
        while (true)
        {
            var wait = due - clock.ElapsedTicks;
            if (wait <= 0) return;
            Thread.Sleep(TimeSpan.FromTicks(Math.Min(wait, step) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            if (input.Hooked) return;
            Raylib.PollInputEvents();
            input.Sample();
        }
    }

    /// <summary>
    /// Writes the image beside its place first and moves it there only when whole, so a full disk leaves no empty or
    /// cut picture under the asked name.
    /// </summary>
    private static bool SaveScreenshot(RaylibRenderer renderer, string path, out string error)
    {
        string full, partial;
        try
        {
            full = Path.GetFullPath(path);
            partial = Path.Combine(Path.GetDirectoryName(full) ?? "", "." + Path.GetFileNameWithoutExtension(full) + ".partial" + Path.GetExtension(full));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"DesktopRunner: bad screenshot path=\"{path}\", error=\"{e.Message}\"";
            return false;
        }
        try
        {
            if (!renderer.SaveCanvas(partial, out error))
            {
                // The player asked for this path; the temporary one beside it means nothing to them.
                error = error.Replace(partial, path, StringComparison.Ordinal);
                return false;
            }
            if (!IsWhole(partial))
            {
                error = $"DesktopRunner: the screenshot was not written whole (is the disk full?) path=\"{path}\"";
                return false;
            }
            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"DesktopRunner: cannot write the screenshot path=\"{path}\", error=\"{e.Message}\"";
            return false;
        }
        finally
        {
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* reported above if it matters */ }
        }
    }

    // A PNG ends with its IEND chunk; any other format must at least not be empty.
    private static bool IsWhole(string path)
    {
        ReadOnlySpan<byte> end = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return stream.Length > 0;
        if (stream.Length < 8 + end.Length) return false;
        stream.Seek(-end.Length, SeekOrigin.End);
        Span<byte> tail = stackalloc byte[12];
        stream.ReadExactly(tail);
        return tail.SequenceEqual(end);
    }

    private static double SecondsSinceLaunch()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    private sealed class StopRequest
    {
        private volatile bool _requested;
        public bool Requested => _requested;
        public PosixSignal Signal { get; private set; }

        public void Handle(PosixSignalContext context)
        {
            // A second signal while the first is still being honoured ends the process the usual way.
            if (_requested) return;
            context.Cancel = true;
            Signal = context.Signal;
            _requested = true;
        }
    }

    private static void PlaceWindow(Vector2 canvas, DesktopOptions options, bool askedSize = true)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = (askedSize ? options.WindowSize : null) ?? Letterbox.InitialWindowSize(monitorWidth, monitorHeight, canvas);
        Raylib.SetWindowMinSize(Math.Max(1, (int)(320 * canvas.X / canvas.Y)), 320);
        Raylib.SetWindowSize(width, height);
        if (options.WindowPosition is { } at)
        {
            Raylib.SetWindowPosition(at.X, at.Y);
        }
        else if (monitorWidth >= width && monitorHeight >= height)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
        }
    }
}

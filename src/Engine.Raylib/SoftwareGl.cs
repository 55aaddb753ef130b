using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Settings for Mesa's software rasterizer, made before the window opens (it reads them once, from the native
/// environment). By default it starts a thread per core and wakes them all for every flush; our frames redraw a
/// few small boxes at the window's resolution, which the drawing thread rasterizes itself in less time than
/// waking and waiting for helpers takes (half the CPU while playing, at 60 frames a second). A value the user set
/// is left alone, and drivers with a GPU ignore it.
/// </summary>
internal static partial class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    /// <summary>Rasterizer threads besides the drawing thread.</summary>
    public const int Threads = 0;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void PreferFewThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        var threads = Threads.ToString(CultureInfo.InvariantCulture);
        try
        {
            SetEnv(ThreadsVariable, threads, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc-like: the driver keeps its own default.
        }
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.RaylibBackend;

/// <summary>
/// Hands pages back to the system that the process mapped from files but no longer touches. Without a GPU the GL
/// driver links a whole compiler to build its shaders, and start-up runs code that never runs again; once a
/// scene is up those pages sit resident (tens of MB). Dropping them is safe for mappings whose every page is
/// still the file's own: a page that is used again faults back in from the file cache. Linux only.
/// </summary>
internal static partial class WorkingSet
{
    private const int MadvDontNeed = 4;

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f';

    // "start-end perms offset dev inode path": read-only mappings of real files. A shared one cannot lose data (its
    // pages are the file cache's); a private one only while none of its pages is a private copy (checked after).
    internal static bool TryHeader(string line, out ulong start, out ulong end)
    {
        start = end = 0;
        var path = line.IndexOf(" /", StringComparison.Ordinal);
        if (path < 0) return false;
        var file = line.AsSpan(path + 1);
        if (file.StartsWith("/dev/") || file.StartsWith("/memfd:") || file.StartsWith("/SYSV") || file.EndsWith("(deleted)")) return false;
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash || line.Length < space + 5) return false;
        var perms = line.AsSpan(space + 1, 4);
        if (perms[1] == 'w' || perms[3] is not ('p' or 's')) return false;
        return ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)
            && end > start;
    }

    /// <summary>
    /// Whether a mapped file is the GL driver's or its shader compiler's: the window's opening loads them, and they
    /// are neither unloaded nor loaded again afterwards.
    /// </summary>
    internal static bool IsGlDriver(ReadOnlySpan<char> file) =>
        file.Contains("/libLLVM", StringComparison.Ordinal) || file.Contains("/dri/", StringComparison.Ordinal);

    /// <summary>
    /// Only the GL driver's untouched pages. Safe while the game still loads libraries and assemblies: a mapping
    /// read from the maps may be replaced before it is dropped (a library being loaded maps its data over the span
    /// it took first, then relocates it), which would throw the new contents away; the driver's own mappings,
    /// made before the window opened, stay as they are.
    /// </summary>
    public static long TrimGlDriver() => Trim(onlyGlDriver: true);

    /// <summary>Drops the untouched file pages and returns freed heap; answers the bytes advised.</summary>
    public static long Trim() => Trim(onlyGlDriver: false);

    private static long Trim(bool onlyGlDriver)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long advised = 0;
        try
        {
            // smaps: a header line per mapping, then its counters. Only mappings whose every page is still the
            // file's own are dropped (no anonymous pages: relocated, read-only-after-start data is excluded);
            // they fault back in from the file when used again. The runtime maps every assembly whole and shared
            // for its metadata: those pages count too.
            ulong start = 0, end = 0;
            var candidate = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && IsHex(line[0]) && line.Contains('-'))
                {
                    candidate = TryHeader(line, out start, out end) && (!onlyGlDriver || IsGlDriver(line.AsSpan(line.IndexOf(" /", StringComparison.Ordinal) + 1)));
                    continue;
                }
                if (!candidate || !line.StartsWith("Anonymous:", StringComparison.Ordinal)) continue;
                candidate = false;
                if (!line.AsSpan("Anonymous:".Length).Trim().StartsWith("0 kB")) continue;
                if (Madvise((nint)start, (nuint)(end - start), MadvDontNeed) == 0) advised += (long)(end - start);
            }
            if (!onlyGlDriver) MallocTrim(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"WorkingSet: cannot release pages error=\"{e.Message}\"");
        }
        return advised;
    }
}

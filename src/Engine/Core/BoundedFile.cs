using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Core;

/// <summary>
/// Reads a small data file from outside (a level, a settings file) without trusting it: the path must name a
/// regular file (a pipe would block the game for good, a device such as /dev/zero never ends) no larger than the
/// limit, and at most the limit plus one byte is ever read, so a file that grows meanwhile still costs bounded memory.
/// Never throws for the file's sake; the error names the path as the caller gave it.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool TryReadText(string path, long maxBytes, out string text, out string error, string? shownPath = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        text = "";
        var shown = shownPath ?? path;
        if (!TryCheck(path, maxBytes, shown, out error)) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(stream.Length + 1, 4096))];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
                if (total == buffer.Length && total <= maxBytes) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            if (total > maxBytes)
            {
                error = $"the file is larger than {maxBytes} bytes path=\"{shown}\"";
                return false;
            }
            var start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            text = Utf8.GetString(buffer, start, total - start);
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = $"the file is not UTF-8 text path=\"{shown}\"";
        }
        catch (UnauthorizedAccessException)
        {
            error = $"the file may not be read (permissions) path=\"{shown}\"";
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = $"the file cannot be read path=\"{shown}\", error=\"{e.Message}\"";
        }
        return false;
    }

    private static bool TryCheck(string path, long maxBytes, string shown, out string error)
    {
        error = "";
        if (path.Length == 0)
        {
            error = "the path is empty";
            return false;
        }
        if (Directory.Exists(path))
        {
            error = $"the path is a folder, not a file path=\"{shown}\"";
            return false;
        }
        if (!File.Exists(path))
        {
            error = $"no such file path=\"{shown}\"";
            return false;
        }
        if (OperatingSystem.IsLinux() && TryStat(path, out var kind, out _) && kind != RegularFile)
        {
            error = $"the path is not a regular file ({KindName(kind)}) path=\"{shown}\"";
            return false;
        }
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the file cannot be read path=\"{shown}\", error=\"{e.Message}\"";
            return false;
        }
        if (length > maxBytes)
        {
            error = $"the file is larger than {maxBytes} bytes size=\"{length}\", path=\"{shown}\"";
            return false;
        }
        return true;
    }

    // statx's record has one layout on every Linux architecture, unlike stat's.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int RegularFile = 0x8000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>The file kind bits (S_IFMT) and size of the file a path names, following links; false when unknown.</summary>
    internal static bool TryStat(string path, out int kind, out long size)
    {
        kind = 0;
        size = 0;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0) return false;
            kind = BitConverter.ToUInt16(buffer, 28) & 0xF000;
            size = BitConverter.ToInt64(buffer, 40);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static string KindName(int kind) => kind switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "kind " + kind.ToString("X", System.Globalization.CultureInfo.InvariantCulture),
    };
}

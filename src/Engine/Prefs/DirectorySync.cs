using System.Runtime.InteropServices;

namespace Engine.Prefs;

/// <summary>
/// Flushes a folder's entries to disk, so a rename into it survives a power cut (the file's own flush does not
/// cover its name). Best effort: where the platform offers no such call, or it fails, the rename still stands.
/// </summary>
internal static class DirectorySync
{
    // O_CLOEXEC has this value on every Linux architecture; O_DIRECTORY does not, so it is left out.
    private const int ReadOnly = 0, CloseOnExec = 0x80000;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    /// <summary>True when the folder was synced.</summary>
    public static bool Flush(string directory)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var fd = Open(directory, ReadOnly | CloseOnExec);
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Puts mouse-button and wheel callbacks in front of raylib's, so a press and a release that arrive in the same
/// event poll are both seen (raylib keeps only the state after the poll, and a quick click leaves it unchanged), and
/// so are several wheel notches (raylib keeps the last). The window
/// library is linked into raylib's library without exported names, so its setter is found in the library's own
/// symbol table; where that is not possible (another system, a stripped library) nothing is installed and the
/// input falls back to comparing the state between polls.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    // One window per process and the callback is a plain native function: it needs a static way back.
    private static Action<int, bool>? _sink;
    private static Action<float>? _wheel;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static delegate* unmanaged<IntPtr, double, double, void> _previousScroll;

    public static bool TryInstall(Action<int, bool> sink, Action<float> wheel)
    {
        if (_sink != null)
        {
            _sink = sink;
            _wheel = wheel;
            return true;
        }
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var path = LoadedPath("libraylib.so");
            if (path == null) return false;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetScrollCallback");
            if (symbols.Count < 3) return false;
            if (!NativeLibrary.TryLoad(path, out var library)) return false;
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var setter = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetMouseButtonCallback"]);
            var scrollSetter = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetScrollCallback"]);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            _sink = sink;
            delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
            _previous = (delegate* unmanaged<IntPtr, int, int, int, void>)setter(window, (IntPtr)ours);
            _wheel = wheel;
            delegate* unmanaged<IntPtr, double, double, void> ourScroll = &OnScroll;
            _previousScroll = (delegate* unmanaged<IntPtr, double, double, void>)scrollSetter(window, (IntPtr)ourScroll);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"RaylibInput: no button hook, quick clicks rely on polling error=\"{e.Message}\"");
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // GLFW: 1 is a press, 0 a release.
            _sink?.Invoke(button, action == 1);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        try
        {
            _wheel?.Invoke((float)y);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_previousScroll != null) _previousScroll(window, x, y);
    }

    private static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0) continue;
            var path = line[at..].Trim();
            if (Path.GetFileName(path) == name) return path;
        }
        return null;
    }

    /// <summary>Reads the values of named symbols from an ELF64 library's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[4] != 2 || bytes[5] != 1) return found;
            var shoff = (long)BitConverter.ToUInt64(bytes, 0x28);
            var shentsize = BitConverter.ToUInt16(bytes, 0x3A);
            var shnum = BitConverter.ToUInt16(bytes, 0x3C);
            for (var i = 0; i < shnum; i++)
            {
                var sh = shoff + (long)i * shentsize;
                if (sh + 64 > bytes.Length || BitConverter.ToUInt32(bytes, (int)sh + 4) != 2) continue; // SHT_SYMTAB
                var offset = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x18);
                var size = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x20);
                var link = BitConverter.ToUInt32(bytes, (int)sh + 0x28);
                var strSh = shoff + link * shentsize;
                var strOffset = (long)BitConverter.ToUInt64(bytes, (int)strSh + 0x18);
                for (var s = offset; s + 24 <= offset + size && s + 24 <= bytes.Length; s += 24)
                {
                    var nameAt = strOffset + BitConverter.ToUInt32(bytes, (int)s);
                    var end = Array.IndexOf(bytes, (byte)0, (int)nameAt);
                    if (end < 0) continue;
                    var name = System.Text.Encoding.ASCII.GetString(bytes, (int)nameAt, end - (int)nameAt);
                    if (Array.IndexOf(names, name) >= 0) found[name] = BitConverter.ToUInt64(bytes, (int)s + 8);
                }
            }
            return found;
        }
    }
}

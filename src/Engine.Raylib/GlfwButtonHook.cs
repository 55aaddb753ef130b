using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Puts mouse-button, wheel, key and character callbacks in front of raylib's, so a press and a release that arrive
/// in the same event poll are both seen (raylib keeps only the state after the poll, and a quick click leaves it
/// unchanged), so are several wheel notches (raylib keeps the last), and keys and characters keep their order and
/// their repeats (raylib keeps them in two separate queues). The window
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
    private static Action<int, int>? _keys;
    private static Action<int>? _chars;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged<IntPtr, uint, void> _previousChar;

    /// <summary>The callback setters' addresses, or null where they cannot be found. Reads a file: run it off the main thread.</summary>
    public static Setters? FindSetters()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var path = LoadedPath("libraylib.so");
            if (path == null) return null;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetScrollCallback",
                "glfwSetKeyCallback", "glfwSetCharCallback");
            if (symbols.Count < 5 || !NativeLibrary.TryLoad(path, out var library)) return null;
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var origin = anchor - (nint)symbols["GetWindowHandle"];
            return new Setters(origin + (nint)symbols["glfwSetMouseButtonCallback"], origin + (nint)symbols["glfwSetScrollCallback"],
                origin + (nint)symbols["glfwSetKeyCallback"], origin + (nint)symbols["glfwSetCharCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"RaylibInput: no button hook, quick clicks rely on polling error=\"{e.Message}\"");
            return null;
        }
    }

    /// <summary>Puts the callbacks in front of raylib's; on the main thread, with the window open.</summary>
    public static bool Install(Setters setters, Action<int, bool> sink, Action<float> wheel, Action<int, int> keys, Action<int> chars)
    {
        if (_sink != null)
        {
            _sink = sink;
            _wheel = wheel;
            _keys = keys;
            _chars = chars;
            return true;
        }
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        var setButtons = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters.Buttons;
        var setScroll = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters.Scroll;
        var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters.Key;
        var setChar = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters.Char;
        _sink = sink;
        _wheel = wheel;
        _keys = keys;
        _chars = chars;
        delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
        _previous = (delegate* unmanaged<IntPtr, int, int, int, void>)setButtons(window, (IntPtr)ours);
        delegate* unmanaged<IntPtr, double, double, void> ourScroll = &OnScroll;
        _previousScroll = (delegate* unmanaged<IntPtr, double, double, void>)setScroll(window, (IntPtr)ourScroll);
        delegate* unmanaged<IntPtr, int, int, int, int, void> ourKey = &OnKey;
        _previousKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)ourKey);
        delegate* unmanaged<IntPtr, uint, void> ourChar = &OnChar;
        _previousChar = (delegate* unmanaged<IntPtr, uint, void>)setChar(window, (IntPtr)ourChar);
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        try
        {
            // GLFW: 0 release, 1 press, 2 a held key's repeat.
            _keys?.Invoke(key, action);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        try
        {
            _chars?.Invoke((int)codepoint);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (_previousChar != null) _previousChar(window, codepoint);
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

    /// <summary>Addresses of the window library's callback setters inside raylib's library.</summary>
    public readonly record struct Setters(nint Buttons, nint Scroll, nint Key, nint Char);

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

    /// <summary>Reads the values of named symbols from an ELF64 library's symbol table (only the tables are read).</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            using var file = File.OpenHandle(path);
            var header = new byte[64];
            if (RandomAccess.Read(file, header, 0) < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[4] != 2 || header[5] != 1) return found;
            var shoff = (long)BitConverter.ToUInt64(header, 0x28);
            var shentsize = BitConverter.ToUInt16(header, 0x3A);
            var shnum = BitConverter.ToUInt16(header, 0x3C);
            if (shentsize < 64 || shnum == 0) return found;
            var sections = new byte[shentsize * shnum];
            if (RandomAccess.Read(file, sections, shoff) < sections.Length) return found;
            var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
            for (var i = 0; i < shnum; i++)
            {
                var sh = i * shentsize;
                if (BitConverter.ToUInt32(sections, sh + 4) != 2) continue; // SHT_SYMTAB
                var offset = (long)BitConverter.ToUInt64(sections, sh + 0x18);
                var size = (long)BitConverter.ToUInt64(sections, sh + 0x20);
                var link = (int)BitConverter.ToUInt32(sections, sh + 0x28);
                if (link >= shnum || size <= 0 || size > 64 << 20) continue;
                var strOffset = (long)BitConverter.ToUInt64(sections, link * shentsize + 0x18);
                var strSize = (long)BitConverter.ToUInt64(sections, link * shentsize + 0x20);
                if (strSize <= 0 || strSize > 64 << 20) continue;
                var symbols = new byte[size];
                var strings = new byte[strSize];
                if (RandomAccess.Read(file, symbols, offset) < size || RandomAccess.Read(file, strings, strOffset) < strSize) continue;
                for (var at = 0; at + 24 <= symbols.Length; at += 24)
                {
                    var nameAt = (int)BitConverter.ToUInt32(symbols, at);
                    if (nameAt <= 0 || nameAt >= strings.Length) continue;
                    var rest = strings.AsSpan(nameAt);
                    var end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    var name = rest[..end];
                    for (var w = 0; w < wanted.Length; w++)
                    {
                        if (!name.SequenceEqual(wanted[w])) continue;
                        var value = BitConverter.ToUInt64(symbols, at + 8);
                        if (value != 0) found[names[w]] = value;
                    }
                }
            }
            return found;
        }
    }
}

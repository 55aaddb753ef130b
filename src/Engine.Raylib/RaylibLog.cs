using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Sends raylib's own trace lines into the engine log instead of stdout.</summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;
    private const string NoAudioDevice = "AUDIO: Failed to initialize playback device";
    private static bool _noFormatter;

    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // An exception escaping into native code would end the process: swallow everything here.
        try
        {
            var message = Format(text, args);
            // The audio device's absence is reported once, by RaylibAudio (the game runs silent).
            if (message.StartsWith(NoAudioDevice, StringComparison.Ordinal)) return;
            var line = $"Raylib: {message}";
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(line);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(line);
                    break;
                default:
                    Log.Info(line);
                    break;
            }
        }
        catch
        {
            // Nothing sensible left to do with a log line that cannot be written.
        }
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        if (text == null) return "";
        // The va_list arrives as a pointer on the 64-bit Unix ABIs; libc formats it for us.
        if (!_noFormatter && OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = stackalloc byte[BufferSize];
                if (vsnprintf(buffer, BufferSize, text, args) >= 0)
                    return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noFormatter = true;
            }
        }
        return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    [DllImport("libc.so.6", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

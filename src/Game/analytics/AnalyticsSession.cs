using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;

namespace Bubbles.Analytics;

/// <summary>The session and device facts every record carries.</summary>
public interface IAnalyticsSession
{
    long SessionId { get; }
    long SessionCount { get; }
    bool IsFirstSession { get; }
    /// <summary>Milliseconds since this session started.</summary>
    long ElapsedMilliseconds { get; }
    string Platform { get; }
    string AppVersion { get; }
    bool IsDebug { get; }
    string DeviceModel { get; }
    /// <summary>Null unless the player allowed it: a desktop's name is often its owner's.</summary>
    string? DeviceName { get; }
    /// <summary>A random id of this install, never a hardware id.</summary>
    string DeviceUniqueId { get; }
}

/// <summary>
/// One analytics session per run. The install's random id and the session count live in a small file in the data
/// folder, written whole through a temporary file; a missing or unreadable file starts a fresh install.
/// </summary>
public sealed class AnalyticsSession : IAnalyticsSession
{
    public const string FileName = "analytics_install.json";

    private readonly TimeProvider _time;
    private readonly long _startedAt;

    private sealed record InstallState(string DeviceId, long SessionCount);

    public AnalyticsSession(string dataDirectory, string appVersion, bool isDebug, bool shareDeviceName = false, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _time = time ?? TimeProvider.System;
        _startedAt = _time.GetTimestamp();
        AppVersion = appVersion ?? "";
        IsDebug = isDebug;
        Platform = PlatformName();
        DeviceModel = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
        DeviceName = shareDeviceName ? Environment.MachineName : null;
        SessionId = _time.GetUtcNow().ToUnixTimeMilliseconds();

        var path = Path.Combine(dataDirectory, FileName);
        var state = Read(path);
        var id = state?.DeviceId is { Length: >= 16 } known ? known : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var count = Math.Max(0, state?.SessionCount ?? 0) + 1;
        DeviceUniqueId = id;
        SessionCount = count;
        IsFirstSession = count == 1;
        Write(path, new InstallState(id, count));
    }

    public long SessionId { get; }
    public long SessionCount { get; }
    public bool IsFirstSession { get; }
    public long ElapsedMilliseconds => (long)_time.GetElapsedTime(_startedAt).TotalMilliseconds;
    public string Platform { get; }
    public string AppVersion { get; }
    public bool IsDebug { get; }
    public string DeviceModel { get; }
    public string? DeviceName { get; }
    public string DeviceUniqueId { get; }

    private static string PlatformName() =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    private static InstallState? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > 4096) throw new InvalidDataException("the file is too large");
            return JsonSerializer.Deserialize<InstallState>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"AnalyticsSession: install file unreadable, starting a new install id path=\"{path}\", error=\"{e.Message}\"");
            return null;
        }
    }

    private static void Write(string path, InstallState state)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, JsonSerializer.Serialize(state));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AnalyticsSession: install file not written path=\"{path}\", error=\"{e.Message}\"");
            // A half-written or unmoved temporary file would only lie about in the data folder.
            try { File.Delete(temp); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { /* reported above */ }
        }
    }
}

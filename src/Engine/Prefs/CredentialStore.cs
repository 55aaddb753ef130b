using System.Text.Json;
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>
/// Protected storage for secrets (the game server's access token), kept apart from the preferences so a
/// secret never lands in the preferences file, a backup of it or a log line.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or null when there is none.</summary>
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

/// <summary>Secrets in memory only (tests, headless runs).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string value) => _values[key] = value;
    public void Delete(string key) => _values.Remove(key);
}

/// <summary>
/// Secrets in one JSON file that only the user may read or write (mode 0600 on Unix, created so before anything
/// is written into it), replaced atomically on every change. An unreadable file is logged by name only and
/// treated as empty.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public FileCredentialStore(string directory, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory.CreateDirectory(directory);
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        Load();
    }

    public string FilePath { get; }

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Write();
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) Write();
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return;
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, OwnerOnly);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            if (read != null) foreach (var (k, v) in read) if (v != null) _values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message could quote the file's content, so only its kind is logged.
            Log.Warning($"FileCredentialStore: unreadable, starting empty path=\"{FilePath}\", error=\"{e.GetType().Name}\"");
            _values.Clear();
        }
    }

    private void Write()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            if (File.Exists(temp)) File.Delete(temp);
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, _values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FileCredentialStore: write failed path=\"{FilePath}\", error=\"{e.GetType().Name}\"");
            try { File.Delete(temp); } catch (Exception) { /* already reported */ }
        }
    }
}

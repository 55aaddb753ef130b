namespace Engine.Core;

/// <summary>
/// Checks, before anything is opened, that a folder can hold the game's saves and log: it exists or can be made, is
/// a folder, takes new files, and none of the files the game keeps there is a folder. The answer is one short line
/// for the player, not an exception.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when the folder is usable, else what is wrong with it.</summary>
    public static string? Problem(string directory, IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(fileNames);
        try
        {
            if (File.Exists(directory)) return "a file is in its place";
            Directory.CreateDirectory(directory);
        }
        catch (UnauthorizedAccessException)
        {
            return "it cannot be created (permissions)";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be created ({e.Message})";
        }

        foreach (var name in fileNames)
        {
            var path = Path.Combine(directory, name);
            if (Directory.Exists(path)) return $"\"{name}\" in it is a folder, not a file";
        }

        var probe = Path.Combine(directory, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (UnauthorizedAccessException)
        {
            return "it is read-only";
        }
        catch (IOException e)
        {
            // A read-only mount answers with an I/O error rather than a permission one.
            return e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) ? "it is read-only" : $"it does not take new files ({e.Message})";
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
        }

        foreach (var name in fileNames)
        {
            var path = Path.Combine(directory, name);
            if (!File.Exists(path)) continue;
            // Opening a pipe to write would wait for a reader for good.
            if (BoundedFile.TryStat(path, out var kind, out _) && kind != 0x8000) return $"\"{name}\" in it is not a regular file";
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                return $"\"{name}\" in it cannot be written ({e.Message})";
            }
        }
        return null;
    }
}

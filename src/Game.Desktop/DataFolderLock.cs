namespace Bubbles.Desktop;

/// <summary>
/// One game per data folder: two would share the preferences, the credentials and the embedded server's database,
/// and the last to save would undo the other's progress. The lock is the operating system's on an open file, so
/// a game that was killed leaves nothing behind that blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>The lock, or null and why not (another game holds it, or the file cannot be made).</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // On Unix the runtime backs an unshared open with an exclusive advisory lock on the file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = "the game is already running on this data folder; close it first, or start this one with another --data-dir";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its lock file cannot be made ({e.Message})";
        }
        return null;
    }

    public void Dispose() => _stream.Dispose();
}

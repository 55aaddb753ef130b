using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bubbles.Server.Storage;

/// <summary>
/// Opens the store, and when asked to, sets a database that cannot be opened aside (random bytes, a damaged file, a
/// folder in its place, a file where its folder should be) and starts a fresh one, as a damaged preferences file
/// is. For the server the game runs itself: its accounts can be made again, a player locked out cannot.
/// </summary>
public static class DatabaseRecovery
{
    /// <summary>What was set aside, and why; null when the database opened as it was.</summary>
    public sealed record SetAside(string Path, string MovedTo, string Reason);

    public static async Task<(SqliteGameStore Store, SetAside? Aside)> OpenAsync(string databasePath, bool setAsideBroken, CancellationToken cancellationToken)
    {
        var full = System.IO.Path.GetFullPath(databasePath);
        // A file that is no database at all goes aside before SQLite touches it, so its journal goes with it whole.
        if (setAsideBroken && !HasDatabaseHeader(full))
        {
            var notADatabase = MoveAside(full, "the file is not a database");
            return (await SqliteGameStore.OpenAsync(full, cancellationToken), notADatabase);
        }
        try
        {
            return (await SqliteGameStore.OpenAsync(full, cancellationToken), null);
        }
        catch (Exception e) when (setAsideBroken && IsBrokenStore(e))
        {
            SqliteConnection.ClearAllPools();
            var aside = MoveAside(full, e.Message);
            return (await SqliteGameStore.OpenAsync(full, cancellationToken), aside);
        }
    }

    /// <summary>A failure that says the file (or its folder) is unusable, not that the machine is (a full disk, say).</summary>
    public static bool IsBrokenStore(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is 11 or 26 or 14 or 8 or 10,
        UnauthorizedAccessException => true,
        IOException => e is not DriveNotFoundException && !IsDiskFull(e),
        _ => false,
    };

    private static bool IsDiskFull(Exception e) =>
        e.HResult is 28 or unchecked((int)0x80070070) || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    private static SetAside MoveAside(string full, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        // A file where the database's folder should be goes aside first.
        var folder = System.IO.Path.GetDirectoryName(full)!;
        if (File.Exists(folder))
        {
            var folderAside = Free($"{folder}.corrupt-{stamp}");
            File.Move(folder, folderAside);
            return new SetAside(folder, folderAside, reason);
        }
        var aside = Free($"{full}.corrupt-{stamp}");
        if (Directory.Exists(full)) Directory.Move(full, aside);
        else if (File.Exists(full)) File.Move(full, aside);
        // Its journal belongs to the old file; beside a fresh one it would be read as that one's.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix);
        return new SetAside(full, aside, reason);
    }

    private static readonly byte[] DatabaseHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>True for a missing or empty file (SQLite makes it) and for one that starts as a database does.</summary>
    private static bool HasDatabaseHeader(string full)
    {
        if (!File.Exists(full)) return true;
        try
        {
            using var file = File.OpenRead(full);
            if (file.Length == 0) return true;
            var head = new byte[DatabaseHeader.Length];
            return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan().SequenceEqual(DatabaseHeader);
        }
        catch (IOException)
        {
            // Unreadable: let the open tell what is wrong.
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static string Free(string path)
    {
        var candidate = path;
        for (var n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++) candidate = $"{path}-{n}";
        return candidate;
    }
}

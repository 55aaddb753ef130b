using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Logging;

/// <summary>
/// Appends entries to a file, each stamped with UTC time and written through at once so a crash keeps the last
/// lines. Each line goes out in one write; a write the disk cannot take whole (a full disk) is cut back to the last
/// whole line, reported once on standard error, and lines are dropped until the disk takes them again. Past
/// <see cref="MaxBytes"/> the file is rotated: "game.log" becomes "game.log.1", the older "game.log.1" becomes
/// "game.log.2", and so on up to <see cref="KeepFiles"/> old files.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 << 20;
    public const int DefaultKeepFiles = 2;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private readonly TextWriter? _report;
    private FileStream _stream;
    private long _length;
    private bool _failing;
    private long _dropped;
    private bool _disposed;
    private bool _rotationFailed;

    /// <param name="report">Where the sink's own trouble is told; null means standard error.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles, TextWriter? report = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        _report = report;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _stream = OpenStream(Path, out _length);
    }

    /// <summary>A sink writing <paramref name="fileName"/> in the app data folder.</summary>
    public static FileLogSink InDataDirectory(string fileName = "game.log") => new(AppPaths.Combine(fileName));

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    public void Write(in LogEntry entry)
    {
        var line = Stamp() + " " + Log.Format(entry) + "\n";
        var bytes = Utf8.GetBytes(line);
        lock (_gate)
        {
            if (_disposed) return;
            if (_length > 0 && _length + bytes.Length > MaxBytes && !_rotationFailed) Rotate();
            if (_failing && _dropped > 0 && TryAppend(Utf8.GetBytes($"{Stamp()} [Warning] FileLogSink: lines were dropped while the disk was full count=\"{_dropped}\"\n")))
                _dropped = 0;
            if (TryAppend(bytes)) _failing = false;
            else _dropped++;
        }
    }

    private bool TryAppend(byte[] bytes)
    {
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
            _length += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A torn line would run into the next one; cut back to the last whole line.
            try
            {
                _stream.SetLength(_length);
                _stream.Position = _length;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { /* the next whole write will try again */ }
            Report($"FileLogSink: cannot write the log, lines are dropped until it can path=\"{Path}\", error=\"{e.Message}\"");
            return false;
        }
    }

    private void Rotate()
    {
        try
        {
            _stream.Dispose();
            if (KeepFiles == 0) File.Delete(Path);
            for (var n = KeepFiles; n >= 1; n--)
            {
                var from = n == 1 ? Path : $"{Path}.{n - 1}";
                if (File.Exists(from)) File.Move(from, $"{Path}.{n}", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rotationFailed = true;
            Report($"FileLogSink: cannot rotate the log, it goes on growing path=\"{Path}\", error=\"{e.Message}\"");
        }
        try
        {
            _stream = OpenStream(Path, out _length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere to write: keep a closed stream so writes fail and are dropped like on a full disk.
            Report($"FileLogSink: cannot reopen the log path=\"{Path}\", error=\"{e.Message}\"");
        }
    }

    // Told once per spell of trouble, not once per line.
    private void Report(string message)
    {
        if (_failing) return;
        _failing = true;
        try { (_report ?? Console.Error).WriteLine(message); }
        catch (IOException) { /* standard error is gone too */ }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static FileStream OpenStream(string path, out long length)
    {
        // Not FileMode.Append: a torn tail must be cut off, which an append-only stream refuses.
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        length = stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stream.Dispose();
        }
    }
}

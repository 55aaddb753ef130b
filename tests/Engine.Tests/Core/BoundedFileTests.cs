/*
 * Tests that BoundedFile.TryReadText refuses unsuitable paths with a precise message and bounded
 * memory, and that a file of exactly the limit is still accepted. Make creates each kind of bad
 * path in a temporary folder; xUnit makes a new test object for each case and disposes it
 * afterwards, so cases share no files. The cases rely on mkfifo and /dev/zero, and so on a
 * Unix-like system.
 */
using System.Diagnostics;
using System.Text;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// 65536 bytes, the number written out in the expected message of the "huge" case.
    /// </summary>
    private const long Limit = 64 * 1024;
    private readonly string _dir = Directory.CreateTempSubdirectory("bounded-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Each bad kind is refused before it is read: a pipe would block for good, /dev/zero never ends, a sparse
    // 3 GB file would not fit in memory.
    [Theory]
    [InlineData("missing", "no such file path=")]
    [InlineData("folder", "the path is a folder, not a file path=")]
    [InlineData("fifo", "the path is not a regular file (a named pipe) path=")]
    [InlineData("/dev/zero", "the path is not a regular file (a character device) path=\"/dev/zero\"")]
    [InlineData("huge", "the file is larger than 65536 bytes size=\"3000000000\"")]
    [InlineData("latin1", "the file is not UTF-8 text path=")]
    public void A_bad_file_is_refused_with_the_path_as_given(string kind, string expected)
    {
        var path = Make(kind);
        // Read after Make, so that creating the file is not counted. The counter covers this
        // thread only, and the bound below is 4 * 65536 = 262144 bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(BoundedFile.TryReadText(path, Limit, out var text, out var error));

        Assert.Equal("", text);
        Assert.Contains(expected, error);
        Assert.Contains(path, error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * Limit, "memory stays bounded by the limit");
    }

    [Fact]
    public void A_file_at_the_limit_reads_without_its_byte_order_mark_and_one_byte_more_is_refused()
    {
        var path = Path.Combine(_dir, "level.json");
        // 65533 letters and the 3 bytes of the mark make exactly 65536: the mark counts towards
        // the limit although it is left out of the text.
        var body = new string('x', (int)Limit - 3);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)]);
        Assert.True(BoundedFile.TryReadText(path, Limit, out var text, out _));
        Assert.Equal(body, text);

        File.AppendAllText(path, "y");
        // shownPath replaces the real path in the message, so the temporary folder does not appear
        // there.
        Assert.False(BoundedFile.TryReadText(path, Limit, out _, out var error, shownPath: "levels/level.json"));
        Assert.Equal($"the file is larger than {Limit} bytes size=\"{Limit + 1}\", path=\"levels/level.json\"", error);
    }

    private string Make(string kind)
    {
        // "missing" matches no case below, so nothing is created and the returned path leads
        // nowhere.
        var path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                Process.Start("mkfifo", [path])!.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "huge":
                using (var stream = File.Create(path)) stream.SetLength(3_000_000_000);
                break;
            case "latin1":
                // In UTF-8, 0xE9 opens a three-byte sequence, and the '}' after it is not a valid
                // continuation byte, so decoding must fail.
                File.WriteAllBytes(path, [(byte)'{', 0xE9, (byte)'}']);
                break;
            case "/dev/zero":
                return kind;
        }
        return path;
    }
}

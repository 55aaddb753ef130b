/*
 * Checks that the memory of mapped files can be given back to the system while the process keeps
 * running. Two tests do a fixed piece of work, trim, and repeat the work: equal answers show that
 * dropped pages are read in again when touched. Two tables check the choice behind the trim, one
 * on single lines in the form of Linux's process maps and one on file paths, and trim nothing
 * themselves. The tests that really trim run on Linux only.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class WorkingSetTests
{
    // Touches code and read-only data in several libraries: the runtime's, the JIT's, the crypto library's.
    private static string Work()
    {
        // The answer depends on nothing but this fixed input: the item numbers 0 to 199 sum to
        // 19900, and the hash covers the whole JSON text, so a single changed byte shows.
        var json = JsonSerializer.Serialize(Enumerable.Range(0, 200).Select(i => new { i, s = $"item {i}", d = i / 7.0 }).ToArray());
        var matches = Regex.Matches(json, "\"s\":\"item (\\d+)\"").Select(m => int.Parse(m.Groups[1].Value)).Sum();
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
        return $"{json.Length}:{matches}:{hash}";
    }

    [SkippableFact]
    public void Trim_DropsFilePagesAndTheProcessRunsOnUnchanged()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux only");
        var before = Work();

        var advised = WorkingSet.Trim();

        // With zero the comparison below would pass without having tested anything.
        Assert.True(advised > 0, "no file mapping was released");
        // Everything dropped comes back from the files, byte for byte: the same work gives the same answer.
        Assert.Equal(before, Work());
        GC.Collect();
        Assert.Equal(before, Work());
    }

    // Which maps lines a trim may drop: a wrong "yes" loses a private copy (a relocated page) or a shared memory's
    // contents; a wrong "no" keeps tens of MB resident.
    [Theory]
    [InlineData("7f00-7f80 r-xp 00001000 08:01 42 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("7f00-7f80 r--p 00000000 08:01 42 /usr/lib/dri/swrast_dri.so", true)]
    [InlineData("7f00-7f80 r--s 00000000 08:01 42 /opt/dotnet/shared/System.Private.CoreLib.dll", true)]
    [InlineData("7f00-7f80 r-xp 00001000 08:01 42 /game/Game.dll", true)]
    [InlineData("7f00-7f80 r--p 00000000 08:01 42 /game/Game.dll", true)]
    [InlineData("7f00-7f80 rw-p 00002000 08:01 42 /usr/lib/libc.so.6", false)]
    [InlineData("7f00-7f80 rw-s 00000000 08:01 42 /data/server/game.db-shm", false)]
    [InlineData("7f00-7f80 r-xs 00000000 00:01 42 /memfd:doublemapper (deleted)", false)]
    [InlineData("7f00-7f80 rw-s 00000000 00:01 42 /SYSV00000000 (deleted)", false)]
    [InlineData("7f00-7f80 r--p 00000000 08:01 42 /usr/lib/libold.so (deleted)", false)]
    [InlineData("7f00-7f80 r--p 00000000 00:05 42 /dev/dri/card0", false)]
    [InlineData("7f00-7f80 rw-p 00000000 00:00 0 [heap]", false)]
    [InlineData("7f00-7f80 r--p 00000000 00:00 0 ", false)]
    public void Trim_TakesOnlyMappingsThatComeBackFromTheirFile(string header, bool taken)
    {
        // The range is compared only for a taken line. Its bounds are read as hexadecimal, so
        // 7f00-7f80 gives 0x7f00 and 0x7f80.
        Assert.Equal(taken, WorkingSet.TryHeader(header, out var start, out var end));
        if (taken) Assert.Equal((0x7f00UL, 0x7f80UL), (start, end));
    }

    /// <summary>
    /// Being a file-backed library is not enough here: Game.dll, which the table above accepts, is
    /// refused, and so are libasound and libssl.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libasound.so.2.0.0", false)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libssl.so.3", false)]
    [InlineData("/game/Game.dll", false)]
    public void TheTrimWhileStartingTakesOnlyTheGlDriver(string file, bool taken) =>
        Assert.Equal(taken, WorkingSet.IsGlDriver(file));

    [SkippableFact]
    public void TrimGlDriver_LeavesEverythingElseAndTheProcessRunsOn()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux only");
        var before = Work();

        WorkingSet.TrimGlDriver();

        Assert.Equal(before, Work());
    }
}

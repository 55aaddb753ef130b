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

        Assert.True(advised > 0, "no file mapping was released");
        // Everything dropped comes back from the files, byte for byte: the same work gives the same answer.
        Assert.Equal(before, Work());
        GC.Collect();
        Assert.Equal(before, Work());
    }
}

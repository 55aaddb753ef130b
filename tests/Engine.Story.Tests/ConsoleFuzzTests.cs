/*
 * Feeds randomly damaged copies of two scripts to the console host's Play and gathers the runs
 * that return ExitStuck. Codes 0 and 1 both count as an end, so a script that fails with an error
 * passes. The fixed seed repeats the same mutations as long as the two script files stay the same.
 */
namespace Engine.Story.Tests;

/// <summary>
/// The console host over the sample pair with lines broken at random: whatever a broken line does (a parse error, a
/// jump into a script that no longer parses, a missing label), every run must come to an end.
/// </summary>
public class ConsoleFuzzTests
{
    private static readonly string[] Garbage =
    [
        "/nosuchcommand", "/wait", "/wait -1", "/goto", "/set 1bad to=x", "[Day <] > broken", "Anna>", "/char", "= ", "/print \"open",
        "/goto sample_end label=nowhere", "/screen Nowhere", "/printer appearance=", "/input",
    ];

    private static string ContentFolder()
    {
        // Climbs from the test's output folder to the one holding the solution file; Parent is
        // null above the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return Path.Combine(dir.FullName, "content", "story");
        throw new DirectoryNotFoundException("ConsoleFuzzTests: repository root not found");
    }

    private static string Mutate(string source, Random random)
    {
        var lines = source.Split('\n').ToList();
        // One to three edits; the count check stops early once removals have emptied the list,
        // where lines[i] would throw.
        for (var n = random.Next(1, 4); n > 0 && lines.Count > 0; n--)
        {
            var i = random.Next(lines.Count);
            switch (random.Next(5))
            {
                case 0: lines.RemoveAt(i); break;
                case 1: lines.Insert(i, lines[i]); break;
                case 2: lines.Insert(i, Garbage[random.Next(Garbage.Length)]); break;
                // The last line has no successor to swap with, so it falls through to the default
                // case.
                case 3 when i + 1 < lines.Count: (lines[i], lines[i + 1]) = (lines[i + 1], lines[i]); break;
                default:
                    var line = lines[i];
                    var at = random.Next(line.Length + 1);
                    lines[i] = line[..at] + "x=\"[/"[random.Next(5)] + line[at..];
                    break;
            }
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void Every_run_of_a_mutated_script_pair_ends()
    {
        var folder = ContentFolder();
        var first = File.ReadAllText(Path.Combine(folder, "sample.story"));
        var second = File.ReadAllText(Path.Combine(folder, "sample_end.story"));
        var random = new Random(20261227);
        var stuck = new List<string>();
        for (var run = 0; run < 120; run++)
        {
            // When the first text is left whole, the second is always mutated, so no run plays an
            // untouched pair.
            var a = random.Next(3) == 0 ? first : Mutate(first, random);
            var b = random.Next(3) == 0 && a != first ? second : Mutate(second, random);
            var scripts = new MemoryScriptProvider().Add("sample", a).Add("sample_end", b);
            var result = StoryConsole.Program.Play("sample", scripts, TextWriter.Null, TextWriter.Null);
            if (result == StoryConsole.Program.ExitStuck) stuck.Add($"--- sample\n{a}\n--- sample_end\n{b}");
        }
        Assert.True(stuck.Count == 0, $"{stuck.Count} runs did not end, the first:\n{stuck.FirstOrDefault()}");
    }
}

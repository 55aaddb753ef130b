using System.Diagnostics;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The native copy's JSON reader has code only for the value-type instantiations listed for its compiler. A model
/// changed without writing the list again would fail in the native copy alone, at run time: this keeps the list
/// holding all that the assemblies as they are need.
/// </summary>
public sealed class NativeCopyInstantiationsTests
{
    [Fact]
    public async Task The_listed_json_instantiations_are_those_the_built_assemblies_need()
    {
        var root = GameProcess.RepositoryRoot;
        Assert.True(root != null, "the repository's root was not found above the test's folder");
        var listed = Path.Combine(root, "src", "Game.Desktop", "aot", "json-instantiations.rd.xml");
        var written = Path.Combine(Path.GetTempPath(), $"bubbles-instantiations-{Guid.NewGuid():N}.rd.xml");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = root,
            };
            foreach (var a in new[] { "run", "--project", Path.Combine("tools", "aot-instantiations"), "-c", "Release", "--", AppContext.BaseDirectory, written })
                start.ArgumentList.Add(a);
            using var tool = Process.Start(start)!;
            var output = tool.StandardOutput.ReadToEndAsync();
            var errors = tool.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await tool.WaitForExitAsync(timeout.Token);
            Assert.True(tool.ExitCode == 0, $"the instantiation tool failed\n{await output}\n{await errors}");
            // Listed ones no model needs any more cost a little size only; a missing one is a failure at run time.
            var have = File.ReadAllLines(listed).ToHashSet();
            var missing = File.ReadAllLines(written).Where(l => !have.Contains(l)).ToList();
            Assert.True(missing.Count == 0,
                "src/Game.Desktop/aot/json-instantiations.rd.xml lacks instantiations: write it again with " +
                "`dotnet run --project tools/aot-instantiations -- src/Game.Desktop/bin/Release/net10.0 src/Game.Desktop/aot/json-instantiations.rd.xml`\n" +
                string.Join("\n", missing.Take(10)));
        }
        finally
        {
            File.Delete(written);
        }
    }
}

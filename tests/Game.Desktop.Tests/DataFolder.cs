using System.Text.Json;

namespace Bubbles.Desktop.Tests;

/// <summary>A fresh data folder for the game under test (its preferences, log and saves), deleted at the end.</summary>
internal sealed class DataFolder : IDisposable
{
    /// <summary>The terms were agreed in an earlier run: the start-up goes on into the lobby.</summary>
    public const string TermsAgreed = """{ "Init.TermsAndConditions.Agreed": { "int": 1 } }""";

    /// <summary>Debug lines, such as the shots counter.</summary>
    public const string DebugLog = """{ "ZolvoLogger.LogLevel": { "int": 2 } }""";

    /// <summary>Debug lines and the analysis' dump of every turn: the switches the developers use.</summary>
    public const string DebugLogAndAnalysis = """{ "ZolvoLogger.LogLevel": { "int": 2 }, "PerformanceDiagnosticsEnabled.Enabled": { "int": 1 } }""";

    private DataFolder(string path)
    {
        Path = path;
        Log = new GameLog(File("game.log"));
    }

    public static DataFolder Create(string prefix) => new(Directory.CreateTempSubdirectory(prefix).FullName);

    public string Path { get; }
    public GameLog Log { get; }
    public string PreferencesFile => File("preferences.json");

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void WritePreferences(string json) => System.IO.File.WriteAllText(PreferencesFile, json);

    /// <summary>The whole-number preferences the game saved, by key.</summary>
    public Dictionary<string, int> IntPreferences()
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(PreferencesFile));
        var values = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.TryGetProperty("int", out var v)) values[p.Name] = v.GetInt32();
        return values;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

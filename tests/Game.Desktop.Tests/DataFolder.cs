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

    /// <summary>The flag of the intro a new player's first lobby visit plays.</summary>
    public const string IntroPlayedKey = "Vistas.IntroPlayed";

    /// <summary>The first season's first task, which the intro's start-up makes active.</summary>
    public const string FirstTaskId = "33662115-868b-56b0-8b51-9d9612135120";

    private DataFolder(string path, bool introSeen)
    {
        Path = path;
        Log = new GameLog(File("game.log"));
        IntroSeen = introSeen;
        if (introSeen) WritePreferences("{}");
    }

    /// <summary>
    /// A player who has seen the intro already, so that the lobby opens without a story, with the first task open as
    /// the intro's start-up leaves it; the preferences a test writes keep both unless they set the keys themselves.
    /// </summary>
    public static DataFolder Create(string prefix) => new(Directory.CreateTempSubdirectory(prefix).FullName, introSeen: true);

    /// <summary>A brand-new player: the first lobby visit plays the intro.</summary>
    public static DataFolder CreateNewPlayer(string prefix) => new(Directory.CreateTempSubdirectory(prefix).FullName, introSeen: false);

    public bool IntroSeen { get; }

    public string Path { get; }
    public GameLog Log { get; }
    public string PreferencesFile => File("preferences.json");

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void WritePreferences(string json) => System.IO.File.WriteAllText(PreferencesFile, IntroSeen ? WithIntroSeen(json) : json);

    private static string WithIntroSeen(string json)
    {
        System.Text.Json.Nodes.JsonObject? root;
        try { root = System.Text.Json.Nodes.JsonNode.Parse(json) as System.Text.Json.Nodes.JsonObject; }
        catch (JsonException) { return json; }
        if (root == null || root.ContainsKey(IntroPlayedKey)) return json;
        root[IntroPlayedKey] = new System.Text.Json.Nodes.JsonObject { ["int"] = 1 };
        if (!root.ContainsKey("Vistas.ActiveTasksCount") && !root.ContainsKey("Vistas.FinishedTasksCount"))
        {
            root["Vistas.ActiveTasksCount"] = new System.Text.Json.Nodes.JsonObject { ["int"] = 1 };
            root["Vistas.ActiveTask_0"] = new System.Text.Json.Nodes.JsonObject { ["string"] = FirstTaskId };
        }
        return root.ToJsonString();
    }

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

/*
 * Checks that season content is either loaded in full or refused with errors that name the
 * problem. One test loads the shipped JSON and runs it through TasksModel and SeasonsRepository.
 * The theory parses the same files afresh, applies one piece of damage from Refusals and feeds the
 * resulting text to Parse. The last test writes broken files to a temporary folder and checks the
 * fallback to empty content.
 */
using System.Text.Json.Nodes;
using Bubbles.Vistas;

namespace Bubbles.Tests.Vistas;

public class VistasContentLoaderTests
{
    /// <summary>
    /// Points into the test's output folder, so the content files must lie beside the test
    /// binaries.
    /// </summary>
    private static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, VistasContentLoader.RelativeDirectory);

    [Fact]
    public void The_shipped_first_season_loads_and_every_day_has_tasks_with_prices()
    {
        var result = VistasContentLoader.LoadDirectory(ShippedDirectory);

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var content = result.Content!;
        var model = new TasksModel(content.Tasks);
        model.Initialize();
        var seasons = new SeasonsRepository(content.Seasons, model);
        var season = Assert.Single(seasons.GetSeasonConfigs());
        Assert.True(season.Days.Count >= 3);
        foreach (var day in season.Days) Assert.NotEmpty(seasons.GetDayTasks(day.ID));
        Assert.All(content.Tasks.Tasks, t => Assert.InRange(t.StarPrice, 1, 5));
        Assert.True(model.TryGetTask(content.Seasons.FirstTaskScriptName, out var first));
        // The first-task script must lead to the first task in the loaded order, so moving tasks
        // around in the JSON can fail here.
        Assert.Equal(content.Tasks.Tasks[0].ID, first!.ID);
    }

    /// <summary>
    /// Reads and parses both files again on each call. JsonObject is mutable, so a shared copy
    /// would carry one case's damage into the next.
    /// </summary>
    private static (JsonObject Manifest, JsonObject Season) Shipped() =>
    (
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedDirectory, "seasons.json")))!.AsObject(),
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedDirectory, "season_01.json")))!.AsObject()
    );

    private static JsonObject FirstTask(JsonObject season) => season["tasks"]![0]!.AsObject();

    /// <summary>
    /// Each row holds a label, an edit to the parsed manifest or season, and text that some error
    /// must contain. Task names carry numbers: S002_D001_Path asks for season 2 and S001_D009_Path
    /// for day 9 of season 1, and both are refused as unknown. The loop row makes the first task
    /// start on S01_T09_Post as well, which closes a circle whose reported path begins with T01 and
    /// T02.
    /// </summary>
    public static TheoryData<string, Action<JsonObject, JsonObject>, string> Refusals() => new()
    {
        { "bad task name", (_, s) => FirstTask(s)["name"] = "Sxx1_D001_Path", "task \"Sxx1_D001_Path\": bad task name" },
        { "short task name", (_, s) => FirstTask(s)["name"] = "S001_D0", "task \"S001_D0\": bad task name, no day number" },
        { "unknown season", (_, s) => FirstTask(s)["name"] = "S002_D001_Path", "task \"S002_D001_Path\": unknown season 2" },
        { "unknown day", (_, s) => FirstTask(s)["name"] = "S001_D009_Path", "task \"S001_D009_Path\": unknown day 9 of season 1" },
        { "bad task id", (_, s) => FirstTask(s)["id"] = "1234", "bad id \"1234\"" },
        { "bad season id", (_, s) => s["id"] = "{not a guid}", "season \"Gull Cove Garden\": bad id \"{not a guid}\"" },
        { "bad day id", (_, s) => s["days"]![1]!["id"] = "", "day \"The shell fountain\": bad id \"\"" },
        { "bad choice id", (_, s) => s["tasks"]![1]!["choices"]![0]!["id"] = "gate", "choice \"gate_driftwood\": bad id \"gate\"" },
        { "duplicate task id", (_, s) => s["tasks"]![1]!["id"] = FirstTask(s)["id"]!.GetValue<string>(), "duplicate id" },
        { "negative price", (_, s) => FirstTask(s)["starPrice"] = -3, "negative star price -3" },
        { "missing season file", (m, _) => m["seasons"] = new JsonArray("season_09.json"), "season file \"season_09.json\" is missing" },
        { "season file outside the folder", (m, _) => m["seasons"] = new JsonArray("../secrets.json"), "bad season file name \"../secrets.json\"" },
        { "no first task", (m, _) => m["firstTaskScript"] = "Nowhere", "no task is activated by the first-task script \"Nowhere\"" },
        { "loop", (_, s) => FirstTask(s)["activationScripts"] = new JsonArray("S01_Start", "S01_T09_Post"),
            "loop: S001_D001_T01_ClearPath -> S001_D001_T02_Gate" },
        { "unknown field", (_, s) => FirstTask(s)["price"] = 2, "broken JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Broken_content_is_refused_whole_with_an_error_naming_the_problem(string why, Action<JsonObject, JsonObject> damage, string expected)
    {
        _ = why;
        var (manifest, season) = Shipped();
        damage(manifest, season);

        // The file lookup is a delegate, and null means the file does not exist. That is how the
        // season_09.json row gets its missing-file error.
        var result = VistasContentLoader.Parse(manifest.ToJsonString(), name => name == "season_01.json" ? season.ToJsonString() : null);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void Refused_content_is_logged_and_the_module_gets_empty_content()
    {
        using var log = new LogCapture();
        var dir = Directory.CreateTempSubdirectory("vistas-content-").FullName;
        try
        {
            // The manifest is well-formed, so the refusal has to come from the season file it
            // names.
            File.WriteAllText(Path.Combine(dir, "seasons.json"), "{ \"introScript\": \"Intro\", \"firstTaskScript\": \"A\", \"seasons\": [\"s.json\"] }");
            File.WriteAllText(Path.Combine(dir, "s.json"), "{ not json");

            var content = VistasContentLoader.LoadOrEmpty(dir);

            Assert.True(content.IsEmpty);
            Assert.Contains(log.Lines(Engine.Logging.LogLevel.Error), l => l.Contains("content refused") && l.Contains("s.json: broken JSON"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

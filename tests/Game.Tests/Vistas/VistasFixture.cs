using Bubbles.Vistas;

namespace Bubbles.Tests.Vistas;

/// <summary>Small hand-built configurations: ids are readable ("s1", "d1-2", "t5") and turned into stable GUIDs.</summary>
public static class VistasFixture
{
    public static Guid Id(string name)
    {
        var bytes = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name));
        return new Guid(bytes);
    }

    public static string Text(Guid id) => id.ToString("D");

    /// <summary>A task of season <paramref name="season"/> and day <paramref name="day"/>, named by the fixed-place rule.</summary>
    public static TaskConfig Task(string key, int season, int day, bool active = true, string[]? activation = null, string? post = null,
        string? provider = null, params string[] choices) =>
        new($"S{season:000}_D{day:000}_{key}", Text(Id(key)), isActive: active, activationScripts: activation ?? [],
            postExecuteScript: post ?? key + "_post", nextTaskProviderScript: provider,
            choices: choices.Select(c => new TaskChoiceConfig(Text(Id(c)), c)));

    /// <summary>Seasons with the given day counts ("s1" with "d1-1", "d1-2", …).</summary>
    public static SeasonsConfig Seasons(params int[] dayCounts)
    {
        var config = new SeasonsConfig("intro", "first");
        for (var s = 0; s < dayCounts.Length; s++)
        {
            var season = new SeasonConfig(Text(Id($"s{s + 1}")), $"Season {s + 1}");
            for (var d = 0; d < dayCounts[s]; d++) season.AddDay(new DayConfig(Text(Id($"d{s + 1}-{d + 1}")), $"Day {d + 1}"));
            config.AddSeason(season);
        }
        return config;
    }

    public static (SeasonsConfig Config, TasksModel Tasks, SeasonsRepository Seasons) Build(SeasonsConfig config, params ITaskConfig[] tasks)
    {
        var model = new TasksModel(new TasksRepository(tasks));
        model.Initialize();
        return (config, model, new SeasonsRepository(config, model));
    }
}

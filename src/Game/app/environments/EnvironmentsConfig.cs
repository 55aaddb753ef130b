using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.App.Environments;

/// <summary>The addresses of the remote configuration texts of the active environment.</summary>
public interface IEnvironmentsConfig
{
    string LevelsOrderConfigUrl { get; }
    string FeaturesConfigUrl { get; }
    string TasksConfigUrl { get; }
    string MinimumAppVersionConfigUrl { get; }
    string AchievementsConfigUrl { get; }
    string PaymentsConfigUrl { get; }
    string CommonConfigUrl { get; }
}

public sealed record EnvironmentConfig(
    string Name,
    string LevelsOrderConfigUrl,
    string FeaturesConfigUrl,
    string TasksConfigUrl,
    string MinimumAppVersionConfigUrl,
    string AchievementsConfigUrl,
    string PaymentsConfigUrl,
    string CommonConfigUrl)
{
    /// <summary>The tables as the game server lays them out under <paramref name="baseUrl"/>.</summary>
    public static EnvironmentConfig OnServer(string name, string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        return new EnvironmentConfig(name,
            b + "/levels/" + Uri.EscapeDataString("Levels order - Levels.csv"),
            b + "/config/features.csv",
            b + "/config/tasks.csv",
            b + "/config/minimum_app_version.txt",
            b + "/config/achievements.csv",
            b + "/config/payments.csv",
            b + "/config/common_config.csv");
    }
}

/// <summary>
/// The configuration environments; the active one is the preference "EnvironmentsConfig.Active" (0 when absent),
/// read again on every access so a switch applies without a restart. An index outside the list falls back to 0
/// with a warning.
/// </summary>
public sealed class EnvironmentsConfig : IEnvironmentsConfig
{
    public const string ActiveEnvironmentIndexPlayerPrefsKey = "EnvironmentsConfig.Active";

    private readonly IPreferences _preferences;

    public EnvironmentsConfig(IReadOnlyList<EnvironmentConfig> environments, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(environments);
        if (environments.Count == 0) throw new ArgumentException("EnvironmentsConfig: no environment is configured", nameof(environments));
        Environments = environments;
        _preferences = preferences;
    }

    public IReadOnlyList<EnvironmentConfig> Environments { get; }

    public EnvironmentConfig ActiveEnvironment
    {
        get
        {
            var index = _preferences.GetInt(ActiveEnvironmentIndexPlayerPrefsKey);
            if ((uint)index < (uint)Environments.Count) return Environments[index];
            Log.Warning($"EnvironmentsConfig: active index outside the list, using 0 index=\"{index}\", count=\"{Environments.Count}\"");
            return Environments[0];
        }
    }

    public string LevelsOrderConfigUrl => ActiveEnvironment.LevelsOrderConfigUrl;
    public string FeaturesConfigUrl => ActiveEnvironment.FeaturesConfigUrl;
    public string TasksConfigUrl => ActiveEnvironment.TasksConfigUrl;
    public string MinimumAppVersionConfigUrl => ActiveEnvironment.MinimumAppVersionConfigUrl;
    public string AchievementsConfigUrl => ActiveEnvironment.AchievementsConfigUrl;
    public string PaymentsConfigUrl => ActiveEnvironment.PaymentsConfigUrl;
    public string CommonConfigUrl => ActiveEnvironment.CommonConfigUrl;
}

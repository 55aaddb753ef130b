using Engine.Logging;

namespace Bubbles.App.Startup;

public interface IAppVersionModel
{
    AppVersion? MinimumSupportedAppVersion { get; set; }
    AppVersion AppVersion { get; }
    bool IsAppVersionSupported { get; }
}

public sealed class AppVersionModel : IAppVersionModel
{
    public AppVersionModel(string appVersionName)
    {
        if (!AppVersion.TryParse(appVersionName, out var version))
        {
            Log.Error($"AppVersionModel: the app's version name is not a version, versionName=\"{appVersionName}\"");
            version = AppVersion.Zero;
        }
        AppVersion = version;
    }

    public AppVersion? MinimumSupportedAppVersion { get; set; }
    public AppVersion AppVersion { get; }
    public bool IsAppVersionSupported => MinimumSupportedAppVersion is null || AppVersion >= MinimumSupportedAppVersion;

    /// <summary>The running game's version name: the game assembly's version, trimmed of a zero revision.</summary>
    public static string RunningVersionName()
    {
        var v = typeof(AppVersionModel).Assembly.GetName().Version ?? new Version(0, 1);
        return v.Revision > 0 ? v.ToString(4) : v.ToString(3);
    }
}

public static class MinimumAppVersionConfigCSVParser
{
    /// <summary>The whole text as one version; an unreadable text is logged as an error and reads as none (fail open).</summary>
    public static AppVersion? Parse(string? rawConfig)
    {
        if (AppVersion.TryParse(rawConfig?.Trim(), out var version)) return version;
        Log.Error("Could not parse minimum app version config");
        return null;
    }
}

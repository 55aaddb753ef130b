using Bubbles.App.Environments;
using Bubbles.App.Loading;
using Bubbles.App.Session;
using Bubbles.Player;

namespace Bubbles.App.Remote;

public static class FeaturesConfigCSVParser
{
    public sealed record FeatureConfig(FeatureType FeatureType, bool IsFeatureEnabled);

    private static readonly char[] Blanks = [' ', '\t', '\r', '\n'];

    /// <summary>
    /// The switches of the table: the header is skipped; field 0 names a feature (trimmed, any case; unknown names are
    /// dropped); field 1 is "true" (on for all) or the player's group (on for that group), anything else is off.
    /// </summary>
    public static IEnumerable<FeatureConfig> Parse(string rawConfig, string userABGroup)
    {
        var lines = rawConfig.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var fields = lines[i].Split(',');
            var name = fields[0].Trim(Blanks);
            if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse<FeatureType>(name, ignoreCase: true, out var feature)) continue;
            if (fields.Length < 2) throw new FormatException($"FeaturesConfigCSVParser: the row has no value, row=\"{i}\", feature=\"{name}\"");
            var value = fields[1].Trim(Blanks).ToLowerInvariant();
            yield return new FeatureConfig(feature, value == "true" || value == userABGroup);
        }
    }
}

public interface IFeaturesInitializer : ILoadingTask
{
    bool IsInitializing { get; }
    Task InitAsync();
}

/// <summary>
/// Fetches the features table with the sign-in and evaluates it once the sign-in has set the player's group.
/// A row without its value fails the step after the rows before it were applied.
/// </summary>
public sealed class FeaturesInitializer : InitializerLoadingTask, IFeaturesInitializer
{
    private readonly IEnvironmentsConfig _environments;
    private readonly IServerConfigDownloader _downloader;
    private readonly IFeaturesModel _features;
    private readonly IUserModel _user;
    private readonly Func<Task> _signInEnded;

    public FeaturesInitializer(IEnvironmentsConfig environments, IServerConfigDownloader downloader, IFeaturesModel features, IUserModel user,
        UserAuthentificationTask signIn)
        : this(environments, downloader, features, user, () => signIn.Completion)
    {
    }

    public FeaturesInitializer(IEnvironmentsConfig environments, IServerConfigDownloader downloader, IFeaturesModel features, IUserModel user,
        Func<Task> signInEnded)
    {
        _environments = environments;
        _downloader = downloader;
        _features = features;
        _user = user;
        _signInEnded = signInEnded;
    }

    protected override async Task RunAsync()
    {
        var text = await _downloader.DownloadConfigAsync(_environments.FeaturesConfigUrl);
        // The group is the one the sign-in of this run set; a cancelled run stops waiting for it.
        await _signInEnded().WaitAsync(RunToken);
        foreach (var row in FeaturesConfigCSVParser.Parse(text, _user.UserABGroup)) _features.SetFeatureEnabled(row.FeatureType, row.IsFeatureEnabled);
    }
}

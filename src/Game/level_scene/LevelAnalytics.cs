using Bubbles.Analytics;
using Bubbles.Player;

namespace Bubbles.LevelScene;

/// <summary>The five level parameters every level event ends with, read from the level model when it is sent.</summary>
public static class LevelAnalytics
{
    public static AnalyticsEventParametersBuilder LevelParameters(LevelsModel levels, AnalyticsEventParametersBuilder builder) => builder
        .AddOrSetParameter("level_id", levels.LevelId)
        .AddOrSetParameter("level_file_name", levels.LevelName)
        .AddOrSetParameter("level_file_id", levels.LevelFileId)
        .AddOrSetParameter("level_file_version", levels.LevelFileVersion)
        .AddOrSetParameter("level_file_revision", levels.LevelFileRevision);

    public static AnalyticsEventParametersBuilder Shots(LevelsModel levels, AnalyticsEventParametersBuilder builder) => builder
        .AddOrSetParameter("shots_used", levels.ShotsInitialCount - levels.ShotsLeft)
        .AddOrSetParameter("shots_left", levels.ShotsLeft);
}

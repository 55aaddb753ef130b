using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>The current level's data shared between the lobby, the level scene and the editor.</summary>
public sealed class LevelsModel : IBubbleSettingsKeeper
{
    public const string IsTapEnabledKey = "IsTapEnabled";

    private readonly IPreferences? _prefs;
    private bool _isTapEnabled;

    public LevelsModel([InjectOptional] IPreferences? prefs = null) => _prefs = prefs;

    /// <summary>The level editor's scroll position, restored when the editor comes back.</summary>
    public float EditorScrollPosition { get; set; }

    /// <summary>The level file's path, so the editor can reopen the same file.</summary>
    public string? LevelConfigFilePath { get; set; }

    /// <summary>Which in-level tutorial runs in this level.</summary>
    public TutorialStep TutorialStep { get; set; }

    /// <summary>Coins added on success; kept from the previous level when the catalogue names no reward.</summary>
    public int LevelCoinsReward { get; set; }

    /// <summary>The tap input variant, kept in the preference "IsTapEnabled" (a model without preferences keeps it in memory).</summary>
    public bool IsTapEnabled
    {
        get => _prefs != null ? _prefs.GetInt(IsTapEnabledKey) > 0 : _isTapEnabled;
        set
        {
            if (_prefs != null) _prefs.SetInt(IsTapEnabledKey, value ? 1 : 0);
            else _isTapEnabled = value;
        }
    }

    /// <summary>The level scene's grid settings, published when the level scene is composed; developer options tune it.</summary>
    public IBubbleGameSettings? BubbleGameSettings { get; set; }

    /// <summary>When set, edge markers start invisible (a developer option).</summary>
    public bool ShouldHideTapEdges { get; set; }

    private string? _levelJsonData;

    /// <summary>The level file's text; null or empty when no level is chosen.</summary>
    public string? LevelJsonData
    {
        get => _levelJsonData;
        set
        {
            _levelJsonData = value;
            LoadedLevel = null;
        }
    }

    /// <summary>
    /// The record read, parsed and checked from <see cref="LevelJsonData"/> before the level scene was asked for; the
    /// scene uses it instead of reading the text again. None when the text came another way (a path, the editor).
    /// </summary>
    public BubbleLevelVo? LoadedLevel { get; private set; }

    /// <summary>The kind of the level file's first goal.</summary>
    public LevelGoalType LevelGoalType { get; set; }

    /// <summary>The types of the file's fail conditions in file order; running out of shots when the file lists none.</summary>
    public IReadOnlyList<LevelFailConditionType> LevelFailConditions { get; set; } = new[] { LevelFailConditionType.OutOfShots };

    /// <summary>Where the level text came from as the user named it (a path), for messages; null names it by <see cref="LevelName"/>.</summary>
    public string? LevelSource { get; set; }

    /// <summary>Where leaving the level goes instead of the lobby: the level editor that test-plays it; none for the lobby.</summary>
    public App.SceneNames? LeaveLevelTo { get; set; }

    /// <summary>Why the last level file was refused, for the title screen to say; null once shown or when none was.</summary>
    public string? RefusedReason { get; set; }

    public int LevelId { get; set; }
    public string LevelName { get; set; } = "";
    public string? LevelFileId { get; set; }
    public string? LevelFileVersion { get; set; }
    public string? LevelFileRevision { get; set; }

    public int ShotsInitialCount { get; set; }
    public int ShotsLeft { get; set; }
    public int GoalItemsLeft { get; set; }
    public int GoalsInitialCount { get; set; }

    /// <summary>Like <see cref="SetLevel"/> for a record already checked against its text: the level scene takes it as it is.</summary>
    public void SetLoadedLevel(BubbleLevelVo level, string json, int levelId, string levelName)
    {
        SetLevel(level, json, levelId, levelName);
        LoadedLevel = level;
    }

    /// <summary>Fills the level fields from a level record the way the level loader does, keeping its text.</summary>
    public void SetLevel(BubbleLevelVo level, string json, int levelId = 0, string levelName = "")
    {
        ArgumentNullException.ThrowIfNull(level);
        LevelJsonData = json;
        LevelGoalType = level.Goals is { Count: > 0 } goals && goals[0] != null ? goals[0].LevelGoalType : LevelGoalType.CleaAllBubbles;
        var conditions = new List<LevelFailConditionType>();
        if (level.FailConditions == null) conditions.Add(LevelFailConditionType.OutOfShots);
        else foreach (var condition in level.FailConditions) conditions.Add(condition.LevelFailConditionType);
        LevelFailConditions = conditions;
        LevelFileId = level.Id;
        LevelFileVersion = level.Version;
        LevelFileRevision = level.Revision;
        LevelId = levelId;
        LevelName = levelName;
    }
}

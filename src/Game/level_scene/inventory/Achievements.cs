/*
 * Loads achievements from a CSV table, grants them as the player's level rises and remembers which
 * were granted. At start-up the initializer parses the cached file into the configuration service,
 * and the inventory initializer then copies level and booster pairs from there, so the load has to
 * come first. When a level is introduced, the unlocker selects configurations that are reached and
 * not yet unlocked, and hands their ids to AchievementsService. That service applies the rewards
 * through the matching applier and stores the ids in the preferences. The two installers bind
 * these parts according to the feature flags.
 */
using System.Globalization;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.LevelScene.Inventory;

public readonly record struct AchievementId(string Value)
{
    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "Start1" and "start1" are two achievements, in
    /// the table as well as in the saved list.
    /// </summary>
    public bool Equals(AchievementId other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    /// <summary>
    /// Must agree with Equals, because Distinct in the saved list relies on both. The fallback
    /// covers default(AchievementId), whose Value is null.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value ?? "");
    public override string ToString() => Value;
}

public enum AchievementUnlockConditionType
{
    /// <summary>
    /// The number is part of the table format, since a condition_type cell may hold "0" as well as
    /// "LevelStarted".
    /// </summary>
    LevelStarted = 0,
}

public enum RewardType
{
    GridItemType = 0,
}

/// <summary>
/// Has no members: consumers select conditions by concrete type through GetConfigurations and then
/// cast to read their data.
/// </summary>
public interface IAchievementUnlockCondition;

/// <summary>Met when a level starts and the player's level is at least <see cref="Level"/>.</summary>
public sealed record StartLevelAchievementUnlockCondition(int Level) : IAchievementUnlockCondition;

public interface IAchievementRewardPayload
{
    /// <summary>
    /// The key by which AchievementsService looks for an applier, so it has to match the payload
    /// type that the applier expects.
    /// </summary>
    RewardType RewardType { get; }
}

public sealed record GridItemTypeAchievementRewardPayload(int Amount, GridItemType GridItemType) : IAchievementRewardPayload
{
    public RewardType RewardType => RewardType.GridItemType;
}

public sealed record AchievementConfiguration(AchievementId ID, string Name, IAchievementUnlockCondition UnlockCondition,
    IReadOnlyList<IAchievementRewardPayload> Rewards);

public interface IAchievementsConfigurationService
{
    /// <summary>
    /// Configurations are kept in the order added, without a check for equal ids; Get answers with
    /// the first match.
    /// </summary>
    void AddConfiguration(AchievementConfiguration configuration);
    IReadOnlyList<AchievementConfiguration> GetConfigurations<TCondition>() where TCondition : IAchievementUnlockCondition;
    /// <summary>
    /// Throws InvalidOperationException for an unknown id, so pass ids that came from a loaded
    /// configuration.
    /// </summary>
    AchievementConfiguration Get(AchievementId achievementId);
}

public sealed class AchievementsConfigurationService : IAchievementsConfigurationService
{
    private readonly List<AchievementConfiguration> _configurations = new();

    public void AddConfiguration(AchievementConfiguration configuration) =>
        _configurations.Add(configuration ?? throw new ArgumentNullException(nameof(configuration)));

    /// <summary>
    /// Compares the exact runtime type, so a condition derived from TCondition, or TCondition given
    /// as an interface, matches nothing. The result is a new list, unaffected by later additions.
    /// </summary>
    public IReadOnlyList<AchievementConfiguration> GetConfigurations<TCondition>() where TCondition : IAchievementUnlockCondition =>
        _configurations.Where(c => c.UnlockCondition.GetType() == typeof(TCondition)).ToList();

    public AchievementConfiguration Get(AchievementId achievementId) =>
        _configurations.FirstOrDefault(c => c.ID.Equals(achievementId))
        ?? throw new InvalidOperationException($"AchievementsConfigurationService: no such achievement, achievementId=\"{achievementId}\"");
}

/// <summary>
/// Reads achievements.csv: columns found by their exact header text in any order, fields split on "," without
/// quoting. A bad line is logged with its first failure and skipped; the others load.
/// </summary>
public sealed class AchievementsConfigurationCSVParser
{
    /// <summary>
    /// Used in log messages; the path that is actually read comes from AchievementsTableFile.
    /// </summary>
    public const string FileName = "achievements.csv";
    private static readonly string[] Columns =
        ["id", "name", "condition_type", "condition_level", "reward_type", "reward_amount", "reward_grid_item_type"];

    public IReadOnlyList<AchievementConfiguration> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Dropping "\r" lets Windows line ends work; otherwise the last header would read
        // "reward_grid_item_type\r" and not be found. Empty lines are removed before the header is
        // taken, so blank lines at the top do no harm.
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();
        var result = new List<AchievementConfiguration>();
        if (lines.Count == 0)
        {
            Log.Warning($"AchievementsConfigurationCSVParser: the table has no header, file=\"{FileName}\"");
            return result;
        }
        // Maps each column to its index in the header, or to -1 when it is absent. An absent
        // column does not stop the parse here: each data line then fails in TryParseLine with a
        // message naming that column.
        var positions = Columns.ToDictionary(c => c, c => Array.IndexOf(lines[0], c), StringComparer.Ordinal);
        for (var i = 1; i < lines.Count; i++)
        {
            if (TryParseLine(lines[i], positions, out var configuration, out var error)) result.Add(configuration!);
            else Log.Error($"{error}, file=\"{FileName}\", line=\"{i + 1}\"");
        }
        return result;
    }

    /// <summary>
    /// Checks the cells in a fixed order and stops at the first failure, which becomes the one
    /// error logged for the line. The configuration is built only after the last check, so it stays
    /// null whenever the result is false.
    /// </summary>
    private static bool TryParseLine(string[] cells, Dictionary<string, int> positions, out AchievementConfiguration? configuration, out string error)
    {
        configuration = null;
        error = "";
        // Null means either that the header lacks the column (-1) or that the line is too short.
        // With reward_amount at index 5, a line of four cells gives null. An empty cell gives ""
        // and is not missing.
        string? Cell(string column) => positions[column] is var p && p >= 0 && p < cells.Length ? cells[p] : null;
        bool Missing(string column, out string message)
        {
            message = $"AchievementsConfigurationCSVParser: the line has no cell for a column, column=\"{column}\"";
            return false;
        }

        if (Cell("id") is not { } id) return Missing("id", out error);
        if (Cell("name") is not { } name) return Missing("name", out error);

        if (Cell("condition_type") is not { } conditionText) return Missing("condition_type", out error);
        if (!TryParseEnum<AchievementUnlockConditionType>(conditionText, out var condition))
            return Fail($"Failed parse IAchievementUnlockCondition, value=\"{conditionText}\"", out error);
        // Needed after a successful parse because TryParseEnum accepts any int: "7" becomes a
        // value with no member and is refused here.
        if (condition != AchievementUnlockConditionType.LevelStarted)
            return Fail($"Not supported IAchievementUnlockCondition, value=\"{conditionText}\"", out error);

        if (Cell("condition_level") is not { } levelText) return Missing("condition_level", out error);
        // Takes digits with an optional leading sign, independent of the device culture. "12" and
        // "+12" pass; "12.0" and " 12" fail.
        if (!int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            return Fail($"AchievementsConfigurationCSVParser: the condition level is not a whole number, value=\"{levelText}\"", out error);

        if (Cell("reward_type") is not { } rewardText) return Missing("reward_type", out error);
        if (!TryParseEnum<RewardType>(rewardText, out var rewardType))
            return Fail($"Failed parse RewardType, value=\"{rewardText}\"", out error);
        if (rewardType != RewardType.GridItemType)
            return Fail($"Not supported RewardType, value=\"{rewardText}\"", out error);

        if (Cell("reward_grid_item_type") is not { } typeText) return Missing("reward_grid_item_type", out error);
        if (!TryParseEnum<GridItemType>(typeText, out var gridItemType))
            return Fail($"AchievementsConfigurationCSVParser: not a grid item type, value=\"{typeText}\"", out error);
        // A numeric cell parses even when no member has that number, so this check keeps undefined
        // item types out of the inventory.
        if (!Enum.IsDefined(gridItemType))
            return Fail($"Not supported GridItemType, value=\"{typeText}\"", out error);

        if (Cell("reward_amount") is not { } amountText) return Missing("reward_amount", out error);
        if (!int.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return Fail($"AchievementsConfigurationCSVParser: the reward amount is not a whole number, value=\"{amountText}\"", out error);
        // A tampered or broken table must not take boosters away.
        if (amount < 0)
            return Fail($"AchievementsConfigurationCSVParser: a reward amount below 0 is refused, value=\"{amountText}\"", out error);

        // One line yields one achievement with exactly one reward. The condition is always the
        // start-level one, since any other type was refused above.
        configuration = new AchievementConfiguration(new AchievementId(id), name, new StartLevelAchievementUnlockCondition(level),
            [new GridItemTypeAchievementRewardPayload(amount, gridItemType)]);
        return true;
    }

    /// <summary>
    /// Sets the error and returns false in one expression, so that each check can leave the method
    /// with a single return.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    // A member name matched exactly, or a decimal number; nothing else (no case folding, no flag lists).
    private static bool TryParseEnum<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        if (text.Length == 0) return false;
        // Numbers are tried before names and are not checked against the members; callers do that.
        // A number outside the int range falls through to the name test and fails there.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            value = (T)Enum.ToObject(typeof(T), number);
            return true;
        }
        // Enum.TryParse alone would also accept padded names and comma-separated lists; requiring
        // an exact member name first rules these out.
        return Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse(text, ignoreCase: false, out value);
    }
}

/// <summary>The cached achievements table, named by the start-up that downloads it.</summary>
public sealed record AchievementsTableFile(string Path);

/// <summary>
/// A marker without members, which AchievementsInstaller uses to ask whether a loader is already
/// bound.
/// </summary>
public interface IAchievementsConfigurationInitializer;

public sealed class AchievementsConfigurationInitializer : IAchievementsConfigurationInitializer, IInitializable
{
    private readonly IAchievementsConfigurationService _service;
    private readonly AchievementsConfigurationCSVParser _parser;
    /// <summary>
    /// Null when the container has no AchievementsTableFile; Initialize then treats the path as
    /// empty.
    /// </summary>
    private readonly AchievementsTableFile? _file;

    public AchievementsConfigurationInitializer(IAchievementsConfigurationService service, AchievementsConfigurationCSVParser parser,
        [InjectOptional] AchievementsTableFile? file = null)
    {
        _service = service;
        _parser = parser;
        _file = file;
    }

    /// <summary>
    /// Runs once per loader: a second call would append the same achievements again, as the service
    /// does not compare ids. A missing or unreadable table is logged and leaves the service as it
    /// was, so the game goes on without these achievements.
    /// </summary>
    public void Initialize()
    {
        var path = _file?.Path ?? "";
        if (path.Length == 0 || !File.Exists(path))
        {
            Log.Warning($"AchievementsConfigurationInitializer: Config file ws not found, rawConfigPath=\"{path}\"");
            return;
        }
        string text;
        // The file can still vanish or be locked after the Exists check. Those failures are
        // logged; exceptions of other kinds pass through to the caller.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AchievementsConfigurationInitializer: the table could not be read, rawConfigPath=\"{path}\", error=\"{e.Message}\"");
            return;
        }
        foreach (var configuration in _parser.Parse(text)) _service.AddConfiguration(configuration);
    }
}

public interface IUserAchievementsModel
{
    /// <summary>
    /// Setting replaces the whole stored list, so a caller that adds an id must assign the old ids
    /// together with the new one.
    /// </summary>
    IReadOnlyList<AchievementId> UnlockedAchievements { get; set; }
    bool IsUnlocked(AchievementId achievementId);
}

/// <summary>The unlocked ids in the preferences, in the order first unlocked; read on every access.</summary>
public sealed class UserAchievementsModel : IUserAchievementsModel
{
    /// <summary>
    /// Names data already saved on players' devices. With a changed key the getter would find no
    /// ids, and rewards would be granted again.
    /// </summary>
    public const string UnlockedIdsKey = "Achievements.UnclockedIds";
    private readonly IPreferences _prefs;

    public UserAchievementsModel(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    public IReadOnlyList<AchievementId> UnlockedAchievements
    {
        // RemoveEmptyEntries turns an absent or empty setting into an empty list, not a list with
        // one blank id. Each read builds a new list, so changing it does not alter the store.
        get => _prefs.GetString(UnlockedIdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => new AchievementId(t)).ToList();
        // The comma is the separator, so an id must not contain one; ids from the table cannot,
        // because the parser splits its lines on commas. Ids [a, b, a] are stored as "a,b".
        set => _prefs.SetString(UnlockedIdsKey, string.Join(",", value.Distinct().Select(i => i.Value)));
    }

    public bool IsUnlocked(AchievementId achievementId) => UnlockedAchievements.Contains(achievementId);
}

public interface IAchievementRewardApplier
{
    /// <summary>
    /// For each RewardType exactly one bound applier should answer true; with none or several,
    /// AchievementsService logs an error and applies nothing.
    /// </summary>
    bool IsSupportReward(RewardType rewardType);
    void Apply(IAchievementRewardPayload reward);
}

public sealed class BoosterAchievementRewardApplier : IAchievementRewardApplier
{
    private readonly IUserInventoryModel _inventory;

    public BoosterAchievementRewardApplier(IUserInventoryModel inventory) => _inventory = inventory;

    public bool IsSupportReward(RewardType rewardType) => rewardType == RewardType.GridItemType;

    public void Apply(IAchievementRewardPayload reward)
    {
        // A payload of any other record type is passed over without a log entry, so the type test
        // and IsSupportReward have to be extended together.
        if (reward is GridItemTypeAchievementRewardPayload booster) _inventory.AddItem(booster.GridItemType, booster.Amount);
    }
}

/// <summary>
/// Grants achievements. Each one's id is stored right after its rewards and the store is written at once, so the
/// grant and the record of it reach the file together: a kill can lose both, never grant twice.
/// </summary>
public sealed class AchievementsService
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly IUserAchievementsModel _user;
    /// <summary>
    /// The appliers bound in the container; ApplyReward searches them anew for each reward.
    /// </summary>
    private readonly IReadOnlyList<IAchievementRewardApplier> _appliers;
    /// <summary>
    /// Optional: without it the ids are still set in the preferences, but this class does not force
    /// the write.
    /// </summary>
    private readonly PreferencesFlush? _flush;

    public AchievementsService(IAchievementsConfigurationService configurations, IUserAchievementsModel user,
        IReadOnlyList<IAchievementRewardApplier> appliers, [InjectOptional] PreferencesFlush? flush = null)
    {
        _configurations = configurations;
        _user = user;
        _appliers = appliers;
        _flush = flush;
    }

    public bool IsUnlocked(AchievementId achievementId) => _user.IsUnlocked(achievementId);

    /// <summary>
    /// Grants ids one at a time and skips those already unlocked, including repeats within the
    /// call. With "a" unlocked and input a, b, b, the first is logged, b is granted once and the
    /// second b is logged.
    /// </summary>
    public void Unlock(IEnumerable<AchievementId> achievementIds)
    {
        // A working copy that grows with the loop. It is what catches repeats, and it is assigned
        // back after each grant.
        var unlocked = _user.UnlockedAchievements.ToList();
        foreach (var id in achievementIds)
        {
            if (unlocked.Contains(id))
            {
                Log.Error($"Achievement already unlocked, achievementId=\"{id}\"");
                continue;
            }
            // Get runs before any reward of this id is applied, so an unknown id throws with
            // nothing granted for it. Ids handled earlier in the loop are already stored.
            foreach (var reward in _configurations.Get(id).Rewards) ApplyReward(reward);
            unlocked.Add(id);
            // Adding to the local list does not reach the preferences; this assignment does. It
            // has to stay inside the loop, before SaveNow, so that each write includes the id just
            // granted.
            _user.UnlockedAchievements = unlocked;
            _flush?.SaveNow();
        }
    }

    /// <summary>
    /// Errors are logged and not thrown, so Unlock goes on to the next reward and still records the
    /// achievement as unlocked.
    /// </summary>
    private void ApplyReward(IAchievementRewardPayload reward)
    {
        var appliers = _appliers.Where(a => a.IsSupportReward(reward.RewardType)).ToList();
        if (appliers.Count == 0)
        {
            Log.Error($"Reward is not supported, RewardType=\"{reward.RewardType}\"");
            return;
        }
        // Applying several would grant the reward more than once, so an ambiguous match grants
        // nothing and the log names the candidates.
        if (appliers.Count > 1)
        {
            Log.Error($"Multiple reward appliers are not supported, RewardType=\"{reward.RewardType}\", rewardAppliers=\"{string.Join(",", appliers.Select(a => a.GetType().Name))}\"");
            return;
        }
        appliers[0].Apply(reward);
    }
}

/// <summary>At every level start, unlocks the achievements whose level the player has reached.</summary>
public sealed class StartLevelAchievementUnlocker : IInitializable, IDisposable
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly AchievementsService _service;
    private readonly IUserModel _user;
    /// <summary>
    /// Null where no level controller is bound; Initialize then subscribes to nothing, and
    /// UnlockReached can still be called directly.
    /// </summary>
    private readonly IBubbleLevelController? _level;
    /// <summary>
    /// True between a successful Initialize and Dispose, so that Dispose removes the handler only
    /// if it was added and a repeated Dispose does nothing.
    /// </summary>
    private bool _listening;

    public StartLevelAchievementUnlocker(IAchievementsConfigurationService configurations, AchievementsService service, IUserModel user,
        [InjectOptional] IBubbleLevelController? level = null)
    {
        _configurations = configurations;
        _service = service;
        _user = user;
        _level = level;
    }

    public void Initialize()
    {
        if (_level == null) return;
        _level.LevelIntroduced += OnLevelIntroduced;
        _listening = true;
    }

    public void Dispose()
    {
        if (_listening && _level != null) _level.LevelIntroduced -= OnLevelIntroduced;
        _listening = false;
    }

    /// <summary>
    /// The event's argument is not used: unlocking runs at once, inside the event call.
    /// </summary>
    private void OnLevelIntroduced(Bubbles.Toolkit.IDeferredInvocation _) => UnlockReached();

    /// <summary>
    /// Selects by "at least", not "equal", so achievements of skipped levels are caught up. At user
    /// level 5, with achievements at 3, 5 and 8 and the first already unlocked, only the one at 5
    /// is passed on.
    /// </summary>
    public void UnlockReached()
    {
        var level = _user.UserLevel;
        // The cast holds because GetConfigurations returns only that exact condition type. Leaving
        // out unlocked ids matters at each level start, as Unlock logs an error for every one it
        // is given.
        var ids = _configurations.GetConfigurations<StartLevelAchievementUnlockCondition>()
            .Where(c => ((StartLevelAchievementUnlockCondition)c.UnlockCondition).Level <= level && !_service.IsUnlocked(c.ID))
            .Select(c => c.ID).ToList();
        if (ids.Count > 0) _service.Unlock(ids);
    }
}

/// <summary>Fills the booster unlock table from the achievements: a booster is available at its achievement's level.</summary>
public sealed class InventoryConfigurationInitializer : IInitializable
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly InventoryConfiguration _table;

    public InventoryConfigurationInitializer(IAchievementsConfigurationService configurations, InventoryConfiguration table)
    {
        _configurations = configurations;
        _table = table;
    }

    /// <summary>
    /// Needs the achievements loaded beforehand. Only the first reward of each achievement counts,
    /// and its amount is dropped: level 5 with three items of a type gives the pair (5, that type).
    /// Achievements with no rewards or another first reward are left out.
    /// </summary>
    public void Initialize() => _table.AddConfigurations(_configurations.GetConfigurations<StartLevelAchievementUnlockCondition>()
        .Where(c => c.Rewards.Count > 0 && c.Rewards[0] is GridItemTypeAchievementRewardPayload)
        .Select(c => (((StartLevelAchievementUnlockCondition)c.UnlockCondition).Level, ((GridItemTypeAchievementRewardPayload)c.Rewards[0]).GridItemType)));
}

/// <summary>The achievements of a scene; nothing when the feature is off.</summary>
public sealed class AchievementsInstaller : Installer
{
    /// <summary>
    /// Filled by Construct, which has to run before InstallBindings; while it is null the feature
    /// counts as off.
    /// </summary>
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Achievements)) return;
        // A second loader feeding the same configuration service would add each achievement twice,
        // so an existing one is kept.
        if (!container.HasBinding<IAchievementsConfigurationInitializer>())
        {
            container.BindInterfacesTo<AchievementsConfigurationInitializer>().AsSingle();
            // Set against the -5 of InventoryConfigurationInitializer, which reads the
            // achievements that this one loads. Keep the two numbers in this order.
            container.BindExecutionOrder<AchievementsConfigurationInitializer>(-10);
        }
        container.Bind<AchievementsConfigurationCSVParser>().AsSingle();
        // IfNotBound keeps a binding made earlier, here and for the configuration service below,
        // so that both can be shared with code that set them up first.
        container.Bind<IUserAchievementsModel>().To<UserAchievementsModel>().AsSingle().IfNotBound();
        container.Bind<IAchievementsConfigurationService>().To<AchievementsConfigurationService>().AsSingle().IfNotBound();
        container.Bind<AchievementsService>().AsSingle();
        // The interfaces let the container drive Initialize and Dispose; the self binding lets
        // other code resolve the class and call UnlockReached.
        container.BindInterfacesAndSelfTo<StartLevelAchievementUnlocker>().AsSingle();
        container.BindInterfacesTo<BoosterAchievementRewardApplier>().AsSingle();
    }
}

/// <summary>The level's booster unlock table, filled from the achievements when both features are on.</summary>
public sealed class InventoryInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Inventory)) return;
        // The initializer depends on IAchievementsConfigurationService, which
        // AchievementsInstaller binds under this same flag.
        if (_features.IsFeatureEnabled(FeatureType.Achievements))
        {
            container.BindInterfacesAndSelfTo<InventoryConfigurationInitializer>().AsSingle();
            container.BindExecutionOrder<InventoryConfigurationInitializer>(-5);
        }
        // Bound even when achievements are off, so that consumers can still resolve the table; it
        // is then not filled from here.
        container.Bind<InventoryConfiguration>().AsSingle();
    }
}

/*
 * Collects the keys and values of one analytics event or log record and hands out a read-only copy
 * for sending. The typed setters all go through AddOrSetParameter, which checks the kind of the
 * value, stores it in one ordered dictionary and returns the same builder, so calls chain. Build
 * writes the build and session facts into that same dictionary before copying it, so a sender's
 * own value for one of those keys does not survive.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Analytics;

/// <summary>
/// An event's parameters in the order their keys were first set (the order of the record's members). Values are
/// text (may be null), 32- or 64-bit integers, booleans, grid item types, grid coordinates or GUIDs. Setting a key
/// again replaces its value and keeps its place. Filled by the sender, enriched in place, not reused afterwards.
/// </summary>
public sealed class AnalyticsEventParametersBuilder
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: two spellings that differ only in case are two
    /// separate entries.
    /// </summary>
    private readonly OrderedDictionary<string, object?> _parameters = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts keys, including those whose value is null; setting a key a second time does not raise
    /// it.
    /// </summary>
    public int Count => _parameters.Count;
    public IEnumerable<string> Keys => _parameters.Keys;
    /// <summary>
    /// Evaluated while it is enumerated, not when the property is read, so a sequence kept for
    /// later shows the values current at that time. Use Build for a stable snapshot.
    /// </summary>
    public IEnumerable<KeyValuePair<string, object?>> Parameters => Keys.Select(k => new KeyValuePair<string, object?>(k, GetParameterValue(k)));

    /// <summary>
    /// The single way into the dictionary. Callers with keys of their own use it directly, and get
    /// the same check as the typed setters.
    /// </summary>
    public AnalyticsEventParametersBuilder AddOrSetParameter(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Runs before the write, so a rejected value leaves the builder as it was, including any
        // earlier value under that key.
        CheckKind(key, value);
        _parameters[key] = value;
        return this;
    }

    /// <summary>
    /// True also for a key that was set to null, which GetParameterValue cannot tell from a missing
    /// one.
    /// </summary>
    public bool IsParameterSet(string key) => _parameters.ContainsKey(key);

    /// <summary>
    /// Answers null instead of throwing when the key was never set.
    /// </summary>
    public object? GetParameterValue(string key) => _parameters.TryGetValue(key, out var value) ? value : null;

    /// <summary>Adds the build step's keys, then answers a copy of every pair in order.</summary>
    public IReadOnlyDictionary<string, object?> Build(IBuildInfoConfig buildInfo, IAnalyticsSession session)
    {
        ArgumentNullException.ThrowIfNull(buildInfo);
        ArgumentNullException.ThrowIfNull(session);
        // These calls change this builder, not just the result. Keys not yet present are appended
        // after the sender's own, in the order written here; a key already present takes the new
        // value but stays where it was. For example, a sender that set the platform first still
        // has it first, now with the session's value. Calling Build again refreshes the values
        // without adding duplicates.
        SetPlatform(session.Platform)
            .SetAppVersion(session.AppVersion)
            .SetIsDebug(session.IsDebug)
            .SetSessionId(session.SessionId)
            .SetIsFirstSession(session.IsFirstSession)
            .SetSessionCount(session.SessionCount)
            .SetDeviceModel(session.DeviceModel)
            .SetDeviceName(session.DeviceName)
            .SetDeviceUniqueId(session.DeviceUniqueId)
            .SetBuildTarget(buildInfo.CloudBuildTargetName)
            .SetBuildNumber(buildInfo.BuildNumber)
            .SetBuildDate(buildInfo.BuildStartTime)
            .SetVCSBranchName(buildInfo.BranchName)
            .SetVCSCommitId(buildInfo.CommitId);
        // The inner copy cuts the link to this builder, so later setters do not reach a result
        // already handed out, and the wrapper refuses writes from the destinations that share it.
        // The comparer is passed again so that lookups in the copy stay ordinal.
        return new System.Collections.ObjectModel.ReadOnlyDictionary<string, object?>(new OrderedDictionary<string, object?>(_parameters, StringComparer.Ordinal));
    }

    /// <summary>
    /// Fails at the call that sets the value, where the offending key and type are still known,
    /// rather than later when a destination reads it.
    /// </summary>
    private static void CheckKind(string key, object? value)
    {
        // Matches the runtime type exactly, with no numeric widening: a float, a short or an enum
        // other than GridItemType is refused even though it would convert to int or double. Null
        // passes for any key. A new kind added here must also be understood by the code that reads
        // the parameters.
        if (value is null or string or int or long or double or bool or GridItemType or Vector2Int or Guid) return;
        throw new ArgumentException($"AnalyticsEventParametersBuilder: unsupported value kind key=\"{key}\", type=\"{value.GetType().Name}\"", nameof(value));
    }

    /// <summary>
    /// Null becomes empty text before conversion, so setters using this never store null because
    /// their argument was null.
    /// </summary>
    private static string Snake(string? text) => NamingUtil.CamelCaseToUnderscore(text ?? "");

    /// <summary>
    /// Takes the name in camel case and stores the converted form, so callers should not convert it
    /// first.
    /// </summary>
    public AnalyticsEventParametersBuilder SetType(string type) => AddOrSetParameter(ServerLogFields.LogType, Snake(type));
    /// <summary>
    /// Free text, stored unchanged. A null message still sets the key, as with the other setters
    /// that take nullable text.
    /// </summary>
    public AnalyticsEventParametersBuilder SetMessage(string? message) => AddOrSetParameter(ServerLogFields.Message, message);
    public AnalyticsEventParametersBuilder SetBiEvent(string biEvent) => AddOrSetParameter(ServerLogFields.BiEvent, Snake(biEvent));
    public AnalyticsEventParametersBuilder SetUserId(string? value) => AddOrSetParameter(ServerLogFields.UserId, value);
    public AnalyticsEventParametersBuilder SetUserName(string? value) => AddOrSetParameter(ServerLogFields.UserName, value);
    /// <summary>
    /// The numeric setters check no range: zero and negative numbers are stored as given.
    /// </summary>
    public AnalyticsEventParametersBuilder SetUserLevel(int value) => AddOrSetParameter(ServerLogFields.UserLevel, value);
    public AnalyticsEventParametersBuilder SetUserStars(int value) => AddOrSetParameter(ServerLogFields.UserStars, value);
    public AnalyticsEventParametersBuilder SetUserCoins(int value) => AddOrSetParameter(ServerLogFields.UserCoins, value);
    public AnalyticsEventParametersBuilder SetUserLives(int value) => AddOrSetParameter(ServerLogFields.UserLives, value);
    public AnalyticsEventParametersBuilder SetUserColorBoosters(int value) => AddOrSetParameter(ServerLogFields.UserColorBoosters, value);
    public AnalyticsEventParametersBuilder SetUserLineBoosters(int value) => AddOrSetParameter(ServerLogFields.UserLineBoosters, value);
    public AnalyticsEventParametersBuilder SetUserColumnBoosters(int value) => AddOrSetParameter(ServerLogFields.UserColumnBoosters, value);
    public AnalyticsEventParametersBuilder SetABVersion(string? value) => AddOrSetParameter(ServerLogFields.ABVersion, value);
    /// <summary>
    /// This and the other build and session setters are called by Build, so setting them by hand
    /// earlier affects only the position of the key, not its final value.
    /// </summary>
    public AnalyticsEventParametersBuilder SetPlatform(string? value) => AddOrSetParameter(ServerLogFields.Platform, value);
    public AnalyticsEventParametersBuilder SetAppVersion(string? value) => AddOrSetParameter(ServerLogFields.AppVersion, value);
    public AnalyticsEventParametersBuilder SetBuildTarget(string? value) => AddOrSetParameter(ServerLogFields.BuildTarget, value);
    public AnalyticsEventParametersBuilder SetBuildNumber(string? value) => AddOrSetParameter(ServerLogFields.BuildNumber, value);
    /// <summary>
    /// Text as the build info supplies it; no date is parsed or reformatted here.
    /// </summary>
    public AnalyticsEventParametersBuilder SetBuildDate(string? value) => AddOrSetParameter(ServerLogFields.BuildDate, value);
    public AnalyticsEventParametersBuilder SetVCSCommitId(string? value) => AddOrSetParameter(ServerLogFields.VcsCommitId, value);
    public AnalyticsEventParametersBuilder SetVCSBranchName(string? value) => AddOrSetParameter(ServerLogFields.VcsBranchName, value);
    public AnalyticsEventParametersBuilder SetIsDebug(bool value) => AddOrSetParameter(ServerLogFields.IsDebug, value);
    public AnalyticsEventParametersBuilder SetIsFirstSession(bool value) => AddOrSetParameter(ServerLogFields.IsFirstSession, value);
    /// <summary>
    /// Stored as a 64-bit integer even when the caller passes an int, because the argument widens
    /// first. Code that unboxes the value must ask for long here, but for int with setters such as
    /// SetLevelId.
    /// </summary>
    public AnalyticsEventParametersBuilder SetSessionId(long value) => AddOrSetParameter(ServerLogFields.SessionId, value);
    /// <summary>
    /// Expects milliseconds and does no unit conversion.
    /// </summary>
    public AnalyticsEventParametersBuilder SetSessionTime(long milliseconds) => AddOrSetParameter(ServerLogFields.SessionTime, milliseconds);
    public AnalyticsEventParametersBuilder SetSessionCount(long value) => AddOrSetParameter(ServerLogFields.SessionCount, value);
    public AnalyticsEventParametersBuilder SetDeviceModel(string? value) => AddOrSetParameter(ServerLogFields.DeviceModel, value);
    public AnalyticsEventParametersBuilder SetDeviceName(string? value) => AddOrSetParameter(ServerLogFields.DeviceName, value);
    public AnalyticsEventParametersBuilder SetDeviceUniqueId(string? value) => AddOrSetParameter(ServerLogFields.DeviceUniqueId, value);
    public AnalyticsEventParametersBuilder SetLevelId(int value) => AddOrSetParameter(ServerLogFields.LevelId, value);
    public AnalyticsEventParametersBuilder SetLevelFileName(string? value) => AddOrSetParameter(ServerLogFields.LevelFileName, value);
    public AnalyticsEventParametersBuilder SetLevelFileId(string? value) => AddOrSetParameter(ServerLogFields.LevelFileId, value);
    public AnalyticsEventParametersBuilder SetLevelFileVersion(string? value) => AddOrSetParameter(ServerLogFields.LevelFileVersion, value);
    public AnalyticsEventParametersBuilder SetLevelFileRevision(string? value) => AddOrSetParameter(ServerLogFields.LevelFileRevision, value);
    /// <summary>
    /// Kept as the enum value rather than text, one of the kinds CheckKind lets through; turning it
    /// into text is left to the reader of the parameters.
    /// </summary>
    public AnalyticsEventParametersBuilder SetGridItemType(GridItemType value) => AddOrSetParameter(ServerLogFields.GridItemType, value);
    /// <summary>
    /// Kept as one structured value under one key, not split into X and Y.
    /// </summary>
    public AnalyticsEventParametersBuilder SetCoordinate(Vector2Int value) => AddOrSetParameter(ServerLogFields.Coordinate, value);
    public AnalyticsEventParametersBuilder SetBubblesPopped(int value) => AddOrSetParameter(ServerLogFields.BubblesPopped, value);
    public AnalyticsEventParametersBuilder SetBubblesFell(int value) => AddOrSetParameter(ServerLogFields.BubblesFell, value);
    public AnalyticsEventParametersBuilder SetIsBigWinShot(bool value) => AddOrSetParameter(ServerLogFields.BigWinShot, value);
    /// <summary>
    /// Independent of SetShotsLeft: neither is computed from the other, so the sender must supply a
    /// matching pair.
    /// </summary>
    public AnalyticsEventParametersBuilder SetShotsUsed(int value) => AddOrSetParameter(ServerLogFields.ShotsUsed, value);
    public AnalyticsEventParametersBuilder SetShotsLeft(int value) => AddOrSetParameter(ServerLogFields.ShotsLeft, value);
    public AnalyticsEventParametersBuilder SetLevelGoalTarget(int value) => AddOrSetParameter(ServerLogFields.LevelGoalTarget, value);
    /// <summary>The member name as declared, not snake case.</summary>
    public AnalyticsEventParametersBuilder SetLevelGoalType(LevelGoalType value) => AddOrSetParameter(ServerLogFields.LevelGoalType, value.ToString());
    public AnalyticsEventParametersBuilder SetGoalItemsLeft(int value) => AddOrSetParameter(ServerLogFields.GoalLeft, value);
    public AnalyticsEventParametersBuilder SetDuration(long value) => AddOrSetParameter(ServerLogFields.Duration, value);
    public AnalyticsEventParametersBuilder SetProgress(int value) => AddOrSetParameter(ServerLogFields.Progress, value);
    public AnalyticsEventParametersBuilder SetPrice(long value) => AddOrSetParameter(ServerLogFields.Price, value);
    public AnalyticsEventParametersBuilder SetIndex(int value) => AddOrSetParameter(ServerLogFields.Index, value);
    public AnalyticsEventParametersBuilder SetScriptName(string? value) => AddOrSetParameter(ServerLogFields.ScriptName, value);
    /// <summary>
    /// Stored as a Guid, not as text, so its written format is decided by whoever serialises the
    /// parameters.
    /// </summary>
    public AnalyticsEventParametersBuilder SetTaskId(Guid value) => AddOrSetParameter(ServerLogFields.TaskId, value);
    public AnalyticsEventParametersBuilder SetTaskName(string? value) => AddOrSetParameter(ServerLogFields.TaskName, value);
    public AnalyticsEventParametersBuilder SetTaskChoiceId(Guid value) => AddOrSetParameter(ServerLogFields.TaskChoiceId, value);
    public AnalyticsEventParametersBuilder SetTasksAvailable(int value) => AddOrSetParameter(ServerLogFields.TasksAvailableCount, value);
    public AnalyticsEventParametersBuilder SetPrevSceneName(string? value) => AddOrSetParameter(ServerLogFields.PrevSceneName, value);
    public AnalyticsEventParametersBuilder SetSceneName(string? value) => AddOrSetParameter(ServerLogFields.SceneName, value);
    public AnalyticsEventParametersBuilder SetState(string? value) => AddOrSetParameter(ServerLogFields.State, value);
    /// <summary>
    /// Only the type is converted to snake case; the error message and stack keep their exact text.
    /// </summary>
    public AnalyticsEventParametersBuilder SetErrorType(string value) => AddOrSetParameter(ServerLogFields.ErrorType, Snake(value));
    public AnalyticsEventParametersBuilder SetErrorMessage(string? value) => AddOrSetParameter(ServerLogFields.ErrorMessage, value);
    public AnalyticsEventParametersBuilder SetErrorStack(string? value) => AddOrSetParameter(ServerLogFields.ErrorStack, value);
    public AnalyticsEventParametersBuilder SetAssetName(string? value) => AddOrSetParameter(ServerLogFields.AssetName, value);
    /// <summary>
    /// Converted to text because CheckKind would throw for this enum if it were passed on directly.
    /// The text comes from the member's name, so renaming a member changes what is sent.
    /// </summary>
    public AnalyticsEventParametersBuilder SetReason(GoodsChangeReason value) => AddOrSetParameter(ServerLogFields.Reason, NamingUtil.CamelCaseToUnderscore(value));
    public AnalyticsEventParametersBuilder SetSubReason(GoodsChangeSubReason value) => AddOrSetParameter(ServerLogFields.SubReason, NamingUtil.CamelCaseToUnderscore(value));
    public AnalyticsEventParametersBuilder SetCurrency(CurrencyType value) => AddOrSetParameter(ServerLogFields.Currency, NamingUtil.CamelCaseToUnderscore(value));
    public AnalyticsEventParametersBuilder SetMoreMoves(int value) => AddOrSetParameter(ServerLogFields.MoreMoves, value);
    /// <summary>
    /// Uses a different key from SetUserCoins, so one event can carry both; the same holds for
    /// SetLives and SetUserLives.
    /// </summary>
    public AnalyticsEventParametersBuilder SetCoins(int value) => AddOrSetParameter(ServerLogFields.Coins, value);
    public AnalyticsEventParametersBuilder SetLives(int value) => AddOrSetParameter(ServerLogFields.Lives, value);
    public AnalyticsEventParametersBuilder SetMultiColorBooster(int value) => AddOrSetParameter(ServerLogFields.MultiColorBooster, value);
    public AnalyticsEventParametersBuilder SetLineBlastBooster(int value) => AddOrSetParameter(ServerLogFields.LineBlastBooster, value);
    public AnalyticsEventParametersBuilder SetColumnBlastBooster(int value) => AddOrSetParameter(ServerLogFields.ColumnBlastBooster, value);
    public AnalyticsEventParametersBuilder SetTriggeredBy(string? value) => AddOrSetParameter(ServerLogFields.TriggeredBy, value);
    public AnalyticsEventParametersBuilder SetSeasonId(Guid value) => AddOrSetParameter(ServerLogFields.SeasonId, value);
    /// <summary>
    /// Writes the same key as PopupEventBuilder.GetNew, so calling it on a popup's builder replaces
    /// the opening trigger. Unlike there, the text is not converted to snake case.
    /// </summary>
    public AnalyticsEventParametersBuilder SetTrigger(string? value) => AddOrSetParameter(ServerLogFields.Trigger, value);
    public AnalyticsEventParametersBuilder SetChannel(string? value) => AddOrSetParameter(ServerLogFields.Channel, value);
    public AnalyticsEventParametersBuilder SetSubChannel(string? value) => AddOrSetParameter(ServerLogFields.SubChannel, value);
    /// <summary>
    /// The id, name and status of a message have keys of their own and leave the free text of
    /// SetMessage untouched.
    /// </summary>
    public AnalyticsEventParametersBuilder SetMessageID(int value) => AddOrSetParameter(ServerLogFields.MessageId, value);
    public AnalyticsEventParametersBuilder SetMessageName(string? value) => AddOrSetParameter(ServerLogFields.MessageName, value);
    public AnalyticsEventParametersBuilder SetMessageStatus(string? value) => AddOrSetParameter(ServerLogFields.MessageStatus, value);
}

using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>When a stored action runs if it is still pending at launch.</summary>
public enum FallbackInvocationType
{
    OnAppLaunch = 0,
}

/// <summary>A consequence that must happen even when the app is killed before its moment comes.</summary>
public interface IReliableAction
{
    FallbackInvocationType FallbackInvocation { get; }
    /// <summary>This instance was restored from the store.</summary>
    bool IsFallbackCreated { get; }
    bool TryInvoke();
    void Save(string baseSaveKey);
    void Load(string baseSaveKey);
    void DeleteSave(string baseSaveKey);
}

/// <summary>The pending reliable actions, mirrored in the preferences and written to disk after every change.</summary>
public interface IReliableActionsStorage
{
    void Add(IReliableAction reliableAction);
    void Remove(IReliableAction reliableAction);
    /// <summary>
    /// Takes out the pending actions of one kind. With <paramref name="flush"/> false the caller writes the store
    /// itself (<see cref="Flush"/>) once it has run them, so that running and removal reach the disk together.
    /// </summary>
    IReadOnlyList<IReliableAction> Take(FallbackInvocationType fallbackInvocation, bool flush = true);
    bool Any<T>() where T : IReliableAction;
    void Flush();
}

/// <summary>
/// A reliable action: stored when initialised, removed when it runs or is cancelled. It runs once no lock holds it.
/// It is removed from the store only after it ran, in the same write: a kill in between leaves it stored with its
/// effect unwritten, so it runs again at the next launch, never twice and never not at all.
/// </summary>
public abstract class BaseReliableAction : IReliableAction, IDeferredInvocation, IInitializable
{
    private readonly IReliableActionsStorage _reliableActionsStorage;
    private int _invocationLocksCount;

    protected BaseReliableAction(IReliableActionsStorage reliableActionsStorage, bool fallbackCreation)
    {
        _reliableActionsStorage = reliableActionsStorage ?? throw new ArgumentNullException(nameof(reliableActionsStorage));
        IsFallbackCreated = fallbackCreation;
    }

    public bool IsCancelled { get; private set; }
    public bool IsInvoked { get; private set; }
    public bool IsFallbackCreated { get; }
    public bool IsInvocationLocked => _invocationLocksCount > 0;

    public abstract FallbackInvocationType FallbackInvocation { get; }

    public virtual void Save(string baseSaveKey) { }
    public virtual void Load(string baseSaveKey) { }
    public virtual void DeleteSave(string baseSaveKey) { }

    public virtual bool CanBeInvoked() => !IsCancelled && !IsInvoked && !IsInvocationLocked;

    protected abstract void Invoke();

    public void Initialize()
    {
        if (!IsFallbackCreated) _reliableActionsStorage.Add(this);
    }

    public bool TryInvoke()
    {
        if (!CanBeInvoked()) return false;
        IsInvoked = true;
        try
        {
            Invoke();
        }
        finally
        {
            _reliableActionsStorage.Remove(this);
        }
        return true;
    }

    public IDisposable Lock()
    {
        _invocationLocksCount++;
        return new DisposableAction(() =>
        {
            _invocationLocksCount--;
            TryInvoke();
        });
    }

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        _reliableActionsStorage.Remove(this);
    }
}

/// <summary>The storable action types and their save ids; 0 is not used, so a missing type key never matches.</summary>
public static class ReliableActionsSaveMapping
{
    private static readonly (Type Type, int SaveId)[] Mapping = [(typeof(DecreaseLifeReliableAction), 1)];

    /// <summary>Every key suffix any storable action writes, so entries that cannot be restored can still be erased.</summary>
    internal static readonly string[] KnownSuffixes = [DecreaseLifeReliableAction.DecreaseValueSuffix, DecreaseLifeReliableAction.LifeSpendTimeSuffix];

    public static int GetReliableActionSaveId(IReliableAction reliableAction)
    {
        ArgumentNullException.ThrowIfNull(reliableAction);
        var type = reliableAction.GetType();
        foreach (var (t, id) in Mapping)
            if (t == type) return id;
        throw new ArgumentException($"MappingDictionary has no save id for '{type.Name}' type", nameof(reliableAction));
    }

    public static Type GetReliableActionTypeBySaveId(int saveId)
    {
        foreach (var (t, id) in Mapping)
            if (id == saveId) return t;
        throw new ArgumentException(string.Format("{0} has no reliable action type with save id '{1}'", "MappingDictionary", saveId), nameof(saveId));
    }
}

/// <summary>
/// The pending reliable actions, in the order they were added, stored as a count and one group of keys per index.
/// An entry that cannot be restored at start is logged, dropped and the store re-indexed; it never stops the start.
/// </summary>
public sealed class ReliableActionsStorage : IReliableActionsStorage, IInitializable
{
    public const string BaseSaveKey = "ReliableActionsStorage_";
    public const string ActionsCountSaveKey = BaseSaveKey + "_ActionsCount";

    private readonly List<IReliableAction> _actions = new();
    private readonly IPreferences _prefs;
    private readonly Func<Type, IReliableAction> _restore;

    public ReliableActionsStorage(IPreferences prefs, DiContainer container)
        : this(prefs, type => (IReliableAction)container.Instantiate(type, true))
    {
    }

    internal ReliableActionsStorage(IPreferences prefs, Func<Type, IReliableAction> restore)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _restore = restore ?? throw new ArgumentNullException(nameof(restore));
    }

    public IReadOnlyList<IReliableAction> Actions => _actions;

    public static string ActionPrefix(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_Action{1}_", BaseSaveKey, index);
    public static string TypeKey(int index) => ActionPrefix(index) + "_Type";

    /// <summary>More pending actions than a player could ever leave behind: the count itself is damaged.</summary>
    public const int MaxStoredActions = 64;

    public void Initialize()
    {
        var count = _prefs.GetInt(ActionsCountSaveKey);
        var dropped = false;
        if (count < 0 || count > MaxStoredActions)
        {
            Log.Error($"ReliableActionsStorage: implausible stored count, reading at most the first entries, count=\"{count}\", max=\"{MaxStoredActions}\"");
            count = Math.Clamp(count, 0, MaxStoredActions);
            dropped = true;
        }
        for (var i = 0; i < count; i++)
        {
            var prefix = ActionPrefix(i);
            try
            {
                var type = ReliableActionsSaveMapping.GetReliableActionTypeBySaveId(_prefs.GetInt(TypeKey(i)));
                var action = _restore(type);
                action.Load(prefix);
                _actions.Add(action);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                dropped = true;
                Log.Error($"ReliableActionsStorage: stored action dropped, index=\"{i}\", error=\"{e.Message}\"");
            }
        }
        if (!dropped) return;
        // Erase every old entry, then write the restored ones under consecutive indices.
        for (var i = 0; i < count; i++) EraseIndex(i);
        _prefs.DeleteKey(ActionsCountSaveKey);
        SaveAll(flush: true);
    }

    public void Add(IReliableAction reliableAction)
    {
        ArgumentNullException.ThrowIfNull(reliableAction);
        _actions.Add(reliableAction);
        _prefs.SetInt(ActionsCountSaveKey, _actions.Count);
        Write(reliableAction, _actions.Count - 1);
        _prefs.Save();
    }

    public void Remove(IReliableAction reliableAction)
    {
        ArgumentNullException.ThrowIfNull(reliableAction);
        if (reliableAction.IsFallbackCreated) return;
        if (!_actions.Contains(reliableAction)) return;
        DeleteAll();
        _actions.Remove(reliableAction);
        SaveAll(flush: true);
    }

    public IReadOnlyList<IReliableAction> Take(FallbackInvocationType fallbackInvocation, bool flush = true)
    {
        var taken = _actions.Where(a => a.FallbackInvocation == fallbackInvocation).ToList();
        if (taken.Count == 0) return taken;
        DeleteAll();
        _actions.RemoveAll(taken.Contains);
        SaveAll(flush);
        return taken;
    }

    public bool Any<T>() where T : IReliableAction => _actions.Any(a => a is T);

    public void Flush() => _prefs.Save();

    private void DeleteAll()
    {
        _prefs.DeleteKey(ActionsCountSaveKey);
        for (var i = 0; i < _actions.Count; i++)
        {
            _prefs.DeleteKey(TypeKey(i));
            _actions[i].DeleteSave(ActionPrefix(i));
        }
    }

    private void EraseIndex(int index)
    {
        var prefix = ActionPrefix(index);
        _prefs.DeleteKey(TypeKey(index));
        foreach (var suffix in ReliableActionsSaveMapping.KnownSuffixes) _prefs.DeleteKey(prefix + suffix);
    }

    private void SaveAll(bool flush)
    {
        _prefs.SetInt(ActionsCountSaveKey, _actions.Count);
        for (var i = 0; i < _actions.Count; i++) Write(_actions[i], i);
        if (flush) _prefs.Save();
    }

    private void Write(IReliableAction action, int index)
    {
        if (index < 0 || index >= _actions.Count || !ReferenceEquals(_actions[index], action))
            throw new InvalidOperationException(string.Format("Could not find `{0}` reliable action in collection. Index = {1}", action.GetType().Name, -1));
        _prefs.SetInt(TypeKey(index), ReliableActionsSaveMapping.GetReliableActionSaveId(action));
        action.Save(ActionPrefix(index));
    }
}

/// <summary>
/// Runs, once, the actions still stored at launch. They are taken out and run before the store is written, so the
/// write holds both their effect and their removal.
/// </summary>
public sealed class OnAppLaunchReliableActionsInvoker : IInitializable
{
    private readonly IReliableActionsStorage _storage;

    public OnAppLaunchReliableActionsInvoker(IReliableActionsStorage storage) => _storage = storage ?? throw new ArgumentNullException(nameof(storage));

    public void Initialize()
    {
        var actions = _storage.Take(FallbackInvocationType.OnAppLaunch, flush: false);
        if (actions.Count == 0) return;
        try
        {
            foreach (var action in actions)
            {
                bool invoked;
                try
                {
                    invoked = action.TryInvoke();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                    invoked = true;
                }
                if (!invoked) Log.Error($"Could not invoke '{action.GetType().Name}' reliable action by OnAppLaunchReliableActionsInvoker");
            }
        }
        finally
        {
            _storage.Flush();
        }
    }
}

/// <summary>The life a level reserves at its first shot: taken when it runs, kept when it is cancelled.</summary>
public sealed class DecreaseLifeReliableAction : BaseReliableAction
{
    public const string DecreaseValueSuffix = "_DecreaseValue";
    public const string LifeSpendTimeSuffix = "_LifeSpendTime";

    private readonly ILivesModel _livesModel;
    private readonly IFeaturesModel _featuresModel;

    public DecreaseLifeReliableAction(ILivesModel livesModel, IFeaturesModel featuresModel, IReliableActionsStorage storage, IPreferences prefs,
        [InjectOptional] TimeProvider? time = null, int decreaseValue = 1, bool fallbackCreation = false)
        : base(storage, fallbackCreation)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _livesModel = livesModel ?? throw new ArgumentNullException(nameof(livesModel));
        _featuresModel = featuresModel ?? throw new ArgumentNullException(nameof(featuresModel));
        DecreaseValue = decreaseValue;
        LifeSpendTime = (time ?? TimeProvider.System).GetUtcNow().UtcDateTime;
    }

    public int DecreaseValue { get; private set; }
    /// <summary>When the life was reserved, in universal time.</summary>
    public DateTime LifeSpendTime { get; private set; }

    public override FallbackInvocationType FallbackInvocation => FallbackInvocationType.OnAppLaunch;

    public override bool CanBeInvoked() => base.CanBeInvoked() && _featuresModel.IsFeatureEnabled(FeatureType.Lives);

    protected override void Invoke()
    {
        _livesModel.UserLives = _livesModel.UserLives - DecreaseValue;
        if (!IsFallbackCreated) return;
        // The refill counts from the moment the life was really spent, not from this launch.
        if (_livesModel.LifeSpendLastTime is not { } stored || LifeSpendTime.ToUniversalTime() < stored.ToUniversalTime())
            if (!_livesModel.IsMaxLives) _livesModel.LifeSpendLastTime = LifeSpendTime;
    }

    public override void Save(string baseSaveKey)
    {
        Prefs.SetInt(baseSaveKey + DecreaseValueSuffix, DecreaseValue);
        Prefs.SetDateTime(baseSaveKey + LifeSpendTimeSuffix, LifeSpendTime);
    }

    public override void Load(string baseSaveKey)
    {
        DecreaseValue = Prefs.GetInt(baseSaveKey + DecreaseValueSuffix);
        if (DecreaseValue < 0)
        {
            // A negative decrease would hand out lives.
            Log.Error($"DecreaseLifeReliableAction: negative stored decrease ignored, value=\"{DecreaseValue}\"");
            DecreaseValue = 0;
        }
        if (Prefs.TryGetDateTime(baseSaveKey + LifeSpendTimeSuffix, out var time)) LifeSpendTime = DateTime.SpecifyKind(time!.Value, DateTimeKind.Utc);
        else Log.Error("DecreaseLifeReliableAction missing LifeSpendTime data to load");
    }

    public override void DeleteSave(string baseSaveKey)
    {
        Prefs.DeleteKey(baseSaveKey + DecreaseValueSuffix);
        Prefs.DeleteKey(baseSaveKey + LifeSpendTimeSuffix);
    }

    private IPreferences Prefs => _prefs;
    private readonly IPreferences _prefs;
}

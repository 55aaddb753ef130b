using Bubbles.DevTools;
using Bubbles.Toolkit;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Player;

/// <summary>
/// The player's record, read from and written to the preferences on every access, so there is no load or save step.
/// Stars and coins are committed through a <see cref="DeferredInvocation"/> that listeners of the changing event
/// may hold or cancel; the stored value, the changed event and the coins' analytics follow only the commit.
/// </summary>
public sealed class UserModel : IUserModel
{
    public const string UserIdKey = "UserId";
    public const string UserNameKey = "UserName";
    public const string UserLevelKey = "UserLevel";
    public const string UserStarsKey = "UserStars";
    public const string UserCoinsKey = "UserCoins";

    /// <summary>
    /// Far above anything play can earn: stars and coins stop here instead of wrapping negative, and a stored value
    /// outside 0 to this (an edited or damaged file) is read as the nearest end of the range.
    /// </summary>
    public const int MaxBalance = 1_000_000_000;

    private readonly ZolvoLogger _logger = new(nameof(UserModel));
    private readonly IPreferences _prefs;
    private readonly SignalBus? _signalBus;
    private readonly DebugABGroupProvider? _debugABGroupProvider;
    private readonly PreferencesFlush? _flush;
    private string _userAbGroup = "";

    public UserModel(IPreferences prefs, [Engine.Container.InjectOptional] SignalBus? signalBus = null,
        [Engine.Container.InjectOptional] DebugABGroupProvider? debugABGroupProvider = null,
        [Engine.Container.InjectOptional] PreferencesFlush? flush = null)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _signalBus = signalBus;
        _debugABGroupProvider = debugABGroupProvider;
        _flush = flush;
    }

    public event IUserModel.UserValueChangingDelegate? UserStarsChanging;
    public event IUserModel.UserValueChangingDelegate? UserCoinsChanging;
    public event IUserModel.UserValueChangedDelegate? UserStarsChanged;
    public event IUserModel.UserValueChangedDelegate? UserLevelChanged;
    public event IUserModel.UserValueChangedDelegate? UserCoinsChanged;
    public event Action<string>? UserIdChanged;

    public string UserId
    {
        get => _prefs.GetString(UserIdKey);
        set
        {
            value ??= "";
            _logger.Info("User id: " + value);
            if (string.Equals(value, UserId, StringComparison.Ordinal)) return;
            _prefs.SetString(UserIdKey, value);
            _flush?.RequestSave();
            UserIdChanged?.Invoke(value);
        }
    }

    public string UserName
    {
        get => _prefs.GetString(UserNameKey);
        set
        {
            value ??= "";
            _logger.Info("User name: " + value);
            if (string.Equals(value, UserName, StringComparison.Ordinal)) return;
            _prefs.SetString(UserNameKey, value);
            _flush?.RequestSave();
        }
    }

    public string UserABGroup
    {
        get => _debugABGroupProvider?.ABGroup is { Length: > 0 } debug ? debug : _userAbGroup;
        set
        {
            _logger.Info("User ab group: " + value);
            _userAbGroup = value ?? "";
        }
    }

    public int UserLevel
    {
        get => _prefs.GetInt(UserLevelKey);
        set
        {
            var previous = UserLevel;
            if (value == previous) return;
            _prefs.SetInt(UserLevelKey, value);
            _flush?.RequestSave();
            UserLevelChanged?.Invoke(value, previous);
        }
    }

    public int UserStars
    {
        get => Sane(UserStarsKey);
        set
        {
            value = Math.Clamp(value, 0, MaxBalance);
            if (value == UserStars && value == _prefs.GetInt(UserStarsKey)) return;
            var commit = new DeferredInvocation(() =>
            {
                var previous = UserStars;
                _prefs.SetInt(UserStarsKey, value);
                _flush?.RequestSave();
                UserStarsChanged?.Invoke(value, previous);
            }, lockOnCreation: true);
            try
            {
                UserStarsChanging?.Invoke(commit, value);
            }
            finally
            {
                commit.Dispose();
            }
        }
    }

    public int UserCoins => Sane(UserCoinsKey);

    public void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason)
    {
        amount = Math.Clamp(amount, 0, MaxBalance);
        var initial = UserCoins;
        // Not an error: a caller that computed an unchanged balance has done nothing harmful.
        if (amount == initial)
            _logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "UserModel_SetCoins: Attempt to add 0 coins, {0}={1}, {2}={3}", "amount", amount, "reason", reason));
        var commit = new DeferredInvocation(() =>
        {
            _prefs.SetInt(UserCoinsKey, amount);
            _flush?.RequestSave();
            UserCoinsChanged?.Invoke(amount, initial);
            // Reported for a commit that happened only: a cancelled change earned or spent nothing.
            _logger.Debug($"Set coins to {amount} from {initial}. Reason {reason}. Sub reason {subReason}.");
            _signalBus.SendAnalytics(new PlayerAnalyticsSignal(amount > initial ? PlayerAnalyticsSignal.GoodsEarned : PlayerAnalyticsSignal.GoodsSpent,
            [
                new("coins", Math.Abs((long)amount - initial)),
                new("currency", "soft"),
                new("reason", PlayerAnalyticsSignal.Snake(reason.ToString())),
                new("sub_reason", PlayerAnalyticsSignal.Snake(subReason.ToString())),
            ]));
        }, lockOnCreation: true);
        try
        {
            UserCoinsChanging?.Invoke(commit, amount);
        }
        finally
        {
            commit.Dispose();
        }
    }

    private readonly HashSet<string> _refusedLogged = new(StringComparer.Ordinal);

    private int Sane(string key)
    {
        var stored = _prefs.GetInt(key);
        var sane = Math.Clamp(stored, 0, MaxBalance);
        if (sane != stored && _refusedLogged.Add(key))
            _logger.Warning($"UserModel: a stored value outside 0 to {MaxBalance} is read as {sane} key=\"{key}\", stored=\"{stored}\"");
        return sane;
    }
}

using Bubbles.Toolkit;

namespace Bubbles.Player;

/// <summary>
/// The player's own record: identity, name, progress and coins. Stars and coins change in two phases: a "changing"
/// event hands out the commit, which listeners may hold back or cancel, and the "changed" event follows the commit.
/// </summary>
public interface IUserModel
{
    delegate void UserValueChangingDelegate(IDeferredInvocation commitValueChangeDI, int commitingValue);

    delegate void UserValueChangedDelegate(int value, int prevValue);

    string UserId { get; set; }
    string UserName { get; set; }
    string UserABGroup { get; set; }
    /// <summary>The number of the level the player plays next.</summary>
    int UserLevel { get; set; }
    int UserStars { get; set; }
    int UserCoins { get; }

    /// <summary>The only way to change coins; <paramref name="amount"/> is the new balance, not a difference.</summary>
    void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason);

    event UserValueChangingDelegate UserStarsChanging;
    event UserValueChangingDelegate UserCoinsChanging;
    event UserValueChangedDelegate UserStarsChanged;
    event UserValueChangedDelegate UserLevelChanged;
    event UserValueChangedDelegate UserCoinsChanged;
    event Action<string> UserIdChanged;
}

/// <summary>Why coins changed.</summary>
public enum GoodsChangeReason
{
    Test = 0,
    Payment = 1,
    Bonus = 2,
    CurrencyConvert = 3,
}

public enum GoodsChangeSubReason
{
    None = 0,
    Signup = 1,
    LevelSuccess = 2,
    TaskProgression = 3,
}

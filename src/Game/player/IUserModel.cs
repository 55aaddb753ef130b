using Bubbles.Toolkit;

namespace Bubbles.Player;

/// <summary>Why the coins changed.</summary>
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

/// <summary>The player's id, name, A/B group, level to play next, stars and coins.</summary>
public interface IUserModel
{
    delegate void UserValueChangingDelegate(IDeferredInvocation commitValueChangeDI, int commitingValue);
    delegate void UserValueChangedDelegate(int value, int prevValue);

    string UserId { get; set; }
    string UserName { get; set; }
    string UserABGroup { get; set; }
    int UserLevel { get; set; }
    int UserStars { get; set; }
    int UserCoins { get; }

    /// <summary>The only way to change coins; <paramref name="amount"/> is the new balance.</summary>
    void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason);

    event UserValueChangingDelegate UserStarsChanging;
    event UserValueChangingDelegate UserCoinsChanging;
    event UserValueChangedDelegate UserStarsChanged;
    event UserValueChangedDelegate UserLevelChanged;
    event UserValueChangedDelegate UserCoinsChanged;
    event Action<string> UserIdChanged;
}

using Bubbles.Analytics;
using Bubbles.Player;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.LevelScene;

/// <summary>Fired app-wide once a won level's reward is written (<see cref="LevelSuccessCommand"/>, run by the level's hub).</summary>
public sealed class LevelSuccessSignal;

/// <summary>
/// The reward of a won level: reported first, so the report describes the level just won; then the next level at
/// once, a star, and the catalogue's coins. A reward of 0 asks nothing of the coins: there is no change to make.
/// </summary>
public sealed class LevelSuccessCommand
{
    private readonly LevelsModel _levelsModel;
    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;

    public LevelSuccessCommand(LevelsModel levelsModel, SignalBus signalBus, IUserModel userModel)
    {
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
    }

    public void Execute()
    {
        var builder = LevelAnalytics.Shots(_levelsModel, LevelAnalytics.LevelParameters(_levelsModel, new AnalyticsEventParametersBuilder()))
            .AddOrSetParameter("goal_left", _levelsModel.GoalItemsLeft);
        Log.Info($"Succeeded level: {_levelsModel.LevelId}  {_levelsModel.LevelName} ");
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelSuccess, builder));
        _userModel.UserLevel = LevelNumbers.Current(_userModel) + 1;
        // Long arithmetic: the model stops a balance at its maximum, where an int sum would already have wrapped.
        _userModel.UserStars = (int)Math.Min(int.MaxValue, _userModel.UserStars + 1L);
        var reward = _levelsModel.LevelCoinsReward;
        if (reward != 0)
            _userModel.SetCoins((int)Math.Clamp(_userModel.UserCoins + (long)reward, int.MinValue, int.MaxValue), GoodsChangeReason.Bonus, GoodsChangeSubReason.LevelSuccess);
    }
}

/*
 * Checks the booster meter at two levels. The model tests build the model and settings directly
 * and cover clamping, locks and the level from which the feature is enabled. The play tests run a
 * whole PlayedLevel, resolve the controller, model and view from its container, and step frames
 * until the meter and shooter are idle. There a sacrificed bubble costs a shot and adds 25, and a
 * full meter turns into a booster in slot 0 and falls back to zero.
 */
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Logging;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

public sealed class ChargeableBoosterModelTests
{
    private sealed class ReleaseBuild : IEnv
    {
        public bool IsDevBuild => false;
    }

    /// <summary>
    /// A charge provider under the test's control: Pop raises ReadyToCharge by hand with a charge
    /// of 30, so the model can be fed without a level or a bubble.
    /// </summary>
    private sealed class Source : IChargeableBoosterChargeController
    {
        public int Charge => 30;
        public event Action<IChargeableBoosterChargeController, int>? ReadyToCharge;
        public void Pop() => ReadyToCharge?.Invoke(this, Charge);
    }

    /// <summary>
    /// The value stays within 0 to 100 after every charge. In the third case -10 is held at 0, so
    /// the following 30 gives 30 and not 20; in the fourth 70 + 70 is cut to 100. In the last case
    /// the 20 arrives at an already full meter, and Charged is not raised a second time.
    /// </summary>
    [Theory]
    [InlineData(new[] { 25 }, 25, 0)]
    [InlineData(new[] { 25, 25, 25, 25 }, 100, 1)]
    [InlineData(new[] { -10, 30 }, 30, 0)]
    [InlineData(new[] { 70, 70 }, 100, 1)]
    [InlineData(new[] { 100, 20 }, 100, 1)]
    public void Charges_AreClamped_AndChargedIsRaisedOnlyWhenTheValueBecomesFull(int[] charges, int value, int chargedEvents)
    {
        var model = new ChargeableBoosterModel(new ChargeableBoosterSettings());
        var charged = 0;
        model.Charged += () => charged++;
        foreach (var charge in charges) model.Charge(charge);
        Assert.Equal(value, model.ChargeValue);
        Assert.Equal(chargedEvents, charged);
        Assert.Equal(value == 100, model.IsCharged);
    }

    [Fact]
    public void ALockedMeter_RefusesEveryChange_UntilItsLockIsDisposed_OnceHoweverOften()
    {
        var model = new ChargeableBoosterModel(new ChargeableBoosterSettings());
        var source = new Source();
        using var registration = model.RegisterChargeProvider(source);
        // Two locks are held at once, and the meter opens again when both are released.
        var first = model.LockCharging();
        var second = model.LockCharging();
        model.Charge(25);
        source.Pop();
        Assert.Equal(0, model.ChargeValue);
        first.Dispose();
        // The second Dispose of the same lock must not count as releasing the other one, so the
        // charge of 25 below is still refused.
        first.Dispose();
        model.Charge(25);
        Assert.Equal(0, model.ChargeValue);
        second.Dispose();
        // The registration survived the locks: the same source that was refused before now
        // delivers its 30.
        source.Pop();
        Assert.Equal(30, model.ChargeValue);
        // Consuming a partly filled meter changes nothing. After 70 more it stands at 100, and
        // then consuming empties it.
        model.ConsumeCharge();
        Assert.Equal(30, model.ChargeValue);
        model.Charge(70);
        model.ConsumeCharge();
        Assert.Equal(0, model.ChargeValue);
    }

    /// <summary>
    /// Level 40 is still off and 41 is the first one on. With the development restriction set,
    /// level 41 is enabled in a development build and refused in a release build.
    /// </summary>
    [Theory]
    [InlineData(10, false, false, false)]
    [InlineData(40, false, false, false)]
    [InlineData(41, false, false, true)]
    [InlineData(41, true, false, false)]
    [InlineData(41, true, true, true)]
    public void TheMeter_ShowsFromTheFirstLevelOn_AndARestrictedOneOnlyInDevelopmentBuilds(int level, bool onlyDev, bool devBuild, bool enabled)
    {
        var settings = new ChargeableBoosterSettings(devBuild ? new Env(true) : new ReleaseBuild()) { ChargeableBoosterOnlyInDevelopmentBuild = onlyDev };
        Assert.Equal(enabled, settings.IsFeatureEnabled(level));
    }
}

/// <summary>The meter in the real level scene with the real shooter: sacrificing bubbles, the booster's arrival and the refusals.</summary>
public sealed class ChargeableBoosterPlayTests
{
    /// <summary>
    /// The doubled dollar sign makes only doubled braces interpolate, so the single braces of the
    /// JSON stay literal. The grid is a single row of ten bubbles.
    /// </summary>
    private static string Level(int shots = 10) => $$"""
        {"shotsCount": {{shots}}, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    /// <summary>
    /// A sacrifice passes through several overlapping states: charging, consuming, a locked level
    /// and switching bubbles. Waiting for fewer of them could let the next step begin while the
    /// meter or the shooter is still busy.
    /// </summary>
    private static bool Idle(PlayedLevel level, IChargeableBoosterModel model) =>
        !model.IsCharging && !model.IsConsumingCharge && !level.Interaction.IsInteractionLocked && !level.ShooterModel.IsBubblesSwitching;

    [Fact]
    public void FourSacrificedBubbles_FillTheMeter_ABoosterFliesIntoTheShooter_AndTheMeterRefusesChargeUntilItLeaves()
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        var controller = level.Resolve<ChargeableBoosterController>();
        var model = level.Resolve<IChargeableBoosterModel>();
        var view = level.Resolve<ChargeableBoosterView>();
        var events = new List<string>();
        controller.BoosterFilling += () => events.Add("filling");
        controller.BoosterCharged += () => events.Add("charged");

        // The first through the meter's own button.
        level.PointAt(view.ButtonToConsumeBubble.Transform.Position);
        // Moving, pressing and releasing the pointer each get a frame of their own, so the button
        // sees the pointer arrive before the press, and the press before the release.
        level.Step();
        level.Press();
        level.Step();
        level.Release();
        level.Step();
        Assert.True(model.IsCharging);
        // The shot is paid for at once, while the charge is still on its way to the meter.
        Assert.Equal(9, level.LevelModel.ShotsLeft);
        Assert.False(controller.CanConsumeShooterBubble);
        level.RunUntil(() => Idle(level, model) && level.Settled);
        Assert.Equal(25, model.ChargeValue);
        Assert.Equal(0, level.Count(ShooterMessages.FiredBubble));

        for (var i = 2; i <= 4; i++)
        {
            controller.ConsumeShooterBubble();
            // Settled would ask for exactly two slots. This wait asks just that none is empty,
            // because the charged booster comes as an extra bubble.
            level.RunUntil(() => Idle(level, model) && level.Shooter.Slots.All(s => !s.IsEmpty));
        }

        Assert.Equal(["filling", "filling", "filling", "filling", "charged"], events);
        // Four shots sacrificed; the extra booster bubble brings the shot its own firing will cost.
        Assert.Equal(7, level.LevelModel.ShotsLeft);
        Assert.Equal(0, model.ChargeValue);
        Assert.Equal(ChargeableBooster, level.SlotType(0));
        Assert.Contains(level.LogEntries, e => e.Message == "Chargeable Booster OnCharged");

        // While the booster waits in front the meter takes nothing.
        Assert.False(controller.CanConsumeShooterBubble);
        // The call is made although CanConsumeShooterBubble is false, to show that the controller
        // itself refuses and does not rely on callers asking first.
        controller.ConsumeShooterBubble();
        model.Charge(25);
        level.Step(5);
        Assert.Equal(0, model.ChargeValue);
        Assert.Equal(ChargeableBooster, level.SlotType(0));

        // Fired, it frees the meter again.
        level.AimAt(new(0f, 4f));
        level.Release();
        // Sacrifices fire nothing, so the booster's shot is the first to finish its reactions.
        // Settled then also confirms that the shooter is back to two filled slots.
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && Idle(level, model) && level.Settled);
        Assert.True(controller.CanConsumeShooterBubble);
        model.Charge(25);
        Assert.Equal(25, model.ChargeValue);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void WithTheLevelLocked_OrNoShotsLeft_TheButtonDoesNothing()
    {
        using var level = new PlayedLevel(Level(shots: 1));
        level.RunUntilPlaying();
        var controller = level.Resolve<ChargeableBoosterController>();
        var model = level.Resolve<IChargeableBoosterModel>();
        using (level.Interaction.LockInteraction())
        {
            controller.ConsumeShooterBubble();
            Assert.False(model.IsCharging);
        }
        // With the lock gone the level's single shot can be sacrificed: the count goes from 1 to 0
        // and the meter gets its 25. The next call finds no shot to pay with and starts no
        // charging.
        controller.ConsumeShooterBubble();
        level.RunUntil(() => !model.IsCharging, 300);
        Assert.Equal(0, level.LevelModel.ShotsLeft);
        Assert.Equal(25, model.ChargeValue);
        Assert.False(controller.CanConsumeShooterBubble);
        controller.ConsumeShooterBubble();
        Assert.False(model.IsCharging);
    }

    [Fact]
    public void ABubbleCarryingACharge_GivesItToTheMeterWhenItPops()
    {
        using var level = new PlayedLevel(Level());
        level.RunUntilPlaying();
        var view = level.Views.GetTop(new Engine.Maths.Vector2Int(9, 0))!;
        var source = view.SceneObject.AddComponent<BubbleChargeableBoosterChargeController>();
        source.Charge = 40;
        // The component is added by hand to a bubble of the running level, so the test also has to
        // inject its dependencies before the pop can reach the meter.
        level.Container!.Inject(source);
        view.Pop(destroy: true, isForced: true);
        level.Step(2);
        Assert.Equal(40, level.Resolve<IChargeableBoosterModel>().ChargeValue);
    }

    /// <summary>
    /// The expected height is start + charge * (finish - start): -1 + 0.25 * 2 = -0.5, and 0.2 +
    /// 0.5 * 1.6 = 1.0. The second case has both ends above zero, so a bar that assumed ends
    /// symmetrical about zero would fail.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0.25f, -0.5f)]
    [InlineData(0.2f, 1.8f, 0.5f, 1.0f)]
    public void TheBar_MovesBetweenItsEnds_WhereverTheyLie(float start, float finish, float charge, float y)
    {
        using var level = new PlayedLevel(Level());
        var view = level.Resolve<ChargeableBoosterView>();
        view.StartProgressYPosition = start;
        view.FinishProgressYPosition = finish;
        // Gives the bar a known starting point, so the 40 frames below cover the whole move from
        // empty to the new charge.
        view.SetChargeAtOnce(0f);
        view.Charge = charge;
        level.Step(40);
        Assert.Equal(y, view.FillingBar.LocalPosition.Y, 3);
        Assert.Equal(charge, view.Charge, 3);
    }
}

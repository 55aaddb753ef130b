namespace Bubbles.Player;

/// <summary>The in-level tutorials, in the order the levels catalogue numbers them.</summary>
public enum TutorialStep
{
    None, Shoot, Bounce, CircleBlast, RockBlocker, RowBlast, Butterfly, CloudBlocker, LeadUp, ReleaseCreature, TwoColorsBubbles,
    CollectFruits, DiscoBall, ShooterBubblesSwitch, ChargeableBooster, ChargeableBoosterChargingByTap, ShootInteractive, Snowflake,
    Golem, Chains, Rocket, HatInTheBox, Clone, Ice, Cannon, Paint, Poison, FreezingBottles, SinkBottles,
    Egg, Boxes, ThreeButterfly, EnergyBubbles, ZezMeter,
}

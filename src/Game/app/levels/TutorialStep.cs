/*
 * Lists the tutorials a level can name; None is zero, the default, and inserting a member midway
 * shifts the numbers of those after it.
 */
namespace Bubbles.App.Levels;

/// <summary>The in-level tutorials, stored per level in the catalogue.</summary>
public enum TutorialStep
{
    None, Shoot, Bounce, CircleBlast, RockBlocker, RowBlast, Butterfly, CloudBlocker, LeadUp, ReleaseCreature, TwoColorsBubbles,
    CollectFruits, DiscoBall, ShooterBubblesSwitch, ChargeableBooster, ChargeableBoosterChargingByTap, ShootInteractive, Snowflake,
    Golem, Chains, Rocket, HatInTheBox, Clone, Ice, Cannon, Paint, Poison, FreezingBottles, SinkBottles,
}

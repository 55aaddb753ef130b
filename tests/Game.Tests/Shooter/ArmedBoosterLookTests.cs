/*
 * Plays a real headless level to check that arming a booster swaps both the level background and
 * the shooter's portal to their dimmed objects, and that firing it swaps them back. The test finds
 * the two views in the active scene, arms through the resolved DevBoosterArming, and steps frames
 * until the slot or the message log shows the expected state. The look is read as one string, so
 * both views are compared together at three moments.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;

namespace Bubbles.Tests.Shooter;

/// <summary>While an armed booster waits in the shooter, the level's backdrop and the shooter's portal are dimmed.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ArmedBoosterLookTests
{
    private const string Level = """
        {"shotsCount": 5, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    [Fact]
    public void ArmingDims_AndFiringTheBoosterBringsTheRegularLookBack()
    {
        // The flag is static and outlives the test, so its old value is kept here and put back in
        // the finally block. The level is declared inside the try, so it is disposed before the
        // flag is restored.
        var enabled = DevBoosterArming.Enabled;
        DevBoosterArming.Enabled = true;
        try
        {
            using var level = new PlayedLevel(Level);
            level.RunUntilPlaying();
            var background = Engine.Scenes.World.Current!.ActiveScene.FindObjectOfType<BubbleLevelBackgroundView>(includeInactive: true)!;
            var portal = Engine.Scenes.World.Current!.ActiveScene.FindObjectOfType<BubbleShooterPortalView>(includeInactive: true)!;
            string Look() => $"{Active(background.RegularBackground, background.DimmedBackground)} {Active(portal.RegularBackground, portal.DimmedBackground)}";
            Assert.Equal("regular regular", Look());

            var arming = level.Resolve<DevBoosterArming>();
            arming.Arm(GridItemType.LineBlastBooster);
            // The type in slot 0 can match while bubbles are still changing places, so the wait
            // also asks for the switching to be over.
            level.RunUntil(() => level.SlotType(0) == GridItemType.LineBlastBooster && !level.ShooterModel.IsBubblesSwitching, 300);
            Assert.Equal("dimmed dimmed", Look());

            level.AimAt(new Vector2(0f, 6f));
            level.Release();
            // The look is checked once the shot is announced, without waiting for the booster to
            // land.
            level.RunUntil(() => level.Count(ShooterMessages.FiredBubble) > 0, 600);
            Assert.Equal("regular regular", Look());
        }
        finally
        {
            DevBoosterArming.Enabled = enabled;
        }
    }

    /// <summary>
    /// Exactly one of the two objects may be active. Both on or both off gives "broken", which
    /// matches neither expected string and so fails the assertion.
    /// </summary>
    private static string Active(Engine.Scenes.SceneObject regular, Engine.Scenes.SceneObject dimmed) =>
        (regular.ActiveSelf, dimmed.ActiveSelf) switch
        {
            (true, false) => "regular",
            (false, true) => "dimmed",
            _ => "broken",
        };
}

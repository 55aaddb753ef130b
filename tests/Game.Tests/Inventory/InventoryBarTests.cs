/*
 * Checks the booster bar twice: through clicks in a running level, and through its layout rule
 * alone. The level test arms a booster, cancels it, arms it again and fires, comparing a one-line
 * picture of the shooter and bar with the amount held. The layout test needs no scene, because the
 * slots are worked out from just the inventory, the unlock table and a slot count.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.LevelScene.Inventory;
using Bubbles.Player;
using Bubbles.Shooter;
using Bubbles.Tests.Shooter;

namespace Bubbles.Tests.Inventory;

/// <summary>The booster bar in a real level: arming puts the booster in front, cancelling and firing restore the shooter.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class InventoryBarTests
{
    private const string Level = """
        {"shotsCount": 9, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    /// <summary>
    /// Switches the inventory feature on and grants the boosters through the host callback. With
    /// zero boosters AddItem is not called, so the inventory gets no entry for the type.
    /// </summary>
    private static PlayedLevel Start(int lineBoosters) => new(host =>
    {
        host.Project.Container.Resolve<IFeaturesModel>().SetFeatureEnabled(FeatureType.Inventory, true);
        if (lineBoosters > 0) host.Project.Container.Resolve<IUserInventoryModel>().AddItem(GridItemType.LineBlastBooster, lineBoosters);
    }, Level);

    /// <summary>
    /// Folds the state into one string, such as "armed LineBlastBooster one slot no bar", so that a
    /// failed assertion shows all of it at once. Skip(1) leaves out the front slot, "one slot"
    /// means that some other slot is hidden, and a bar whose view does not exist reads as "no bar".
    /// </summary>
    private static string Look(PlayedLevel level)
    {
        var activator = level.Resolve<InventoryItemActivator>();
        var others = level.View.BubbleLocationTransforms.Skip(1).All(t => t.SceneObject.ActiveSelf) ? "slots" : "one slot";
        var bar = level.Resolve<InventoryController>().View?.SceneObject.ActiveSelf == true ? "bar" : "no bar";
        return $"{(activator.IsActivatingItem ? "armed" : "idle")} {level.SlotType(0)} {others} {bar}";
    }

    [Fact]
    public void Cancelling_an_armed_booster_uses_nothing_and_firing_it_uses_one()
    {
        using var level = Start(2);
        level.RunUntilPlaying();
        var controller = level.Resolve<InventoryController>();
        var inventory = level.Resolve<IUserInventoryModel>();
        // Kept so that the check after cancelling can prove the same bubble is back in front.
        var front = level.SlotType(0);
        Assert.Equal(GridItemType.LineBlastBooster, controller.Slots[0].Type);

        controller.Click(0);
        // Waits for the booster to be in front and for the switch to end, since the next click
        // should meet a shooter at rest.
        level.RunUntil(() => level.SlotType(0) == GridItemType.LineBlastBooster && !level.ShooterModel.IsBubblesSwitching, 300);
        Assert.Equal("armed LineBlastBooster one slot no bar", Look(level));

        // A second click on the armed slot cancels. The amount is still 2 afterwards, so arming
        // alone spends nothing.
        controller.Click(0);
        level.RunUntil(() => level.Settled, 300);
        Assert.Equal($"idle {front} slots bar", Look(level));
        Assert.Equal(2, inventory.GetAmount(GridItemType.LineBlastBooster));

        controller.Click(0);
        level.RunUntil(() => level.SlotType(0) == GridItemType.LineBlastBooster && !level.ShooterModel.IsBubblesSwitching, 300);
        level.AimAt(new Vector2(0f, 6f));
        level.Release();
        // The booster is paid for by the time the fired message is out: 2 becomes 1, and nothing
        // stays armed.
        level.RunUntil(() => level.Count(ShooterMessages.FiredBubble) > 0, 600);
        Assert.Equal(1, inventory.GetAmount(GridItemType.LineBlastBooster));
        Assert.False(level.Resolve<InventoryItemActivator>().IsActivatingItem);
    }

    // Held "Type:amount" in grant order; table "level:Type" in the order added.
    [Theory]
    [InlineData("", "8:LineBlastBooster 5:MultiColorBooster", "MultiColorBooster@5 LineBlastBooster@8 empty")]
    [InlineData("LineBlastBooster:2", "8:LineBlastBooster 5:MultiColorBooster", "LineBlastBooster:2@8 MultiColorBooster@5 empty")]
    [InlineData("ColumnBlastBooster:0", "", "ColumnBlastBooster:0 empty empty")]
    [InlineData("LineBlastBooster:1 ColumnBlastBooster:1 MultiColorBooster:1 RowBlast:1", "", "LineBlastBooster:1 ColumnBlastBooster:1 MultiColorBooster:1")]
    public void Each_slot_stands_for_one_booster_type_held_ones_first(string held, string table, string expected)
    {
        // Held types take the first slots in grant order, even with amount 0. Types found only in
        // the table follow by unlock level, so 5 comes before 8 although it was added later. With
        // four types held, the last one, RowBlast, gets no slot.
        var unlock = new InventoryConfiguration();
        unlock.AddConfigurations(table.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
            .Select(p => (int.Parse(p[0]), Enum.Parse<GridItemType>(p[1]))));
        var inventory = new UserInventoryModel(new FakePreferences());
        foreach (var p in held.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':')))
            inventory.AddItem(Enum.Parse<GridItemType>(p[0]), int.Parse(p[1]));
        using var log = new LogCapture();

        var slots = InventoryController.LayOut(inventory, unlock, InventoryController.SlotCount);

        Assert.Equal(expected, string.Join(" ", slots.Select(s => s.Type is not { } t ? "empty"
            : t + (s.Item is { } i ? ":" + i.Amount : "") + (s.UnlockLevel is { } l ? "@" + l : ""))));
    }
}

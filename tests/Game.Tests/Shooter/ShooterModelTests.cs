/*
 * Checks how the shooter's model reports bubble switching and which locks stop aiming. The model
 * sends its message through a real dispatcher on a manually driven clock, while the interaction
 * model combines the level's lock with the model's switching flag. Both are read live, so the test
 * flips a flag and asks AimingAllowed again on the same instance.
 */
using Bubbles.Shooter;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Tests.Shooter;

public sealed class ShooterModelTests
{
    private sealed class LevelLock : ILevelInteractionLock
    {
        public bool IsInteractionLocked { get; set; }
    }

    [Fact]
    public void Switching_AnnouncesItsRiseOnly_AndHoldsAimingBackWithTheLevelLock()
    {
        using var frames = new ManualFrameDriver();
        using var dispatcher = new MessageDispatcher(frames.Clock);
        var sent = 0;
        // The test never advances a frame, so the listener is immediate and the count is complete
        // when it is checked.
        dispatcher.AddListener(ShooterMessages.ChangingShooterBubble, _ => sent++, immediate: true);
        var model = new BubbleShooterModel(dispatcher);
        var level = new LevelLock();
        var interaction = new BubbleShooterInteractionModel(level, model);
        Assert.True(interaction.AimingAllowed);

        model.IsBubblesSwitching = true;
        // Setting true again is not a rise, and neither is the later false, so three assignments
        // give one message.
        model.IsBubblesSwitching = true;
        Assert.False(interaction.AimingAllowed);
        model.IsBubblesSwitching = false;
        Assert.Equal(1, sent);

        level.IsInteractionLocked = true;
        Assert.False(interaction.AimingAllowed);
        level.IsInteractionLocked = false;

        // The shooter's own locks do not hold aiming back.
        using (model.LockInteraction())
        using (model.LockRotation())
        {
            Assert.True(model.IsInteractionLocked && model.IsRotationLocked);
            Assert.True(interaction.AimingAllowed);
        }
        // Leaving the using blocks disposes both handles, which is what releases the locks.
        Assert.False(model.IsInteractionLocked || model.IsRotationLocked);
    }
}

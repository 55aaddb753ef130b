/*
 * Plays one aimed shot in a full level and records the sound requests fired on the signal bus, in
 * order. The requests are compared by name, so the test checks what is asked for and when, not
 * what is heard.
 */
using System.Numerics;
using Bubbles.Level;
using Bubbles.Sound;
using Bubbles.Tests.Shooter;
using Engine.Signals;

namespace Bubbles.Tests.Sound;

/// <summary>The level's sound requests in a level played with the real shooter.</summary>
public sealed class LevelSoundsTests
{
    // Row 0: R R B B Y Y G G B B; the queue deals Red, then Blue.
    private const string Level = """
        {"shotsCount": 5, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [3]}, {"id": "7_0", "types": [3]},
          {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]}],
         "buckets": [{"shotsCount": 1, "weights": [0, 0, 5]}, {"shotsCount": 1, "weights": [5]}, {"shotsCount": 50, "weights": [0, 5]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    /// <summary>
    /// The first aim meets a side wall once and pops nothing. The second sends the red shot to the
    /// two reds at the left of row 0, and the three matching bubbles give three pops.
    /// </summary>
    [Theory]
    [InlineData(-4.2f, -2f, "Shoot,Bounce")]
    [InlineData(-4f, 6.2f, "Shoot,Pop,Pop,Pop")]
    public void AShot_SoundsAsItLeaves_EachWallItMeets_AndEachPop(float x, float y, string expected)
    {
        using var level = new PlayedLevel(Level);
        level.RunUntilPlaying();
        var requests = new List<SoundTriggeredSignal>();
        // Subscribing after the level has started keeps start-up sounds out of the list.
        level.Host.Project.Container.Resolve<SignalBus>().Subscribe<SoundTriggeredSignal>(requests.Add);

        level.AimAt(new Vector2(x, y));
        level.Release();
        // Waiting for the unlock as well as the finished reactions lets late requests arrive
        // before the comparison.
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1 && !level.Interaction.IsInteractionLocked);

        Assert.Equal(expected, string.Join(",", requests.Select(r => r.SoundPayload.SoundName)));
        Assert.All(requests, r => Assert.Equal((SoundEvents.PlaySound, nameof(MixerGroups.Bubble)), (r.Event, r.SoundPayload.ChannelName)));
    }
}

using Bubbles.Player;

namespace Bubbles.LevelScene;

/// <summary>The level the player plays next: a fresh player, whose stored level is still 0, plays the first.</summary>
public static class LevelNumbers
{
    public static int Current(IUserModel user) => Math.Max(user.UserLevel, 1);
}

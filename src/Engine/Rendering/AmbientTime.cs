namespace Engine.Rendering;

/// <summary>
/// Time for slow decorative motion (breathing, twinkles, pulsing glows, drifting dots), stepped at
/// <see cref="StepsPerSecond"/>. A player barely sees the difference from 60 steps, but the frames between two
/// steps draw the same picture, so the backend presents nothing new for them and the rasterizer rests.
/// </summary>
public static class AmbientTime
{
    public const int StepsPerSecond = 30;

    /// <summary><paramref name="seconds"/> rounded down to a whole step.</summary>
    public static float Of(double seconds) => (float)(Math.Floor(seconds * StepsPerSecond) / StepsPerSecond);

    /// <summary>Whether the frame that moved the clock on by <paramref name="delta"/> to <paramref name="now"/> began a new step.</summary>
    public static bool BeginsStep(double now, double delta) => Of(now) != Of(now - delta);
}

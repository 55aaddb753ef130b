namespace Engine.Rendering;

/// <summary>
/// Time for slow decorative motion (breathing, twinkles, pulsing glows, drifting dots), stepped at
/// <see cref="StepsPerSecond"/>. A player barely sees the difference from 60 steps, but the frames between two
/// steps draw the same picture, so the backend presents nothing new for them and the rasterizer rests.
/// </summary>
public static class AmbientTime
{
    public const int StepsPerSecond = 30;

    /// <summary>
    /// The tiny decorations of a heavy level (sparks, slow spins, a bob, a breath) keep to every this many steps, all
    /// on the same ones, so that their pictures fall on the same frames.
    /// </summary>
    public const int TinySteps = 2;

    /// <summary>
    /// <paramref name="seconds"/> rounded down to a whole step, or to every <paramref name="steps"/>-th one (a tiny
    /// flicker that looks the same at half the rate): it moves on with the ambient steps, never between them.
    /// </summary>
    public static float Of(double seconds, int steps = 1)
    {
        steps = Math.Max(1, steps);
        return (float)(Math.Floor(seconds * StepsPerSecond / steps) * steps / StepsPerSecond);
    }

    /// <summary>
    /// <paramref name="value"/> rounded to a whole number of <paramref name="step"/>s (unchanged for a step that is
    /// not a positive number). A slow decoration that moves by a fraction of a pixel a step, shown in steps of
    /// about half a pixel, draws a new picture only when it has moved that far, with the same motion.
    /// </summary>
    public static float Quantized(float value, float step) => step > 0f && float.IsFinite(step) ? MathF.Round(value / step) * step : value;

    /// <summary>
    /// Whether the frame that moved the clock on by <paramref name="delta"/> to <paramref name="now"/> began a new step
    /// (of every <paramref name="steps"/>-th one).
    /// </summary>
    public static bool BeginsStep(double now, double delta, int steps = 1) => Of(now, steps) != Of(now - delta, steps);
}

namespace Bubbles.App.Loading;

/// <summary>The progress value every loading step shares: clamped to 0..1 and announced only when it moves.</summary>
internal struct LoadingProgress
{
    private const float Epsilon = 1e-6f;

    public float Value { get; private set; }

    /// <summary>Stores the clamped value; true when it differs from the stored one (the caller raises its event).</summary>
    public bool TrySet(float value)
    {
        var clamped = Math.Clamp(value, 0f, 1f);
        if (Approximately(clamped, Value)) return false;
        Value = clamped;
        return true;
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(Epsilon * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

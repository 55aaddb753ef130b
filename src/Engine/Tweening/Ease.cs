namespace Engine.Tweening;

/// <summary>Easing of a tween's progress. The numeric values are stored in authored data; never renumber.</summary>
public enum Ease
{
    /// <summary>No choice made: the tween uses <see cref="EaseFunctions.DefaultEase"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

/// <summary>How a looping tween begins its next pass. Values are stored in authored data.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart = 0,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo = 1,
    /// <summary>Every pass begins where the previous one ended and moves by the same change.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween turns Euler angles. Values are stored in authored data.</summary>
public enum RotateMode
{
    /// <summary>The shortest way on every axis (never more than 180 degrees).</summary>
    Fast = 0,
    /// <summary>Straight from the start angles to the end angles, turns beyond 360 degrees kept.</summary>
    FastBeyond360 = 1,
    /// <summary>The end angles are added to the start angles, about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The end angles are added to the start angles, about the local axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>The easing equations: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every ease).</summary>
public static class EaseFunctions
{
    /// <summary>What <see cref="Ease.Unset"/> and tweens without an ease of their own use.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticStep = 2f * MathF.PI / 3f;        // period 0.3
    private const float ElasticStepInOut = 2f * MathF.PI / 4.5f; // period 0.45
    private const int FlashHalfSwings = 3;                       // odd, so a flash ends at the end value

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset: return Evaluate(DefaultEase, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return PowIn(t, 2);
            case Ease.OutQuad: return PowOut(t, 2);
            case Ease.InOutQuad: return PowInOut(t, 2);
            case Ease.InCubic: return PowIn(t, 3);
            case Ease.OutCubic: return PowOut(t, 3);
            case Ease.InOutCubic: return PowInOut(t, 3);
            case Ease.InQuart: return PowIn(t, 4);
            case Ease.OutQuart: return PowOut(t, 4);
            case Ease.InOutQuart: return PowInOut(t, 4);
            case Ease.InQuint: return PowIn(t, 5);
            case Ease.OutQuint: return PowOut(t, 5);
            case Ease.InOutQuint: return PowInOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticStep);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticStep) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticStepInOut) / 2f + 1f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                const float c = BackOvershootInOut;
                if (t < 0.5f)
                {
                    var u = 2f * t;
                    return u * u * ((c + 1f) * u - c) / 2f;
                }
                var v = 2f * t - 2f;
                return (v * v * ((c + 1f) * v + c) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Flashes swing between start and end a few times; the in and out forms crowd the swings
            // towards the end or the start.
            case Ease.Flash: return FlashWave(t);
            case Ease.InFlash: return FlashWave(t * t);
            case Ease.OutFlash: return FlashWave(1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return FlashWave(PowInOut(t, 2));
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, $"EaseFunctions: unknown ease=\"{ease}\"");
        }
    }

    private static float PowIn(float t, int n) => Pow(t, n);
    private static float PowOut(float t, int n) => 1f - Pow(1f - t, n);

    private static float PowInOut(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(2f - 2f * t, n) / 2f;

    private static float Pow(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float FlashWave(float w) => (1f - MathF.Cos(MathF.PI * FlashHalfSwings * w)) / 2f;
}

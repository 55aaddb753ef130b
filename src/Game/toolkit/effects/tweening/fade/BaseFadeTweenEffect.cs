namespace Bubbles.Toolkit.Effects.Tweening.Fade;

/// <summary>A tween effect on an alpha, from <see cref="AlphaFrom"/> to <see cref="AlphaTo"/>.</summary>
public abstract class BaseFadeTweenEffect : BaseTweenEffect
{
    private float _alphaFrom;
    private float _alphaTo;

    public float AlphaFrom
    {
        get => _alphaFrom;
        set => _alphaFrom = Math.Max(0f, value);
    }

    public float AlphaTo
    {
        get => _alphaTo;
        set => _alphaTo = Math.Max(0f, value);
    }

    public bool RewindOnComplete { get; set; } = true;
}

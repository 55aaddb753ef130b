namespace Engine.Tweening;

/// <summary>
/// What a tween can be bound to: once <see cref="IsAlive"/> turns false the tween is killed at its next update,
/// without completing. Scene objects implement it so their tweens die with them.
/// </summary>
public interface ITweenLifetime
{
    bool IsAlive { get; }
}

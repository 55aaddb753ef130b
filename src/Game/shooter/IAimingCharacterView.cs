namespace Bubbles.Shooter;

/// <summary>The character beside the shooter who aims, throws and reacts to the level's result.</summary>
public interface IAimingCharacterView
{
    void ResetCurrentToIdle();
    void StartAiming();
    Task ShowRegularWinAsync();
    Task ShowBigWinAsync();

    /// <summary>Starts the throw and completes within the call: the shot must not wait for it.</summary>
    Task ShootAsync();

    Task SwapBubblesAsync();
    Task WinAsync();
    Task FailingAsync();
}

/// <summary>A level without a character: every performance is over at once.</summary>
public sealed class NoAimingCharacterView : IAimingCharacterView
{
    public void ResetCurrentToIdle() { }
    public void StartAiming() { }
    public Task ShowRegularWinAsync() => Task.CompletedTask;
    public Task ShowBigWinAsync() => Task.CompletedTask;
    public Task ShootAsync() => Task.CompletedTask;
    public Task SwapBubblesAsync() => Task.CompletedTask;
    public Task WinAsync() => Task.CompletedTask;
    public Task FailingAsync() => Task.CompletedTask;
}

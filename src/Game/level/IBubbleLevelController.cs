using Bubbles.Toolkit;

namespace Bubbles.Level;

public enum BubbleLevelResult
{
    Undefined = 0,
    Failed = 1,
    Won = 2,
}

/// <summary>The running level: builds it from its file, plays the intro, evaluates every turn's result.</summary>
public interface IBubbleLevelController
{
    /// <summary>Once, at the end of initialization, after the level's bubbles are placed.</summary>
    event Action? LevelInitialized;

    /// <summary>The failure is pending; listeners may hold it back (lock) or call it off (cancel).</summary>
    event Action<IDeferredInvocation>? LevelFailing;

    event Action? LevelFailingCancelled;
    event Action? LevelFailed;

    /// <summary>First thing when a turn's result is failed.</summary>
    event Action? LevelStartFailing;

    /// <summary>After the intro; listeners may hold "IntroFinished" back.</summary>
    event Action<IDeferredInvocation>? LevelIntroduced;

    /// <summary>The level is won; listeners may hold "LevelSuccess" back until their animations end.</summary>
    event Action<IDeferredInvocation>? LevelSucceeding;

    bool IsInitialized { get; }

    Task StartLevelAsync();

    /// <summary>Evaluates the level's result now; started after each turn and not awaited.</summary>
    Task InvalidateStateAsync();
}

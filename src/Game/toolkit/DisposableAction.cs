namespace Bubbles.Toolkit;

/// <summary>A run-once disposable around one action; every release handle of the game is one of these.</summary>
public sealed class DisposableAction : IDisposable
{
    private Action? _action;

    public DisposableAction(Action? action) => _action = action;

    public void Dispose()
    {
        var action = _action;
        if (action == null) return;
        // Disarmed before it runs: an action that throws must not run a second time on a later release.
        _action = null;
        action();
    }
}

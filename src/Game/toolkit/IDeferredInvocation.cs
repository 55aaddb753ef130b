namespace Bubbles.Toolkit;

/// <summary>What listeners of a "changing" event see of a pending action: they may hold it back or veto it.</summary>
public interface IDeferredInvocation
{
    /// <summary>Holds the action back until the returned handle is disposed (once, however often it is disposed).</summary>
    IDisposable Lock();

    /// <summary>Vetoes the action: no release runs it any more.</summary>
    void Cancel();
}

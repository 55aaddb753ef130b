using Bubbles.Toolkit;
using Engine.Messaging;

namespace Bubbles.LevelScene;

/// <summary>
/// Whether any level view animation runs. A shot in flight listens: while the grid's views move, an aimed cell
/// may no longer be where the aim saw it, so the shot lands next to whatever it hits instead.
/// </summary>
public sealed class LevelAnimationModel
{
    public const string AnimatingLevelViewStarted = "AnimatingLevelViewStarted";
    public const string AnimatingLevelViewFinished = "AnimatingLevelViewFinished";

    private readonly MessageDispatcher _dispatcher;
    private int _running;

    public LevelAnimationModel(MessageDispatcher dispatcher) =>
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));

    public bool HasActiveAnimations => _running > 0;

    /// <summary>Marks an animation as running until the handle is disposed; the first sends "AnimatingLevelViewStarted".</summary>
    public IDisposable BeginAnimation()
    {
        if (++_running == 1) _dispatcher.SendMessageData(AnimatingLevelViewStarted, true);
        return new DisposableAction(() =>
        {
            if (--_running == 0) _dispatcher.SendMessageData(AnimatingLevelViewFinished, false);
        });
    }
}

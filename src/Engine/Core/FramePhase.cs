namespace Engine.Core;

/// <summary>Phases of one frame, run in this order.</summary>
public enum FramePhase
{
    Input = 0,
    Update = 1,
    LateUpdate = 2,
    Physics = 3,
    EndOfFrame = 4,
    Render = 5,
}

/// <summary>Where engine and game parts hook into the frame. Lower order runs first within a phase.</summary>
public interface IFrameLoop
{
    IGameClock Clock { get; }
    IDisposable Register(FramePhase phase, Action<IGameClock> callback, int order = 0);
}

namespace Bubbles.App;

/// <summary>Every request to start the next level shares this interface; the next-level controller handles it.</summary>
public interface IPlayNextLevelSignal;

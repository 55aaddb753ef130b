namespace Bubbles.App.Session;

/// <summary>Fired once when ten seconds passed without input, and once when input comes back.</summary>
public sealed record AppInactiveSignal(bool IsInactive);

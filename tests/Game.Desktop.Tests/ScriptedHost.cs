/*
 * Counts the frames it is asked to run, then throws, draws or requests a quit according to the
 * delegates and limit a test sets.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Bubbles.Desktop.Tests;

/// <summary>A game host whose frames a test writes.</summary>
internal sealed class ScriptedHost : IGameHost
{
    public Vector2 CanvasSize { get; init; } = new(240, 160);
    /// <summary>Called with the 1-based frame number.</summary>
    public Action<int, DrawList>? Draw { get; init; }
    public Func<int, bool>? Fails { get; init; }
    public int QuitAfter { get; init; } = -1;
    public int Frames { get; private set; }

    public bool QuitRequested => QuitAfter >= 0 && Frames >= QuitAfter;

    public void Frame(float rawDeltaSeconds, DrawList output)
    {
        // Counting comes first, so a frame that throws is still counted, though it never reaches
        // Draw.
        Frames++;
        if (Fails?.Invoke(Frames) == true) throw new InvalidOperationException($"ScriptedHost: failing on purpose frame=\"{Frames}\"");
        Draw?.Invoke(Frames, output);
    }
}

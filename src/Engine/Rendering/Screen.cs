using System.Numerics;

namespace Engine.Rendering;

/// <summary>The logical canvas the game draws on, in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    Vector2 Size { get; }
}

/// <summary>The canvas size; 720 × 1280 portrait unless the host says otherwise.</summary>
public sealed class Screen : IScreen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    private static readonly Core.HostSlot<Screen> HostScreen = new(() => new Screen());

    /// <summary>
    /// The host's screen, shared by its cameras and input unless given another (one per <see cref="Core.HostScope"/>:
    /// a wide editor in one test never turns another test's screen).
    /// </summary>
    public static Screen Default => HostScreen.Value;

    public Screen(int width = DefaultWidth, int height = DefaultHeight) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen: bad size width=\"{width}\", height=\"{height}\"");
        Width = width;
        Height = height;
    }
}

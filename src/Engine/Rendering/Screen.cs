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

    /// <summary>Shared by cameras and input unless given another; the host sets it once at start.</summary>
    public static Screen Default { get; } = new();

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

using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Toolkit;

/// <summary>
/// Scales its sprite at start so that it fills the camera's view; the camera is taken to look at the world origin.
/// With <see cref="KeepAspectRatio"/> both axes take the larger factor: the sprite covers the screen undistorted.
/// </summary>
public sealed class SpriteStretch : Component
{
    private Camera? _camera;
    private bool _keepAspectRatio;

    public Camera? Camera { get => _camera; set => _camera = value; }
    public bool KeepAspectRatio { get => _keepAspectRatio; set => _keepAspectRatio = value; }

    protected override void Start()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (_camera == null || renderer == null)
        {
            Log.Error($"SpriteStretch: missing camera or sprite renderer, object=\"{SceneObject.Name}\"", this);
            return;
        }
        var screen = _camera.Screen;
        var corner = _camera.ScreenToWorldPoint(new Vector3(screen.Width, screen.Height, 0f));
        var size = renderer.Bounds.Size;
        // An empty sprite would give an infinite scale and lose the object for good.
        if (!(size.X > 0f && size.Y > 0f))
        {
            Log.Error($"SpriteStretch: sprite has no size, object=\"{SceneObject.Name}\", size=\"{size.X}x{size.Y}\"", this);
            return;
        }
        var sx = corner.X * 2f / size.X;
        var sy = corner.Y * 2f / size.Y;
        if (_keepAspectRatio) sx = sy = MathF.Max(sx, sy);
        Transform.LocalScale = new Vector3(sx, sy, 1f);
    }
}

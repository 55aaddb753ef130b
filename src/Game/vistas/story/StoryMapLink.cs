using System.Numerics;
using Bubbles.Vistas.Map;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Vistas.Story;

/// <summary>
/// The map follows the story: its gestures rest while a script plays, and the story's camera offset lies on top of
/// wherever the map put its camera (zero again once the play has ended).
/// </summary>
public sealed class StoryMapLink : IMapScriptPlayState, IInitializable, IDisposable
{
    private readonly IStoryScriptPlayer _player;
    private readonly IStoryCameraOffset _offset;
    private readonly Camera? _mainCamera;

    public StoryMapLink(IStoryScriptPlayer player, IStoryCameraOffset offset,
        [InjectOptional(Id = CameraConfig.MainCameraId)] Camera? mainCamera = null)
    {
        _player = player;
        _offset = offset;
        _mainCamera = mainCamera;
    }

    public event Action? PlayStarted;
    public event Action? PlayFinished;

    public void Initialize()
    {
        _player.PlayStarted += OnStarted;
        _player.PlayFinished += OnFinished;
        _offset.Changed += ApplyOffset;
    }

    public void Dispose()
    {
        _player.PlayStarted -= OnStarted;
        _player.PlayFinished -= OnFinished;
        _offset.Changed -= ApplyOffset;
    }

    private void OnStarted(string _) => PlayStarted?.Invoke();

    private void OnFinished(string _)
    {
        ApplyOffset();
        PlayFinished?.Invoke();
    }

    private void ApplyOffset()
    {
        if (_mainCamera == null || !SceneObject.Exists(_mainCamera)) return;
        var map = _mainCamera.GetComponent<MapCamera>();
        if (map != null) map.Offset = _offset.IsActive ? _offset.Offset : Vector2.Zero;
    }
}

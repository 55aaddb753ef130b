using Engine.Container;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.App.Scenes;

/// <summary>
/// At the start of every scene change: every running tween is killed where it stands (no completion callbacks) and
/// every window and panel is hidden at once, so nothing of the old scene plays on into the new one.
/// </summary>
public sealed class SceneChangeHook : IInitializable, IDisposable
{
    private readonly SceneLoader _sceneLoader;
    private readonly TweenRunner _tweens;
    private readonly UIFrame? _frame;

    public SceneChangeHook(SceneLoader sceneLoader, TweenRunner tweens, [InjectOptional] UIFrame? frame = null)
    {
        _sceneLoader = sceneLoader;
        _tweens = tweens;
        _frame = frame;
    }

    public void Initialize() => _sceneLoader.Executing += OnSceneChangeCommandExecuting;

    public void Dispose() => _sceneLoader.Executing -= OnSceneChangeCommandExecuting;

    public void OnSceneChangeCommandExecuting()
    {
        _tweens.KillAll(complete: false);
        _frame?.HideAll();
    }
}

/// <summary>Reloads Init through the scene loader, so the reload kills tweens and hides windows like any change.</summary>
public sealed class SceneLoaderInitReloader(SceneLoader loader) : IInitSceneReloader
{
    public void ReloadInit() => Engine.Tasks.GameTask.Run(() => loader.ExecuteAsync(SceneNames.Init));
}

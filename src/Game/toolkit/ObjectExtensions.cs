using Engine.Scenes;

namespace Bubbles.Toolkit;

public static class ObjectExtensions
{
    /// <summary>A run-once handle whose disposal destroys the object (torn down at the end of the frame).</summary>
    public static IDisposable DestroyOnDispose(this SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return new DisposableAction(() => SceneObject.Destroy(sceneObject));
    }

    /// <summary>A run-once handle whose disposal destroys the component alone.</summary>
    public static IDisposable DestroyOnDispose(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return new DisposableAction(component.Destroy);
    }
}

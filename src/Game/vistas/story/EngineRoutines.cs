using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Vistas.Story;

/// <summary>
/// Frame-stepped linear changes: each routine is stepped once per frame. The first step shows the initial value
/// (read then); the target is set exactly on the first step at which the time passed reaches the duration.
/// </summary>
public static class EngineRoutines
{
    public static IEnumerator MoveRoutine(Transform transform, Vector3 position, float duration, Func<float>? deltaTime = null) =>
        Routine(() => transform.Position, v => transform.Position = v, position, duration, deltaTime, Vector3.Lerp);

    public static IEnumerator LocalScaleRoutine(Transform transform, Vector3 scale, float duration, Func<float>? deltaTime = null) =>
        Routine(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration, deltaTime, Vector3.Lerp);

    public static IEnumerator OrthographicSizeRoutine(Camera camera, float size, float duration, Func<float>? deltaTime = null) =>
        Routine(() => camera.OrthographicSize, v => camera.OrthographicSize = v, size, duration, deltaTime, (a, b, t) => a + t * (b - a));

    /// <summary>Steps <paramref name="routine"/> once per frame until it ends.</summary>
    public static async Task RunAsync(IEnumerator routine, CancellationToken cancellationToken = default)
    {
        while (routine.MoveNext()) await GameTask.NextFrame(cancellationToken);
    }

    private static IEnumerator Routine<T>(Func<T> get, Action<T> set, T target, float duration, Func<float>? deltaTime, Func<T, T, float, T> lerp)
    {
        var delta = deltaTime ?? (() => GameTask.Scheduler.Clock.DeltaTime);
        var initial = get();
        var passed = 0f;
        while (passed < duration)
        {
            set(lerp(initial, target, passed / duration));
            passed += delta();
            yield return null;
        }
        set(target);
    }
}

using Bubbles.Toolkit.Effects;
using Engine.Scenes;
using Engine.Story;
using Engine.Tasks;

namespace Bubbles.Vistas.Story;

/// <summary>On an object a script spawns: the spawn command waits until its effect has played in.</summary>
public sealed class EffectsSpawnComponent : Component
{
    public Effect? Effect { get; set; }

    public Task AwaitSpawnAsync(StoryCancellation cancellation) => SpawnedEffects.PlayAsync(Effect, cancellation);
}

/// <summary>On an object a script spawns: the destroy command waits until its effect has played out.</summary>
public sealed class EffectsDeSpawnComponent : Component
{
    public Effect? Effect { get; set; }

    public Task AwaitDestroyAsync(StoryCancellation cancellation) => SpawnedEffects.PlayAsync(Effect, cancellation);
}

/// <summary>A scene object a script spawns by path, with the spawn and destroy waits of its effect components.</summary>
public sealed class SpawnedStoryObject(SceneObject sceneObject) : ISpawnedObject, IAwaitSpawn, IAwaitDestroy
{
    public SceneObject SceneObject { get; } = sceneObject;

    public Task AwaitSpawnAsync(StoryCancellation cancellation) =>
        SceneObject.GetComponent<EffectsSpawnComponent>()?.AwaitSpawnAsync(cancellation) ?? Task.CompletedTask;

    public Task AwaitDestroyAsync(StoryCancellation cancellation) =>
        SceneObject.GetComponent<EffectsDeSpawnComponent>()?.AwaitDestroyAsync(cancellation) ?? Task.CompletedTask;

    public void Destroy() => SceneObject.Destroy(SceneObject);
}

internal static class SpawnedEffects
{
    /// <summary>
    /// Plays the effect and waits for it frame by frame; the story's own stop ends the wait early and jumps the effect to
    /// its end. A skip (the immediate part) does not cut the effect short.
    /// </summary>
    public static async Task PlayAsync(Effect? effect, StoryCancellation cancellation)
    {
        if (effect == null || !SceneObject.Exists(effect) || cancellation.IsCancellationRequested) return;
        var play = effect.PlayAsync(effect.DestroyCancellationToken);
        await GameTask.WaitUntil(() => play.IsCompleted || cancellation.IsLazyRequested);
        if (!play.IsCompleted && SceneObject.Exists(effect)) effect.Complete();
    }
}

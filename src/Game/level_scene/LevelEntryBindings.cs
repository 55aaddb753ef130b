using Bubbles.Player;
using Engine.Container;

namespace Bubbles.LevelScene;

/// <summary>What the lobby's level entry and the level scene both bind.</summary>
public static class LevelEntryBindings
{
    /// <summary>What the lobby and the level scene both bind: the catalogue, the scene changes, the loader, the goal descriptions, the start gate.</summary>
    public static void BindCommon(DiContainer container, IFeaturesModel? features)
    {
        // Behind the loading view, where the app has its loading queue.
        if (container.HasBinding<App.Loading.LoadingController>()) container.Bind<LevelLoadingRun>().AsSingle().IfNotBound();
        container.Bind<ILevelScenes>().To<LevelScenes>().AsSingle().IfNotBound();
        container.Bind<LevelFiles>().AsSingle().IfNotBound();
        container.Bind<LevelSceneLoader>().AsSingle().IfNotBound();
        container.Bind<LevelInfoSettings>().FromMethod(c => LevelInfoSettings.CreateDefault(c.TryResolve<Grid.IBubbleGameSettings>()
            ?? c.TryResolve<LevelsModel>()?.BubbleGameSettings ?? (c.TryResolve<ShippedBubbleSettings>() is { } shipped ? shipped.Settings : ShippedBubbleSettings.Load()))).AsSingle().IfNotBound();
        container.Bind<LevelInfoView.Factory>().AsSingle().IfNotBound();
        if (!container.HasBinding<ILevelStartCommand>()) LevelStartCommands.Bind(container, features);
    }
}

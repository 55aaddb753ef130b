using Bubbles.App.Levels;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.LevelScene;

/// <summary>What the lobby's level entry and the level scene both bind.</summary>
public static class LevelEntryBindings
{
    // A stored table that cannot be read (a first start without the server) must not take the scene down with it.
    private static ILevelCatalogue ChooseCatalogue(DiContainer c)
    {
        try
        {
            if (c.TryResolve<ILevelsRepository>() is { } repository) return new LevelsRepositoryCatalogue(repository);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var cause = e.InnerException ?? e;
            var message = $"LevelEntryInstaller: no downloaded levels catalogue, playing the shipped levels, error=\"{cause.Message}\"";
            // Never downloaded (no start-up run, or it could not reach the server) is expected; anything else is not.
            if (cause is FileNotFoundException or DirectoryNotFoundException) Log.Info(message);
            else Log.Warning(message);
        }
        return ContentLevelCatalogue.CreateDefault();
    }

    /// <summary>What the lobby and the level scene both bind: the catalogue, the scene changes, the loader, the goal descriptions, the start gate.</summary>
    public static void BindCommon(DiContainer container, IFeaturesModel? features)
    {
        // The downloaded catalogue where the scene has one, else the levels shipped with the game.
        container.Bind<ILevelCatalogue>().FromMethod(ChooseCatalogue).AsSingle().IfNotBound();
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

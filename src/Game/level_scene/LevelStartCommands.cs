using Bubbles.Player;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.LevelScene;

/// <summary>The gate before any level start or restart.</summary>
public interface ILevelStartCommand
{
    bool TryStart();
}

/// <summary>Without lives a level may always start.</summary>
public sealed class DefaultLevelStartCommand : ILevelStartCommand
{
    public bool TryStart() => true;
}

/// <summary>With lives a level needs one; without one the refill offer opens instead. Nothing is spent here.</summary>
public sealed class LevelStartCommand : ILevelStartCommand
{
    private readonly ILivesModel _livesModel;
    private readonly IRefillLivesWindowController? _refillLivesWindowController;

    public LevelStartCommand(ILivesModel livesModel, [InjectOptional] IRefillLivesWindowController? refillLivesWindowController = null)
    {
        _livesModel = livesModel ?? throw new ArgumentNullException(nameof(livesModel));
        _refillLivesWindowController = refillLivesWindowController;
    }

    public bool TryStart()
    {
        if (_livesModel.UserLives > 0) return true;
        if (_refillLivesWindowController != null) _refillLivesWindowController.OpenRefillLives();
        else Log.Warning("LevelStartCommand: no lives left and no refill offer in this scene");
        return false;
    }
}

public static class LevelStartCommands
{
    /// <summary>The start command a scene gets: decided once, when the scene is installed.</summary>
    public static void Bind(DiContainer container, IFeaturesModel? features)
    {
        if (features != null && features.IsFeatureEnabled(FeatureType.Lives)) container.Bind<ILevelStartCommand>().To<LevelStartCommand>().AsSingle();
        else container.Bind<ILevelStartCommand>().To<DefaultLevelStartCommand>().AsSingle();
    }
}

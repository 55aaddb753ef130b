using Bubbles.Grid;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Container;
using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>
/// Binds the level run of a level scene: the level record read from <see cref="LevelsModel.LevelJsonData"/>, the
/// level type, the fail conditions, the interaction lock, the turn loop, the level controller, the level parts'
/// set-up and the success finale.
/// </summary>
/// <remarks>
/// The level text comes from outside (a download, the editor): it goes through <see cref="LevelFileLoader.TryLoad"/>,
/// and a refused file binds no record, exactly like an absent one: the controller then builds nothing, and the
/// bootstrapper leaves the level with the loader's errors in the log.
/// </remarks>
public sealed class BubblesLevelInstaller : Installer
{
    private readonly LevelsModel _levelsModel;
    private readonly IBubbleGameSettings _settings;
    private readonly BubbleLevelSettings _levelSettings;

    public BubblesLevelInstaller(LevelsModel levelsModel, IBubbleGameSettings settings, BubbleLevelSettings? levelSettings = null)
    {
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _levelSettings = levelSettings ?? BubbleLevelSettings.CreateDefault();
        Level = ReadLevel(_levelsModel, _settings);
    }

    /// <summary>The level record, or null when the text is absent or was refused.</summary>
    public BubbleLevelVo? Level { get; }

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(_levelSettings);
        container.BindInterfacesAndSelfTo<BubbleLevelContainerController>().AsSingle();
        // The marker exists only when the level's first goal is LeadUp; the validator refuses it anywhere else.
        if (_levelsModel.LevelGoalType == LevelGoalType.LeadUp) container.Install(new LeadUpLevelTypeInstaller());
        else container.Install(new GeneralLevelTypeInstaller());
        InstallFailConditions(container);
        container.Bind<BubbleLevel>().FromMethod(_ => FindBubbleLevel()).AsSingle();
        container.Bind<LevelCompleteAnimation.Factory>().AsSingle();
        container.Bind<BigWinAnimationView.Factory>().AsSingle();
        container.BindInterfacesAndSelfTo<PoppedBubblesEffectsController>().AsSingle();
        container.Bind<PoppedBubblesEffectTypeDefiner>().AsSingle();
        container.Bind<IPoppedBubblesConfig>().FromInstance(new PoppedBubblesConfig()).AsSingle().IfNotBound();
        container.Bind<BubbleLevelInteractionModel>().AsSingle();
        container.BindInterfacesTo<SnappedBubblesController>().AsSingle();
        container.BindInterfacesTo<BubbleLevelController>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelInitializableManager>().AsSingle().NonLazy();
        if (Level != null) container.BindInstance(Level);
        container.Install(new LevelSucceedSequenceInstaller());

        container.BindInterfacesTo<BubbleLevelCompleteAnalyzer>().AsSingle();
        container.BindInterfacesTo<BubbleLevelIntroPresenter>().AsSingle();
        container.BindInterfacesAndSelfTo<BubblePopController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<GridItemTypeChangedController>().AsSingle().NonLazy();
    }

    private void InstallFailConditions(DiContainer container)
    {
        foreach (var type in _levelsModel.LevelFailConditions)
        {
            switch (type)
            {
                case LevelFailConditionType.OutOfShots:
                    break;
                case LevelFailConditionType.SinkLevel:
                    container.Install(new Bubbles.Items.SinkInstaller());
                    break;
                default:
                    throw new NotSupportedException(string.Format("Fail condition is not supported {0} = \"{1}\"", nameof(LevelFailConditionType), type));
            }
        }
        container.BindInterfacesTo<OutOfShotsFailCondition>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelFailConditionAnalyzer>().AsSingle();
    }

    private static BubbleLevelVo? ReadLevel(LevelsModel levelsModel, IBubbleGameSettings settings)
    {
        // A catalogue level was read and checked before the scene was asked for.
        if (levelsModel.LoadedLevel is { } loaded) return loaded;
        var json = levelsModel.LevelJsonData;
        if (string.IsNullOrEmpty(json)) return null;
        if (LevelFileLoader.TryLoad(json, settings, out var level, out var errors,
                levelsModel.LevelSource ?? (levelsModel.LevelName.Length > 0 ? levelsModel.LevelName : "level")))
            return level;
        levelsModel.RefusedReason = errors.Count > 1 ? $"{errors[0]} (and {errors.Count - 1} more)" : errors[0];
        return null;
    }

    private static BubbleLevel FindBubbleLevel() =>
        World.Current?.ActiveScene.FindObjectOfType<BubbleLevel>(includeInactive: true)
        ?? throw new InvalidOperationException("BubblesLevelInstaller: the scene has no BubbleLevel");
}

/// <summary>Ordinary levels: the grid scrolls so that its lowest row is the last visible one.</summary>
public sealed class GeneralLevelTypeInstaller : Installer
{
    public override void InstallBindings(DiContainer container) => container.BindInterfacesTo<SimpleTargetProvider>().AsSingle();
}

public sealed class LevelSucceedSequenceInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<LevelSucceedSequenceController>().AsSingle();
        container.BindInterfacesTo<LevelCompleteAnimationLevelSucceedSequenceExecutor>().AsSingle();
        container.Bind<LevelSuccessBubblePopper>().AsSingle();
    }
}

/// <summary>Every goal kind, their presenters and views; the goals aggregate uses only the kinds the file names.</summary>
public sealed class LevelGoalInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<CollectBubbleLevelGoalIconsConfig>().FromMethod(c => c.TryResolve<IBubbleGameSettings>() is { } settings
            ? CollectBubbleLevelGoalIconsConfig.CreateFrom(settings) : CollectBubbleLevelGoalIconsConfig.CreateDefault()).AsSingle();
        container.BindInterfacesTo<LevelGoalsAnalyzer>().AsSingle();
        container.BindInterfacesTo<LevelGoalsPresenter>().AsSingle();
        container.BindInterfacesTo<ClearAllBubblesLevelGoalPresenter>().AsSingle().WithArguments(ClearAllBubblesLevelGoalView.CreateTemplate());
        container.BindInterfacesTo<ClearAllBubblesLevelGoalAnalyzer>().AsSingle();
        container.BindInterfacesTo<CollectBubblesLevelGoalPresenter>().AsSingle().WithArguments(CollectBubblesLevelGoalView.CreateTemplate());
        container.BindInterfacesTo<CollectBubblesGoalAnalyzer>().AsSingle();
        container.Bind<LeadUpModel>().AsSingle().IfNotBound();
        container.BindInterfacesTo<LeadUpGoalPresenter>().AsSingle().WithArguments(LeadUpLevelGoalView.CreateTemplate());
        container.BindInterfacesTo<LeadUpGoalAnalyzer>().AsSingle();
    }
}

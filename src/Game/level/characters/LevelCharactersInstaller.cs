/*
 * Decides from the level data which character parts the container gets. The constructor turns the
 * level's names into Models, and InstallBindings then binds the shared parts for every level and
 * adds the Dore and Zez parts only when their models are present.
 */
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Engine.Container;

namespace Bubbles.Level.Characters;

/// <summary>
/// Binds the level's characters: the config, one model per named character, Dore's controller, the Zez progression
/// (only with checkpoints), the characters' executors, the views' loader and the skills' reactivation.
/// </summary>
public sealed class LevelCharactersInstaller : Installer
{
    private readonly BubbleLevelVo? _level;
    private readonly SpreadGridItemsConfig _spreadConfig;
    private readonly LevelCharactersConfig _config;

    public LevelCharactersInstaller(BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig, LevelCharactersConfig? config = null)
    {
        _level = level;
        _spreadConfig = spreadConfig ?? throw new ArgumentNullException(nameof(spreadConfig));
        _config = config ?? LevelCharactersConfig.CreateDefault();
        // Built once and reused by Has, the bindings and the executors, so they all work on the
        // same model instances.
        Models = LevelCharactersModelBuilder.Build(level, _spreadConfig);
    }

    public IReadOnlyList<LevelCharacterModel> Models { get; }

    public bool Has(CharacterId id) => Models.Any(m => m.Id == id);

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(_config);
        foreach (var model in Models) container.Bind<LevelCharacterModel>().FromInstance(model).AsSingle();
        container.Bind<LevelCharacterViews>().AsSingle();
        container.Bind<DoreAnimationsConfig>().AsSingle();
        var dore = Models.FirstOrDefault(m => m.Id == CharacterId.Dore);
        // The model is handed over directly because other characters' models may be bound under
        // the same type.
        if (dore != null) container.BindInterfacesAndSelfTo<DoreController>().AsSingle().WithArguments(dore);
        // A null or empty checkpoint list leaves the progression out, even when Zez is in the
        // level.
        if (Has(CharacterId.Zez) && _level?.ZezCharacterProgressionConfig?.CheckpointConfigs is { Count: > 0 })
            container.Install(new ZezCharacterProgressionInstaller());
        container.BindInterfacesAndSelfTo<LevelCharactersController>().AsSingle();
        container.BindAsyncInitializableExecutionOrder<LevelCharactersController>(-1);
        container.BindInterfacesAndSelfTo<LevelCharactersReactivateSkillsController>().AsSingle();
        container.Install(new CharacterExecutorsInstaller(Models));
    }
}

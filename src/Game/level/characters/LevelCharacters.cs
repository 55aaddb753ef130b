/*
 * Turns the character names of a level into models and bindings, then into views and a countdown
 * that brings skills back. LevelCharactersInstaller builds the models in its constructor through
 * LevelCharactersModelBuilder, and InstallBindings binds them with the config, the view store and
 * the controllers. LevelCharactersController goes through those models, instantiates each prefab
 * and fills LevelCharacterViews, so lookups there give null until a character's turn has come.
 * LevelCharactersReactivateSkillsController listens to the models' SkillDeactivated events and to
 * ReactionsFinished messages, and keeps one counter per model that has a config entry.
 */
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Tasks;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.Level.Characters;

/// <summary>Marks the view component of a level character.</summary>
public interface ICharacterView
{
}

/// <summary>One character the levels can name: how its view is made and when its skills come back.</summary>
public sealed record CharacterIconEntry(CharacterId Character, Template? Prefab, int SkillsReactivatesAfterAmountOfShoots = -1);

/// <summary>The characters' templates and their skills' reactivation counts.</summary>
public sealed class LevelCharactersConfig
{
    /// <summary>
    /// Lookups scan this list from the start, so when a character is entered twice the first entry
    /// wins.
    /// </summary>
    private readonly IReadOnlyList<CharacterIconEntry> _entries;

    /// <summary>
    /// The list is kept by reference, not copied, so later changes to it show up in lookups.
    /// </summary>
    public LevelCharactersConfig(IReadOnlyList<CharacterIconEntry> entries) => _entries = entries ?? throw new ArgumentNullException(nameof(entries));

    /// <summary>Every character with its procedural view; Dore's frost lasts three moves.</summary>
    public static LevelCharactersConfig CreateDefault() => new(new[]
    {
        new CharacterIconEntry(CharacterId.Duzed, CharacterTemplates.Duzed),
        new CharacterIconEntry(CharacterId.Dore, CharacterTemplates.Dore, 3),
        new CharacterIconEntry(CharacterId.Zez, CharacterTemplates.Zez),
    });

    public IReadOnlyList<CharacterId> AllCharacters => _entries.Select(e => e.Character).ToList();

    /// <summary>
    /// False covers both a character without an entry and an entry whose prefab is null; prefab
    /// comes out null either way.
    /// </summary>
    public bool TryGetViewPrefab(CharacterId id, out Template? prefab)
    {
        foreach (var entry in _entries)
            if (entry.Character == id)
            {
                prefab = entry.Prefab;
                return prefab != null;
            }
        prefab = null;
        return false;
    }

    /// <summary>
    /// True says only that an entry exists, and its value may still be -1: with the default config
    /// Dore gives true and 3, Duzed gives true and -1. A character without an entry gives false and
    /// -1.
    /// </summary>
    public bool TryGetSkillsReactivatesAfterAmountOfShoots(CharacterId id, out int value)
    {
        foreach (var entry in _entries)
            if (entry.Character == id)
            {
                value = entry.SkillsReactivatesAfterAmountOfShoots;
                return true;
            }
        value = -1;
        return false;
    }

    /// <summary>
    /// Throws for a character without an entry, so a returned -1 can only come from the entry
    /// itself.
    /// </summary>
    public int GetSkillsReactivatesAfterAmountOfShoots(CharacterId id) =>
        TryGetSkillsReactivatesAfterAmountOfShoots(id, out var value)
            ? value
            : throw new KeyNotFoundException($"LevelCharactersConfig: no entry character=\"{id}\"");
}

/// <summary>Makes the level's character models from the level file's names.</summary>
public static class LevelCharactersModelBuilder
{
    /// <summary>
    /// A null level gives an empty list, while a null spreadConfig is rejected at once, even if the
    /// level names no character.
    /// </summary>
    public static List<LevelCharacterModel> Build(BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig)
    {
        ArgumentNullException.ThrowIfNull(spreadConfig);
        var models = new List<LevelCharacterModel>();
        foreach (var id in ParseCharacterIds(level)) models.Add(CreateLevelCharacterModel(id, level, spreadConfig));
        return models;
    }

    /// <summary>
    /// The named characters in file order. Unknown names are skipped with an error; a repeated name is skipped too
    /// (a second model of one character would get a second view and a second controller acting on the same grid).
    /// </summary>
    public static List<CharacterId> ParseCharacterIds(BubbleLevelVo? level)
    {
        var ids = new List<CharacterId>();
        if (level?.CharacterIds == null) return ids;
        foreach (var text in level.CharacterIds)
        {
            if (!CharacterIdNames.TryParse(text, out var id))
            {
                Log.Error("Unknown CharacterId, characterIdStringValue=\"" + text + "\"");
                continue;
            }
            if (ids.Contains(id))
            {
                Log.Error($"LevelCharactersModelBuilder: character listed twice, skipped, characterId=\"{id}\"");
                continue;
            }
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// The id does not affect the skills: they follow from the level's bubbles, so characters of
    /// one level get the same set. One bubble with one spreadable type is enough for SpreadBubbles;
    /// null bubbles, bubbles without types and a null level count as having nothing to spread,
    /// which leaves the set empty.
    /// </summary>
    public static LevelCharacterModel CreateLevelCharacterModel(CharacterId id, BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig)
    {
        var spreads = level?.Bubbles != null && level.Bubbles.Any(b => b?.Types != null && b.Types.Any(spreadConfig.IsSpreadable));
        return new LevelCharacterModel(id, spreads ? new[] { LevelCharacterSkill.SpreadBubbles } : Array.Empty<LevelCharacterSkill>());
    }
}

/// <summary>The loaded views of the level's characters, by character; filled before the level starts.</summary>
public sealed class LevelCharacterViews
{
    /// <summary>
    /// View and skeleton are stored as one pair, so a character has both or neither.
    /// </summary>
    private readonly Dictionary<CharacterId, (ICharacterView View, ISkeletonAnimatedCharacter Skeleton)> _views = new();

    public void Add(CharacterId id, ICharacterView view, ISkeletonAnimatedCharacter skeleton)
    {
        // TryAdd leaves the first pair in place when the id is taken, and the exception reports
        // the second attempt.
        if (!_views.TryAdd(id, (view, skeleton)))
            throw new InvalidOperationException($"LevelCharacterViews: view already added character=\"{id}\"");
    }

    public bool TryGetView(CharacterId id, out ICharacterView? view)
    {
        var found = _views.TryGetValue(id, out var pair);
        view = found ? pair.View : null;
        return found;
    }

    /// <summary>
    /// A character that was not added gives null, while one whose view is of another type throws,
    /// so callers can treat null as plain absence.
    /// </summary>
    public T? GetView<T>(CharacterId id) where T : class =>
        TryGetView(id, out var view) ? view as T ?? throw new InvalidCastException($"LevelCharacterViews: character=\"{id}\" view is not a {typeof(T).Name}") : null;

    /// <summary>
    /// Entries are only ever added, so straight after an Add the value Count - 1 is the zero-based
    /// place of the newest view; LevelCharactersController relies on this for the top panel.
    /// </summary>
    public int Count => _views.Count;

    public ISkeletonAnimatedCharacter? GetSkeleton(CharacterId id) => _views.TryGetValue(id, out var pair) ? pair.Skeleton : null;
}

/// <summary>
/// Binds the level's characters: the config, one model per named character, Dore's controller, the Zez progression
/// (only with checkpoints), the characters' executors, the views' loader and the skills' reactivation.
/// </summary>
public sealed class LevelCharactersInstaller : Installer
{
    private readonly BubbleLevelVo? _level;
    private readonly SpreadGridItemsConfig _spreadConfig;
    private readonly LevelCharactersConfig _config;

    /// <summary>
    /// The models are built here and not in InstallBindings, so Models and Has can be used before
    /// anything is bound, and errors about unknown or repeated names are logged at construction.
    /// </summary>
    public LevelCharactersInstaller(BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig, LevelCharactersConfig? config = null)
    {
        _level = level;
        _spreadConfig = spreadConfig ?? throw new ArgumentNullException(nameof(spreadConfig));
        _config = config ?? LevelCharactersConfig.CreateDefault();
        Models = LevelCharactersModelBuilder.Build(level, _spreadConfig);
    }

    public IReadOnlyList<LevelCharacterModel> Models { get; }

    public bool Has(CharacterId id) => Models.Any(m => m.Id == id);

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(_config);
        // Each model is bound as an instance of its own, under the same type; the controllers take
        // them together as a list.
        foreach (var model in Models) container.Bind<LevelCharacterModel>().FromInstance(model).AsSingle();
        container.Bind<LevelCharacterViews>().AsSingle();
        container.Bind<DoreAnimationsConfig>().AsSingle().IfNotBound();
        // At most one Dore model can exist because the builder drops repeated names. It is passed
        // as an explicit argument, since the container may hold several LevelCharacterModel
        // bindings and the type alone would not pick the right one.
        var dore = Models.FirstOrDefault(m => m.Id == CharacterId.Dore);
        if (dore != null) container.BindInterfacesAndSelfTo<DoreController>().AsSingle().WithArguments(dore);
        // The pattern also fails for a null level, progression config or checkpoint list, so Zez
        // can be present as a character without the progression being installed.
        if (Has(CharacterId.Zez) && _level?.ZezCharacterProgressionConfig?.CheckpointConfigs is { Count: > 0 })
            container.Install(new ZezCharacterProgressionInstaller());
        container.BindInterfacesAndSelfTo<LevelCharactersController>().AsSingle();
        // This controller fills LevelCharacterViews, so its place among the async initializables
        // decides from when GetView and GetSkeleton can return something.
        container.BindAsyncInitializableExecutionOrder<LevelCharactersController>(-1);
        container.BindInterfacesAndSelfTo<LevelCharactersReactivateSkillsController>().AsSingle();
        // The executors get the same model instances as the controllers, not a second set built
        // from the level.
        container.Install(new CharacterExecutorsInstaller(Models));
    }
}

/// <summary>Makes every character's view before the level starts and puts it in the top panel.</summary>
public sealed class LevelCharactersController : IAsyncInitializable
{
    private readonly IReadOnlyList<LevelCharacterModel> _models;
    private readonly LevelCharactersConfig _config;
    private readonly LevelCharacterViews _views;
    private readonly IObjectInjector _injector;
    private readonly LevelTopPanelView? _topPanel;
    private readonly DiContainer? _container;

    public LevelCharactersController(IReadOnlyList<LevelCharacterModel> models, LevelCharactersConfig config, LevelCharacterViews views,
        IObjectInjector injector, [InjectOptional] LevelTopPanelView? topPanel = null, [InjectOptional] DiContainer? container = null)
    {
        _container = container;
        _models = models ?? throw new ArgumentNullException(nameof(models));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _injector = injector ?? throw new ArgumentNullException(nameof(injector));
        _topPanel = topPanel;
    }

    /// <summary>
    /// Characters are handled one after another in model order. A missing prefab skips only that
    /// character, whereas a template without a view or skeleton throws and ends the loop, leaving
    /// earlier characters registered and later ones not made.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        foreach (var model in _models)
        {
            if (!_config.TryGetViewPrefab(model.Id, out var prefab) || prefab == null)
            {
                // The level still plays: every part that acts through a character's view does without it.
                Log.Error(string.Format("No view prefab to show character, {0}=\"{1}\"", "Id", model.Id));
                continue;
            }
            var instance = prefab.Instantiate();
            // Yielding once per character lets other work run between instantiations; cancellation
            // is checked right after it, before the new instance is searched or registered.
            await Task.Yield();
            cancellationToken.ThrowIfCancellationRequested();
            var view = instance.GetComponentInChildren<ICharacterView>(includeInactive: true)
                ?? throw new InvalidOperationException($"LevelCharactersController: template has no character view, character=\"{model.Id}\"");
            // Injection comes before the view is stored or bound, so whoever looks it up gets a
            // view that has already been through the injector.
            if (view is Component component) _injector.Inject(component);
            var skeleton = instance.GetComponentInChildren<SkeletonAnimatedCharacter>(includeInactive: true)
                ?? throw new InvalidOperationException($"LevelCharactersController: template has no skeleton, character=\"{model.Id}\"");
            _views.Add(model.Id, view, skeleton);
            // Also resolvable by the character's id, for parts that resolve the views lazily from the container.
            _container?.AddRuntimeBinding(model.Id, view);
            // The interface is named because the variable has the concrete class as its type, and
            // inference would bind that instead; for the view above, inference already gives
            // ICharacterView.
            _container?.AddRuntimeBinding<ISkeletonAnimatedCharacter>(model.Id, skeleton);
            // The index counts views shown, not models, so skipped characters leave no gap: if the
            // second of three models has no prefab, the other two get 0 and 1.
            _topPanel?.AddCharacterView(instance, _views.Count - 1);
            Log.Info($"LevelCharactersController: character shown, character=\"{model.Id}\"");
        }
    }
}

/// <summary>Brings a character's deactivated skills back after the configured number of moves.</summary>
public sealed class LevelCharactersReactivateSkillsController : IInitializable, IDisposable
{
    private readonly IReadOnlyList<LevelCharacterModel> _models;
    private readonly LevelCharactersConfig _config;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// A positive value is the number of messages still to count down, 0 means the next message
    /// reactivates, and -1 means idle.
    /// </summary>
    private readonly Dictionary<LevelCharacterModel, int> _counters = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that Initialize added; a new
    /// lambda would not match it.
    /// </summary>
    private readonly MessageHandler _onReactionsFinished;

    public LevelCharactersReactivateSkillsController(IReadOnlyList<LevelCharacterModel> models, LevelCharactersConfig config, MessageDispatcher dispatcher)
    {
        _models = models ?? throw new ArgumentNullException(nameof(models));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onReactionsFinished = _ => OnReactionsFinished();
    }

    /// <summary>
    /// Null means the model is not tracked, which differs from -1, a tracked model with no
    /// countdown running.
    /// </summary>
    public int? CounterOf(LevelCharacterModel model) => _counters.TryGetValue(model, out var c) ? c : null;

    /// <summary>
    /// Counting starts from the configured value at once, without waiting for a deactivation. Call
    /// it once: a second call would subscribe to each model's event twice.
    /// </summary>
    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        foreach (var model in _models)
        {
            if (!_config.TryGetSkillsReactivatesAfterAmountOfShoots(model.Id, out var value)) continue;
            _counters[model] = value;
            model.SkillDeactivated += OnSkillDeactivated;
        }
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        // The counter keys are just the models that Initialize subscribed to; those without a
        // config entry were skipped there.
        foreach (var model in _counters.Keys) model.SkillDeactivated -= OnSkillDeactivated;
    }

    /// <summary>
    /// Deactivating any skill restarts the model's single counter from the full configured value,
    /// so skills deactivated at different times come back together, timed from the latest one.
    /// </summary>
    private void OnSkillDeactivated(LevelCharacterSkill skill, LevelCharacterModel model)
    {
        if (_counters.ContainsKey(model)) _counters[model] = _config.GetSkillsReactivatesAfterAmountOfShoots(model.Id);
    }

    private void OnReactionsFinished()
    {
        // The keys are copied first because the loop writes counters, and ActivateSkill may run
        // other code, while the dictionary would otherwise be under enumeration.
        foreach (var model in _counters.Keys.ToList())
        {
            var c = _counters[model];
            // Zero is tested before counting down, so reactivation falls on the message after the
            // counter reaches 0. With 3 configured, three messages take it to 2, 1 and 0, and the
            // fourth activates the skills and sets -1. A model configured with -1 matches neither
            // branch and is left alone.
            if (c == 0)
            {
                foreach (var skill in model.Skills)
                    if (!model.IsSkillActive(skill)) model.ActivateSkill(skill);
                _counters[model] = -1;
            }
            else if (c > 0) _counters[model] = c - 1;
        }
    }
}

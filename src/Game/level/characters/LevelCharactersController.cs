/*
 * Creates the view of each character model in turn and publishes it. InitializeAsync looks up the
 * prefab in the config, instantiates it, finds the view and skeleton in it, injects the view, and
 * only then adds both to LevelCharacterViews. The container and the top panel are optional, and
 * their steps are skipped when absent.
 */
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.Level.Characters;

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

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        foreach (var model in _models)
        {
            // The lookup fails for a missing entry as well as for an entry with a null prefab, and
            // both only skip this character.
            if (!_config.TryGetViewPrefab(model.Id, out var prefab) || prefab == null)
            {
                // The level still plays: every part that acts through a character's view does without it.
                Log.Error(string.Format("No view prefab to show character, {0}=\"{1}\"", "Id", model.Id));
                continue;
            }
            var instance = prefab.Instantiate();
            await Task.Yield();
            // A cancelled start stops here, before the current instance reaches the view store,
            // the container or the panel.
            cancellationToken.ThrowIfCancellationRequested();
            var view = instance.GetComponentInChildren<ICharacterView>(includeInactive: true)
                ?? throw new InvalidOperationException($"LevelCharactersController: template has no character view, character=\"{model.Id}\"");
            // Must stay ahead of the Add below, so that a view found through the store has been
            // injected.
            if (view is Component component) _injector.Inject(component);
            var skeleton = instance.GetComponentInChildren<SkeletonAnimatedCharacter>(includeInactive: true)
                ?? throw new InvalidOperationException($"LevelCharactersController: template has no skeleton, character=\"{model.Id}\"");
            _views.Add(model.Id, view, skeleton);
            // Also resolvable by the character's id, for parts that resolve the views lazily from the container.
            _container?.AddRuntimeBinding(model.Id, view);
            // Without the explicit type argument the binding would be made under the concrete
            // SkeletonAnimatedCharacter.
            _container?.AddRuntimeBinding<ISkeletonAnimatedCharacter>(model.Id, skeleton);
            // Count was just raised by Add, so the first view shown gets index 0 and skipped
            // models use up none.
            _topPanel?.AddCharacterView(instance, _views.Count - 1);
            Log.Info($"LevelCharactersController: character shown, character=\"{model.Id}\"");
        }
    }
}

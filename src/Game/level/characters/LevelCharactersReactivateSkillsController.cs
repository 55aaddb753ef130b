/*
 * Counts ReactionsFinished messages per character model and activates its inactive skills when the
 * count has run out. Initialize subscribes and sets the counters, a SkillDeactivated event sets
 * the model's counter back to the configured value, and Dispose undoes the subscriptions.
 */
using Engine.Container;
using Engine.Messaging;

namespace Bubbles.Level.Characters;

/// <summary>Brings a character's deactivated skills back after the configured number of moves.</summary>
public sealed class LevelCharactersReactivateSkillsController : IInitializable, IDisposable
{
    private readonly IReadOnlyList<LevelCharacterModel> _models;
    private readonly LevelCharactersConfig _config;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Holds only models with a config entry; -1 marks a counter at rest.
    /// </summary>
    private readonly Dictionary<LevelCharacterModel, int> _counters = new();
    private readonly MessageHandler _onReactionsFinished;

    public LevelCharactersReactivateSkillsController(IReadOnlyList<LevelCharacterModel> models, LevelCharactersConfig config, MessageDispatcher dispatcher)
    {
        _models = models ?? throw new ArgumentNullException(nameof(models));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onReactionsFinished = _ => OnReactionsFinished();
    }

    public int? CounterOf(LevelCharacterModel model) => _counters.TryGetValue(model, out var c) ? c : null;

    public void Initialize()
    {
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        foreach (var model in _models)
        {
            // A model without an entry gets neither counter nor subscription, so its skills are
            // not brought back here.
            if (!_config.TryGetSkillsReactivatesAfterAmountOfShoots(model.Id, out var value)) continue;
            _counters[model] = value;
            model.SkillDeactivated += OnSkillDeactivated;
        }
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactionsFinished, immediate: true);
        foreach (var model in _counters.Keys) model.SkillDeactivated -= OnSkillDeactivated;
    }

    private void OnSkillDeactivated(LevelCharacterSkill skill, LevelCharacterModel model)
    {
        // The throwing lookup is reached only for tracked models, whose entry was found in
        // Initialize.
        if (_counters.ContainsKey(model)) _counters[model] = _config.GetSkillsReactivatesAfterAmountOfShoots(model.Id);
    }

    private void OnReactionsFinished()
    {
        foreach (var model in _counters.Keys.ToList())
        {
            var c = _counters[model];
            // From 2, messages lead to 1, then 0, and the third one activates the skills; the
            // counter then rests at -1 until the next deactivation.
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

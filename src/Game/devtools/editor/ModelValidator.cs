using Bubbles.Grid;
using Bubbles.Level;
using Engine.Logging;

namespace Bubbles.DevTools.Editor;

/// <summary>One rule of the edited level; <see cref="Message"/> says what is wrong after a failed check.</summary>
public interface IRuleChecker
{
    string Message { get; }
    bool Check(BubbleEditorModel model);
}

/// <summary>Item types that a placement rule restricts.</summary>
public abstract class GridItemTypesRuleConfig
{
    private readonly GridItemTypeList _types;

    protected GridItemTypesRuleConfig(params GridItemType[] types) => _types = new GridItemTypeList(types);

    public bool Contains(GridItemType? type) => type.HasValue && _types.Contains(type.Value);
}

public sealed class RestrictPlaceGridItemOnEmptyCellConfig() : GridItemTypesRuleConfig(GridItemType.Poisoned);

public sealed class RestrictPlaceAtTheTopLineConfig() : GridItemTypesRuleConfig(GridItemType.Rock);

/// <summary>Poison only goes over something.</summary>
public sealed class RestrictPlaceGridItemOnEmptyCell(RestrictPlaceGridItemOnEmptyCellConfig config) : IRuleChecker
{
    public string Message { get; private set; } = "";

    public bool Check(BubbleEditorModel model)
    {
        var type = model.SelectedPanelGridItem;
        if (!config.Contains(type)) return true;
        Message = $"Can't place {type} on empty cell";
        return model.LastSelectedCoordinate is { } at && model.Find(at) is { TypesIndices.Count: > 0 };
    }
}

/// <summary>A rock on the top row would hang the grid from a bubble that can never fall.</summary>
public sealed class RestrictPlaceAtTheTopLine(RestrictPlaceAtTheTopLineConfig config) : IRuleChecker
{
    public string Message { get; private set; } = "";

    public bool Check(BubbleEditorModel model)
    {
        var type = model.SelectedPanelGridItem;
        if (!config.Contains(type) || string.IsNullOrEmpty(model.LastSelectedCoordinate)) return true;
        Message = $"GridItemType: {type} should not be placed on the top line of the level";
        return !ModelValidator.IsTopLine(model.LastSelectedCoordinate);
    }
}

public sealed class ShouldNotBeRocksAtTheTopRule : IRuleChecker
{
    public string Message => "Should not be rocks on the top line of the level";

    public bool Check(BubbleEditorModel model) =>
        !model.EditorBubbles.Any(b => ModelValidator.IsTopLine(b.Coordinate) && b.TypesIndices.Any(t => t.Type == GridItemType.Rock));
}

public sealed class ShouldBeOnlyOneKindOfCollectiblesRule : IRuleChecker
{
    public const string MessagePattern =
        "If the goal is collect - there is one (and only one) of unicorns, fruit, or hat in a level\nIn current stage we have:\n- {0} creatures\n- {1} fruits\n- {2} hats";

    public string Message { get; private set; } = "";

    public bool Check(BubbleEditorModel model)
    {
        if (!model.Goals.Any(g => g?.LevelGoalType == LevelGoalType.CollectBubbles)) return true;
        var counts = Collectibles.Count(model);
        Message = string.Format(MessagePattern, counts.Creatures, counts.Fruits, counts.Hats);
        return (counts.Creatures > 0 ? 1 : 0) + (counts.Fruits > 0 ? 1 : 0) + (counts.Hats > 0 ? 1 : 0) == 1;
    }
}

public sealed class ShouldBeRightGoalCollectiblesRule : IRuleChecker
{
    public const string MessagePattern =
        "If the goal is clear-all or lead-then-bird - there are no unicorns, fruit, or hat in the level.\nIn current stage we have:\n- {0} creatures\n- {1} fruits\n- {2} hats";

    public string Message { get; private set; } = "";

    public bool Check(BubbleEditorModel model)
    {
        if (!model.Goals.Any(g => g?.LevelGoalType is LevelGoalType.CleaAllBubbles or LevelGoalType.LeadUp)) return true;
        var counts = Collectibles.Count(model);
        Message = string.Format(MessagePattern, counts.Creatures, counts.Fruits, counts.Hats);
        return counts is { Creatures: 0, Fruits: 0, Hats: 0 };
    }
}

/// <summary>Zez's meter needs somewhere to go.</summary>
public sealed class ZezCharacterConfigurationRuleChecker : IRuleChecker
{
    public string Message => "Zez Character should have at least one checkpoint";

    public bool Check(BubbleEditorModel model) =>
        model.CharacterId != nameof(CharacterId.Zez) || model.ZezCharacterProgressionConfig is { CheckpointConfigs.Count: > 0 };
}

internal static class Collectibles
{
    /// <summary>Cells holding each kind; a cell counts once per kind.</summary>
    public static (int Creatures, int Fruits, int Hats) Count(BubbleEditorModel model)
    {
        int creatures = 0, fruits = 0, hats = 0;
        foreach (var cell in model.EditorBubbles)
        {
            if (cell.TypesIndices.Any(t => GridItemTypes.Creatures.Contains(t.Type))) creatures++;
            if (cell.TypesIndices.Any(t => GridItemTypes.Fruits.Contains(t.Type))) fruits++;
            if (cell.TypesIndices.Any(t => t.Type == GridItemType.Hat)) hats++;
        }
        return (creatures, fruits, hats);
    }
}

/// <summary>
/// Runs the editor's rules in order, every one even after a failure, and reports each failing rule once. Before a
/// level leaves the editor (play, save) the game's own level checks run too, so the editor never writes or plays a
/// level the game would refuse.
/// </summary>
public sealed class ModelValidator
{
    private readonly BubbleEditorModel _model;
    private readonly IReadOnlyList<IRuleChecker> _rules;
    private readonly IBubbleGameSettings? _settings;

    public ModelValidator(BubbleEditorModel model, IEnumerable<IRuleChecker> rules, IBubbleGameSettings? settings = null)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _rules = rules.ToList();
        _settings = settings;
    }

    /// <summary>The editor's rules in their running order.</summary>
    public static IReadOnlyList<IRuleChecker> DefaultRules() =>
    [
        new RestrictPlaceGridItemOnEmptyCell(new RestrictPlaceGridItemOnEmptyCellConfig()),
        new RestrictPlaceAtTheTopLine(new RestrictPlaceAtTheTopLineConfig()),
        new ShouldNotBeRocksAtTheTopRule(),
        new ShouldBeOnlyOneKindOfCollectiblesRule(),
        new ShouldBeRightGoalCollectiblesRule(),
        new ZezCharacterConfigurationRuleChecker(),
    ];

    public event Action<string>? ValidationFailed;

    public static bool IsTopLine(string coordinate) => coordinate.EndsWith("_0", StringComparison.Ordinal);

    /// <summary>The editor's rules, as before a placement.</summary>
    public bool Check()
    {
        var failures = 0;
        foreach (var rule in _rules)
        {
            if (rule.Check(_model)) continue;
            failures++;
            Fail(rule.Message);
        }
        return failures == 0;
    }

    /// <summary>The editor's rules and the game's, as before play and save.</summary>
    public bool CheckLevel()
    {
        // The palette's choice judges placements only.
        var selected = _model.SelectedPanelGridItem;
        _model.SelectedPanelGridItem = null;
        bool ok;
        try
        {
            ok = Check();
        }
        finally
        {
            _model.SelectedPanelGridItem = selected;
        }
        if (_settings == null) return ok;
        foreach (var error in LevelFileValidator.Validate(BubbleEditorModelMapper.ToBubbleLevelVo(_model), _settings))
        {
            ok = false;
            Fail("The game would refuse this level: " + error);
        }
        return ok;
    }

    public bool CheckAndRunIfSuccess(Action action)
    {
        if (!CheckLevel()) return false;
        action();
        return true;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        ValidationFailed?.Invoke(message);
    }
}

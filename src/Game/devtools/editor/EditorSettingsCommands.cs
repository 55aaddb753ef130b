using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Signals;

namespace Bubbles.DevTools.Editor;

public sealed class LevelShotsCountUpdatedCommand(BubbleEditorModel model)
{
    public void Execute(int count) => model.ShotsCount = count;
}

/// <summary>The queue panel's buckets become the model's; the records themselves stay shared with the panel.</summary>
public sealed class UpdateQueuesCommand(BubbleEditorModel model)
{
    public void Execute(IEnumerable<BucketVo> buckets) => model.Buckets = buckets.ToList();
}

/// <summary>
/// Switches a goal on or off. A collect goal takes its items from the grid: creatures, fruits or the hat, whichever
/// the level's cells show first on top; a grid with none of them, or with two kinds, has no collect goal.
/// </summary>
public sealed class ChangeLevelGoalEditorCommand(BubbleEditorModel model)
{
    public void Execute(LevelGoalType type, bool active)
    {
        var goal = model.Goals.Find(g => g.LevelGoalType == type);
        if (active && goal == null) model.Goals.Add(Create(type));
        else if (!active && goal != null) model.Goals.Remove(goal);
    }

    private ILevelGoalVO Create(LevelGoalType type) => type switch
    {
        LevelGoalType.CleaAllBubbles => new ClearAllBubblesLevelGoalVO(),
        LevelGoalType.LeadUp => new LeadUpLevelGoalVO(),
        LevelGoalType.CollectBubbles => CollectGoal(),
        _ => throw new NotSupportedException($"Level goal is not supported, type={type}"),
    };

    private CollectBubblesLevelGoalVO CollectGoal()
    {
        var goal = new CollectBubblesLevelGoalVO(null);
        var types = model.EditorBubbles.Where(b => b.TypesIndices.Count > 0).Select(b => b.TypesIndices[0].Type).ToList();
        if (types.Any(GridItemTypes.Creatures.Contains)) goal.GridItemTypes.AddRange(GridItemTypes.Creatures);
        if (types.Any(GridItemTypes.Fruits.Contains)) Take(goal, GridItemTypes.Fruits);
        if (types.Any(GridItemTypes.Hats.Contains)) Take(goal, GridItemTypes.Hats);
        if (goal.GridItemTypes.Count == 0) throw new InvalidDataException("Level do not have bubbles to collect");
        return goal;
    }

    private static void Take(CollectBubblesLevelGoalVO goal, IEnumerable<GridItemType> set)
    {
        if (goal.GridItemTypes.Count > 0)
            throw new InvalidOperationException("Level has wrong items to collect (" + string.Join(", ", goal.GridItemTypes.Union(set)) + ")");
        goal.GridItemTypes.AddRange(set);
    }
}

public sealed class LevelFailConditionChangedCommand(BubbleEditorModel model)
{
    public void Execute(LevelFailConditionType type, bool active)
    {
        var condition = model.FailConditions.Find(c => c.LevelFailConditionType == type);
        if (active && condition == null)
            model.FailConditions.Add(type switch
            {
                LevelFailConditionType.SinkLevel => new LevelSinkFailConditionPayload(),
                LevelFailConditionType.OutOfShots => new OutOfShotsLevelFailConditionPayload(),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "LevelFailConditionChangedCommand: no such fail condition"),
            });
        else if (!active && condition != null) model.FailConditions.Remove(condition);
    }
}

public sealed class ChangeLevelCharactersCommand(BubbleEditorModel model)
{
    public void Execute(CharacterId? character) => model.CharacterId = character?.ToString();
}

/// <summary>Removes every placed item; the level's settings, character and file stay.</summary>
public sealed class ClearEditorLevelCommand(BubbleEditorModel model, BubbleEditorLayerModel layers, SignalBus signals)
{
    /// <summary>Set by the window: its layers panel forgets its toggles.</summary>
    public Action? DisposeLayersPanel { get; set; }

    public void Execute()
    {
        layers.Dispose();
        model.ClearBubbles();
        signals.Fire(new ClearedEditorLevelSignal());
        DisposeLayersPanel?.Invoke();
    }
}

/// <summary>Shows or hides one layer's images in every cell.</summary>
public sealed class BubbleEditorLayerController(BubbleEditorModel model, BubbleEditorLayerModel layers)
{
    public void OnLayerState(ChangeLayerStateSignal signal)
    {
        if (!layers.LayersStorage.TryGetValue(signal.LayerIndex, out var cells))
        {
            Engine.Logging.Log.Warning($"BubbleEditorLayerController: no such layer key=\"{signal.LayerIndex}\"");
            return;
        }
        foreach (var id in cells)
            if (model.GridItems.TryGetValue(id, out var cell)) cell.SetLayerVisible(signal.LayerIndex, signal.State);
    }
}

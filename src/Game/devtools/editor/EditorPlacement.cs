using Bubbles.App;
using Bubbles.Grid;
using Engine.Signals;

namespace Bubbles.DevTools.Editor;

/// <summary>Picks the palette's item; none is erasing.</summary>
public sealed class EditorPanelBubbleClickedCommand(BubbleEditorModel model)
{
    public void Execute(GridItemType? type) => model.SelectedPanelGridItem = type;
}

/// <summary>Puts the palette's item into a cell of the model.</summary>
public interface IGridItemSetter
{
    /// <summary>The items this setter places; empty for the default one.</summary>
    IReadOnlyList<GridItemType> Types { get; }
    void Set(string coordinate);
}

/// <summary>
/// Places the selected item: a new cell gets it as its only layer, a cell that already has an item on the same
/// layer key gets that item replaced, any other cell gets a new layer.
/// </summary>
public class DefaultGriItemSetterSetter(BubbleEditorModel model) : IGridItemSetter
{
    protected BubbleEditorModel Model { get; } = model;

    public virtual IReadOnlyList<GridItemType> Types { get; } = [];

    public virtual void Set(string coordinate)
    {
        if (Model.SelectedPanelGridItem is not { } type) return;
        var cell = Model.Find(coordinate);
        if (cell == null)
        {
            Model.EditorBubbles.Add(new BubbleEditorVo(coordinate, type));
            return;
        }
        var key = GridItemStorage.GetIndexByType(type);
        var entry = cell.TypesIndices.Find(t => t.Index == key);
        if (entry == null) cell.TypesIndices.Add(new EditorTypes { Index = key, Type = type });
        else entry.Type = type;
    }
}

/// <summary>Items that never come alone: a closed box over its open half, full ice over half ice.</summary>
public sealed class AddSubGridItemsGriItemSetter(BubbleEditorModel model, SignalBus signals) : DefaultGriItemSetterSetter(model)
{
    public static readonly IReadOnlyDictionary<GridItemType, GridItemType> Companions = new Dictionary<GridItemType, GridItemType>
    {
        [GridItemType.BlueBoxClosed] = GridItemType.BlueBoxOpened,
        [GridItemType.YellowBoxClosed] = GridItemType.YellowBoxOpened,
        [GridItemType.RedBoxClosed] = GridItemType.RedBoxOpened,
        [GridItemType.GreenBoxClosed] = GridItemType.GreenBoxOpened,
        [GridItemType.IceFull] = GridItemType.IceHalf,
    };

    public override IReadOnlyList<GridItemType> Types { get; } = Companions.Keys.ToList();

    public override void Set(string coordinate)
    {
        base.Set(coordinate);
        if (Model.SelectedPanelGridItem is not { } type || !Companions.TryGetValue(type, out var companion)) return;
        Model.SelectedPanelGridItem = companion;
        try
        {
            base.Set(coordinate);
            signals.Fire(new EditorGridBubbleModifiedSignal(coordinate, companion));
        }
        finally
        {
            Model.SelectedPanelGridItem = type;
        }
    }
}

/// <summary>Hands a placement to the setter that knows the selected item, or to the default one.</summary>
public sealed class CustomSetter(IEnumerable<IGridItemSetter> setters, BubbleEditorModel model, DefaultGriItemSetterSetter fallback)
{
    private readonly IReadOnlyList<IGridItemSetter> _setters = setters.ToList();

    public void Set(string coordinate)
    {
        if (model.SelectedPanelGridItem is not { } type) return;
        var setter = _setters.FirstOrDefault(s => s.Types.Contains(type)) ?? fallback;
        setter.Set(coordinate);
    }
}

/// <summary>
/// A click on a cell: with an item picked it is placed when the rules allow it; in erase mode the cell loses its
/// newest layer, and the cell goes when nothing is left. Either way the grid redraws that cell.
/// </summary>
public sealed class EditorGridItemClickedCommand(BubbleEditorModel model, ModelValidator validator, CustomSetter setter,
    BubbleEditorLayerModel layers, SignalBus signals)
{
    public void Execute(string coordinate)
    {
        var cell = model.Find(coordinate);
        model.LastSelectedCoordinate = coordinate;
        if (model.SelectedPanelGridItem != null)
        {
            if (!validator.Check()) return;
            setter.Set(coordinate);
        }
        else if (cell != null)
        {
            // A cell loaded without layers has nothing to erase but should not stay.
            if (cell.TypesIndices.Count == 0) model.EditorBubbles.Remove(cell);
            else Erase(cell);
        }
        signals.Fire(new EditorGridBubbleModifiedSignal(coordinate, model.SelectedPanelGridItem));
    }

    private void Erase(BubbleEditorVo cell)
    {
        layers.SelectedLayer = cell.TypesIndices[^1].Index;
        cell.TypesIndices.RemoveAt(cell.TypesIndices.Count - 1);
        if (cell.TypesIndices.Count == 0) model.EditorBubbles.Remove(cell);
    }
}

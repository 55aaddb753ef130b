using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;

namespace Bubbles.LevelScene;

/// <summary>The analysis reads the live grid of views, cell by cell, bottom layer first.</summary>
public sealed class ViewsGridModelSource : IGridModelSource
{
    private readonly IBubbleViewsRepository _views;

    public ViewsGridModelSource(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public IEnumerable<GridLayer> GetGridLayers()
    {
        foreach (var (coordinate, cell) in _views.GlobalStorage)
            foreach (var view in cell)
                yield return new GridLayer(coordinate, view.Id, view.Type);
    }
}

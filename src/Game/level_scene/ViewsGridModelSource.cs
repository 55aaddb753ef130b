using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;
using Bubbles.UI;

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

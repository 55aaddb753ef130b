using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Maths;
using Engine.Rendering;

namespace Bubbles.Level;

/// <summary>Puts views into the level's grid container: at their cell, clipped by its mask, drawn in layer-key order.</summary>
public sealed class BubbleViewsContainerPresenter
{
    private readonly BubbleLevel _bubbleLevel;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<SortingGroup> _groups = new();

    public BubbleViewsContainerPresenter(BubbleLevel bubbleLevel) => _bubbleLevel = bubbleLevel;

    /// <summary>
    /// Makes the view a child of the container at the cell's position, shows its sprites only inside the container's
    /// mask, and raises the drawing order of its sprites and sorting groups by the layer key of its type, so a cover
    /// draws over the item under it.
    /// </summary>
    public void Add(IBubbleView bubbleView, Vector2Int coordinate)
    {
        var t = bubbleView.SceneObject.Transform;
        t.SetParent(_bubbleLevel.bubbleContainer, worldPositionStays: false);
        t.LocalPosition = BubblesUtils.LocalPositionFromGridCoordinates(coordinate);
        var key = GridItemStorage.GetIndexByType(bubbleView.Type);
        _sprites.Clear();
        bubbleView.SceneObject.GetComponentsInChildren(_sprites, includeInactive: true);
        foreach (var sprite in _sprites)
        {
            sprite.MaskInteraction = MaskInteraction.VisibleInsideMask;
            sprite.SortingOrder += key;
        }
        _groups.Clear();
        bubbleView.SceneObject.GetComponentsInChildren(_groups, includeInactive: true);
        foreach (var group in _groups) group.SortingOrder += key;
    }
}

/// <summary>Creates views and places them in the level's container and in the views repository.</summary>
public sealed class BubbleSpawner
{
    private readonly IBubbleCreator _bubbleCreator;
    private readonly IBubbleViewsRepository _bubbleViewsRepository;
    private readonly BubbleViewsContainerPresenter _containerPresenter;

    public BubbleSpawner(IBubbleCreator bubbleCreator, IBubbleViewsRepository bubbleViewsRepository, BubbleViewsContainerPresenter containerPresenter)
    {
        _bubbleCreator = bubbleCreator;
        _bubbleViewsRepository = bubbleViewsRepository;
        _containerPresenter = containerPresenter;
    }

    /// <summary>A new view placed on top of the cell's items.</summary>
    public IBubbleView CreateAndPlaceBubble(Vector2Int coordinate, GridItemType type, GridItemId? gridItemId = null) =>
        Spawn(type, coordinate, gridItemId);

    /// <summary>A new view inserted into the cell's items at the layer index (0 the bottom).</summary>
    public IBubbleView CreateAndInsertBubble(Vector2Int coordinate, GridItemType type, GridItemId? gridItemId, int index) =>
        Spawn(type, coordinate, index, gridItemId);

    /// <summary>A new view on top of the cell.</summary>
    public IBubbleView Spawn(GridItemType type, Vector2Int coordinate, GridItemId? gridItemId = null)
    {
        var view = _bubbleCreator.Create(type, gridItemId);
        _containerPresenter.Add(view, coordinate);
        _bubbleViewsRepository.Add(view, coordinate);
        return view;
    }

    /// <summary>A new view at a layer index of the cell.</summary>
    public IBubbleView Spawn(GridItemType type, Vector2Int coordinate, int index, GridItemId? gridItemId = null)
    {
        var view = _bubbleCreator.Create(type, gridItemId);
        _containerPresenter.Add(view, coordinate);
        _bubbleViewsRepository.Insert(view, coordinate, index);
        return view;
    }
}

/// <summary>Places a level's starting grid: every cell's layers bottom first, then the ceiling row above row 0.</summary>
public sealed class BubbleLevelInitialBubblesPlacer
{
    private readonly BubbleSpawner _spawner;
    private readonly IBubbleGameSettings _settings;

    public BubbleLevelInitialBubblesPlacer(BubbleSpawner spawner, IBubbleGameSettings settings)
    {
        _spawner = spawner;
        _settings = settings;
    }

    public void Place(IEnumerable<BubbleVo> bubbleVos)
    {
        CreateAndPlaceBubbles(bubbleVos);
        CreateAndPlaceCeilingBubbles();
    }

    /// <summary>Every record's layers bottom first, in file order; ids are issued in this order.</summary>
    public void CreateAndPlaceBubbles(IEnumerable<BubbleVo> bubbleVos)
    {
        ArgumentNullException.ThrowIfNull(bubbleVos);
        foreach (var record in bubbleVos)
        {
            var coordinate = record.GridCoordinates;
            foreach (var type in record.Types) _spawner.Spawn(type, coordinate);
        }
    }

    /// <summary>The beam the grid hangs from: one more tile than a row has cells, overhanging both sides by half a cell.</summary>
    public void CreateAndPlaceCeilingBubbles()
    {
        for (var x = -1; x < _settings.RowBubbleCount; x++) _spawner.Spawn(GridItemType.Ceiling, new Vector2Int(x, -1));
    }
}

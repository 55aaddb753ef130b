using System.Numerics;
using Engine.Maths;
using Engine.Scenes;

namespace Bubbles.Grid.Snapping;

/// <summary>Converts between world positions and grid cells through the level's grid container.</summary>
public interface IBubbleDynamicUtils
{
    Vector2Int GridFromWorldPosition(Vector3 worldPosition);
    Vector3 WorldFromGridPosition(Vector2Int gridPosition);
    IEnumerable<Vector2Int> GridFromWorldPositions(IEnumerable<Vector3> worldPositions);
    IEnumerable<Vector3> WorldFromGridPositions(IEnumerable<Vector2Int> gridPositions);
}

/// <summary>The transform the grid's cells are laid out in (the level's bubble container).</summary>
public interface IBubbleGridContainer
{
    Transform BubbleContainer { get; }
}

public sealed class BubbleDynamicUtils : IBubbleDynamicUtils
{
    private readonly IBubbleGridContainer _bubbleLevel;

    public BubbleDynamicUtils(IBubbleGridContainer bubbleLevel) =>
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));

    public Vector3 BubbleContainerWorldPosition => _bubbleLevel.BubbleContainer.Position;

    /// <summary>The cell's centre plus the container's world position: a plain offset, without its rotation or scale.</summary>
    public Vector3 WorldFromGridPosition(Vector2Int gridPosition) =>
        BubblesUtils.LocalPositionFromGridCoordinates(gridPosition) + BubbleContainerWorldPosition;

    /// <summary>The nearest cell to the point taken into the container's frame (rotation and scale applied).</summary>
    public Vector2Int GridFromWorldPosition(Vector3 worldPosition) =>
        BubblesUtils.GridCoordinatesFromLocalPosition(_bubbleLevel.BubbleContainer.InverseTransformPoint(worldPosition));

    public IEnumerable<Vector2Int> GridFromWorldPositions(IEnumerable<Vector3> worldPositions)
    {
        ArgumentNullException.ThrowIfNull(worldPositions);
        return worldPositions.Select(GridFromWorldPosition);
    }

    public IEnumerable<Vector3> WorldFromGridPositions(IEnumerable<Vector2Int> gridPositions)
    {
        ArgumentNullException.ThrowIfNull(gridPositions);
        return gridPositions.Select(WorldFromGridPosition);
    }
}

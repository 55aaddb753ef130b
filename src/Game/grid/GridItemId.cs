using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>The identity of a grid item: outlives moves, type changes and copies of the grid model.</summary>
public sealed class GridItemId : IEquatable<GridItemId>
{
    private readonly ulong _payload;
    private readonly string _payloadAsString;

    public GridItemId(ulong payload)
    {
        _payload = payload;
        _payloadAsString = payload.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A shared empty list, for "no items".</summary>
    public static IReadOnlyList<GridItemId> EmptyList { get; } = Array.Empty<GridItemId>();

    public ulong Payload => _payload;

    public bool Equals(GridItemId? other) => other is not null && other._payload == _payload;
    public override bool Equals(object? obj) => obj is GridItemId other && other._payload == _payload;
    public override int GetHashCode() => _payload.GetHashCode();
    public override string ToString() => _payloadAsString;
}

/// <summary>Issues the ids of a level from 0; the level scene restarts it. One counter per host (see <see cref="HostScope"/>).</summary>
public sealed class GridItemIdFactory
{
    private static readonly HostSlot<GridItemIdFactory> HostFactory = new(() => new GridItemIdFactory());

    private ulong _createdBubblesAmount;

    private GridItemIdFactory() { }

    public static GridItemIdFactory Instance => HostFactory.Value;

    /// <summary>Restarts the counter at 0.</summary>
    public static void Init() => Instance._createdBubblesAmount = 0;

    public GridItemId Generate() => new(unchecked(_createdBubblesAmount++));
}

/// <summary>One layer of a grid cell: a fixed id with a changeable type. Items are equal when their ids are.</summary>
public sealed class GridItem : IEquatable<GridItem>
{
    public GridItem(GridItemId gridItemId, GridItemType gridItemType)
    {
        GridItemId = gridItemId ?? throw new ArgumentNullException(nameof(gridItemId));
        GridItemType = gridItemType;
    }

    /// <summary>A shared empty list, the answer for a coordinate without a cell.</summary>
    public static IReadOnlyList<GridItem> EmptyList { get; } = Array.Empty<GridItem>();

    public GridItemId GridItemId { get; private set; }
    public GridItemType GridItemType { get; set; }

    // A pooled grid model hands its items out again in a later analysis instead of making new ones.
    internal void Reuse(GridItemId gridItemId, GridItemType gridItemType)
    {
        GridItemId = gridItemId;
        GridItemType = gridItemType;
    }

    public bool Equals(GridItem? other) => other?.GridItemId is not null && GridItemId.Equals(other.GridItemId);
    public override bool Equals(object? obj) => obj is GridItem other && Equals(other);
    public override int GetHashCode() => GridItemId.GetHashCode();
    public override string ToString() => $"{GridItemId}:{GridItemType.ToText()}";
}

/// <summary>A plain pair of a coordinate and its items.</summary>
public sealed class GridCell
{
    public GridCell(Vector2Int coordinate, IReadOnlyCollection<GridItem> gridItems)
    {
        Coordinate = coordinate;
        GridItems = gridItems;
    }

    public static IReadOnlyList<GridItem> EmptyList => GridItem.EmptyList;

    public Vector2Int Coordinate { get; }
    public IReadOnlyCollection<GridItem> GridItems { get; }

    public override string ToString() => $"{Coordinate}:{string.Join(",", GridItems)}";
}

/// <summary>One occupied cell of a level file: {"id": "x_y", "types": [bottom, ..., top]}.</summary>
public sealed class BubbleVo
{
    [JsonConstructor]
    public BubbleVo(string coordinate, List<GridItemType> types)
    {
        // A level file's cell without "id" or "types" cannot be built.
        ArgumentNullException.ThrowIfNull(coordinate);
        ArgumentNullException.ThrowIfNull(types);
        Coordinate = coordinate;
        Types = types;
    }

    public BubbleVo(string coordinate, GridItemType type) : this(coordinate, new List<GridItemType> { type }) { }

    [JsonPropertyName("id")]
    public string Coordinate { get; }

    [JsonPropertyName("types")]
    public List<GridItemType> Types { get; }

    [JsonIgnore]
    public Vector2Int GridCoordinates => BubbleGridUtils.GridCoordinates(Coordinate);
}

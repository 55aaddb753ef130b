using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Shooter;

namespace Bubbles.Tests.Shooter;

/// <summary>Kinds on the grid, kept the way the level model keeps them: a kind leaves AllMatches when its count drops below 1.</summary>
public sealed class FakeLevelTypes : IBubbleLevelTypes
{
    private readonly Dictionary<GridItemType, int> _totals = new();
    private readonly HashSet<GridItemType> _allMatches = new();

    /// <summary>
    /// A type listed twice still has a total of 1, because Set overwrites the count and does not
    /// add to it.
    /// </summary>
    public FakeLevelTypes(params GridItemType[] onGrid)
    {
        foreach (var type in onGrid) Set(type, 1);
    }

    public IReadOnlyDictionary<GridItemType, int> TypeTotals => _totals;
    public IReadOnlySet<GridItemType> AllMatches => _allMatches;

    public FakeLevelTypes Set(GridItemType type, int count)
    {
        // The total stays as an entry even at 0, so TypeTotals can hold a kind that AllMatches no
        // longer has.
        _totals[type] = count;
        if (count > 0) _allMatches.Add(type);
        else _allMatches.Remove(type);
        return this;
    }
}

/// <summary>Answers the scripted types in order, then none.</summary>
public sealed class ScriptedGenerator : IGridItemTypeQueueGenerator
{
    private readonly Queue<GridItemType?> _types = new();

    public ScriptedGenerator(params GridItemType[] types)
    {
        foreach (var t in types) _types.Enqueue(t);
    }

    public int Calls { get; private set; }

    /// <summary>
    /// Puts a none in the middle of the script; types added afterwards still come out behind it.
    /// </summary>
    public ScriptedGenerator ThenNone()
    {
        _types.Enqueue(null);
        return this;
    }

    public ScriptedGenerator Then(params GridItemType[] types)
    {
        foreach (var t in types) _types.Enqueue(t);
        return this;
    }

    public GridItemType? Generate()
    {
        // Counted before the script is looked at, so a call answered with none counts too.
        Calls++;
        return _types.Count > 0 ? _types.Dequeue() : null;
    }
}

/// <summary>A shooter as the aim sees it: its position, its aiming mode and its shot input; the rest is not used.</summary>
public abstract class AimSideShooter : IBubbleShooterController
{
    public abstract Vector3? FrontBubblePosition { get; }
    public abstract AimingMode AimingMode { get; }
    public abstract IDisposable RegisterShootInput(IBubbleShootTrigger trigger);

    /// <summary>
    /// The empty accessors accept a handler and drop it, so subscribing works but nothing is ever
    /// raised.
    /// </summary>
    public event Action<GridItemType>? ShooterReceivedAdditionalBubble { add { } remove { } }
    public event Action<GridItemType>? BubbleTaking { add { } remove { } }
    public event Action<GridItemType>? BubbleFiring { add { } remove { } }
    public event Action<GridItemType>? BubbleSwapping { add { } remove { } }
    public event Action<GridItemType>? ShotFailed { add { } remove { } }

    /// <summary>
    /// These members throw at the call itself, before a task exists, so code that strays beyond the
    /// aim's side fails at once.
    /// </summary>
    public void ClearInactiveTypesAndUpdateQueueAsync() => throw new NotSupportedException();
    public Task<GridItemType?> NextFromQueueAsync() => throw new NotSupportedException();
    public Task AddBubbleAsync(GridItemType gridItemType, IShooterAdditionalBubbleProvider bubbleProvider) => throw new NotSupportedException();
    public IBubbleView? Take() => throw new NotSupportedException();
    public IReadOnlyList<IBubbleView?> BubblesModels() => throw new NotSupportedException();
}

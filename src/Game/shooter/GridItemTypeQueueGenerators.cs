using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.Shooter;

/// <summary>Where the shooter's queue gets its next type from; none when it has nothing to give.</summary>
public interface IGridItemTypeQueueGenerator
{
    GridItemType? Generate();
}

/// <summary>One colour's draw history in the default generator.</summary>
public sealed class QueueItemModel
{
    public QueueItemModel(GridItemType type) => Type = type;

    public GridItemType Type { get; }

    /// <summary>The generator's draw counter when this colour was last drawn.</summary>
    public int LastQueueIndex { get; set; }
}

/// <summary>One authored bucket at run time.</summary>
public sealed class WeightedBucketQueueVo
{
    public WeightedBucketQueueVo(WeightedRandomBag<GridItemType> randomBag, int shotsLeft)
    {
        RandomBag = randomBag;
        ShotsLeft = shotsLeft;
    }

    public WeightedRandomBag<GridItemType> RandomBag { get; }
    public int ShotsLeft { get; set; }
}

/// <summary>The level's authored buckets, front to back: weighted colour draws, one shot per draw.</summary>
public sealed class BucketGridItemTypeQueueGenerator : IGridItemTypeQueueGenerator
{
    private readonly List<WeightedBucketQueueVo> _buckets = new();

    /// <summary>Replaces the buckets with those of the level file, in file order.</summary>
    public BucketGridItemTypeQueueGenerator Init(IReadOnlyList<BucketVo>? buckets)
    {
        _buckets.Clear();
        if (buckets == null) return this;
        var colors = GridItemTypes.Colors;
        foreach (var bucket in buckets)
        {
            if (bucket == null) continue;
            var bag = new WeightedRandomBag<GridItemType>();
            var weights = bucket.weights;
            if (weights != null)
            {
                // The loader refuses longer lists; a weight past the colour list would have no colour to give.
                if (weights.Count > colors.Count)
                    Log.Warning($"BucketGridItemTypeQueueGenerator: weights past the colours ignored, weights=\"{weights.Count}\", colors=\"{colors.Count}\"");
                var n = Math.Min(weights.Count, colors.Count);
                for (var i = 0; i < n; i++)
                    if (weights[i] > 0) bag.AddEntry(colors[i], weights[i]);
            }
            _buckets.Add(new WeightedBucketQueueVo(bag, bucket.shotsCount));
        }
        return this;
    }

    /// <summary>Buckets not yet used up, the front one first.</summary>
    public IReadOnlyList<WeightedBucketQueueVo> Buckets => _buckets;

    public GridItemType? Generate()
    {
        if (_buckets.Count == 0) return null;
        // A front bucket that cannot give stays in place, so the buckets behind it are never reached.
        var front = _buckets[0];
        if (front.ShotsLeft <= 0 || !front.RandomBag.HasEntries()) return null;
        front.ShotsLeft--;
        if (front.ShotsLeft == 0) _buckets.RemoveAt(0);
        return front.RandomBag.TryGetRandom(out var type) ? type : null;
    }
}

/// <summary>
/// Draws a colour still on the grid, favouring the colours not drawn for longest: a colour's weight is the number
/// of draws since it was last drawn. Uses its own random source, not the shared one.
/// </summary>
public sealed class DefaultGridItemTypeQueueGenerator : IGridItemTypeQueueGenerator
{
    private readonly IBubbleLevelTypes _levelModel;
    private readonly IRandomNumberGenerator _random;
    private readonly List<QueueItemModel> _history;
    private readonly List<QueueItemModel> _candidates = new();
    private int _drawCounter;

    [Inject]
    public DefaultGridItemTypeQueueGenerator(IBubbleLevelTypes levelModel) : this(levelModel, new SystemRandom())
    {
    }

    public DefaultGridItemTypeQueueGenerator(IBubbleLevelTypes levelModel, IRandomNumberGenerator random)
    {
        _levelModel = levelModel;
        _random = random;
        // One shuffle for the level: a random key per colour, in colour order, then a stable sort by key.
        var keyed = new List<(int Key, QueueItemModel Item)>(GridItemTypes.Colors.Count);
        foreach (var color in GridItemTypes.Colors) keyed.Add((random.Next(), new QueueItemModel(color)));
        _history = keyed.OrderBy(k => k.Key).Select(k => k.Item).ToList();
    }

    /// <summary>Every plain colour in the level's drawing order.</summary>
    public IReadOnlyList<QueueItemModel> History => _history;

    public int DrawCounter => _drawCounter;

    public GridItemType? Generate()
    {
        _candidates.Clear();
        var totals = _levelModel.TypeTotals;
        foreach (var item in _history)
            if (BubbleGridUtils.IsMatchingOtherTypes(totals, item.Type)) _candidates.Add(item);

        var sum = 0;
        foreach (var item in _candidates) sum += _drawCounter - item.LastQueueIndex;
        var r = sum * (float)_random.NextDouble();
        foreach (var item in _candidates)
        {
            float weight = _drawCounter - item.LastQueueIndex;
            if (r <= weight)
            {
                item.LastQueueIndex = _drawCounter;
                _drawCounter++;
                return item.Type;
            }
            r -= weight;
        }
        return null;
    }
}

/// <summary>The buckets first, then the default draw, and as a last resort a colour that was on the grid at the start.</summary>
public sealed class CompositeGridItemTypeQueueGenerator : IGridItemTypeQueueGenerator, ILevelInitializable
{
    private readonly BucketGridItemTypeQueueGenerator _bucketGenerator;
    private readonly DefaultGridItemTypeQueueGenerator _defaultGenerator;
    private readonly IBubbleLevelTypes _levelModel;
    private readonly List<GridItemType> _initialColors = new();

    public CompositeGridItemTypeQueueGenerator(BucketGridItemTypeQueueGenerator bucketGenerator,
        DefaultGridItemTypeQueueGenerator defaultGenerator, IBubbleLevelTypes levelModel)
    {
        _bucketGenerator = bucketGenerator;
        _defaultGenerator = defaultGenerator;
        _levelModel = levelModel;
    }

    public IReadOnlyList<GridItemType> InitialColors => _initialColors;

    public void Initialize()
    {
        _initialColors.Clear();
        foreach (var color in GridItemTypes.Colors)
            if (BubbleGridUtils.IsMatchingOtherTypes(_levelModel.TypeTotals, color)) _initialColors.Add(color);
    }

    public GridItemType? Generate()
    {
        var type = _bucketGenerator.Generate() ?? _defaultGenerator.Generate();
        if (type.HasValue) return type;
        if (_initialColors.Count > 0) return _initialColors[RandomNumberGeneratorProvider.Instance.Next(_initialColors.Count)];
        // The loader refuses levels without a plain colour; should one get through, the shooter still gets a bubble.
        Log.Warning($"CompositeGridItemTypeQueueGenerator: no colour to give, answering type=\"{GridItemType.Blue}\"");
        return GridItemType.Blue;
    }
}

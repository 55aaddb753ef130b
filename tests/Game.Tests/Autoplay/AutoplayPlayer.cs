using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Shooter;
using Bubbles.Tests.Shooter;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Autoplay;

/// <summary>What one autoplay run of a level came to.</summary>
public sealed record AutoplayResult(string Level, int Seed, bool Won, int ShotsUsed, int Budget, int SlowestTurnFrames,
    IReadOnlyList<string> Problems, string LeftOnTheGrid = "", IReadOnlyList<string>? Turns = null)
{
    /// <summary>Warnings the level logged: reported, not failed on.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>Shots whose gesture showed another cell than the sweep had found.</summary>
    public int AimMisses { get; init; }

    /// <summary>Shots that snapped into another cell than the one the aim line marked at release: faults.</summary>
    public IReadOnlyList<string> AimLandingDifferences { get; init; } = Array.Empty<string>();

    /// <summary>Turns after which some item hung on nothing (not reachable from the top row): faults.</summary>
    public IReadOnlyList<string> Unattached { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Plays a level to its end as a player would: the real Level scene, the real shooter and aim line (wall bounces
/// included), a scripted pointer that presses in the aim panel, drags, holds and lets go, and the space key to swap.
///
/// Each turn it sweeps the headings the aim allows and asks the aim line where each would land; every landing cell is
/// scored for the front bubble and for the next one by running the game's own shot analysis on that landing, without
/// touching the grid. The score, highest first:
/// - every item the shot would pop counts 1, every item it would drop 1.5;
/// - a goal item (a collect level's creatures, fruits or hats) among them counts 8 more, a potion (which stops a
///   character's attack) 6 more;
/// - a landing that removes nothing scores a quarter for each neighbour of its colour it joins, less a little for
///   each row it sits below the grid's top, so it builds pairs high up instead of burying the grid;
/// - a shot that would only pop itself scores -1: it is thrown away.
/// The next bubble is swapped in when its best landing scores better than the front bubble's. Ties go to the first
/// heading swept, so a seed (which drives the shooter's queue) gives one game.
/// </summary>
public sealed class AutoplayPlayer
{
    /// <summary>The playback gives up on a turn after this long; a turn that comes near it is a fault of the level.</summary>
    public const int TurnFrameLimit = BubbleActionsExecutor.ExecutionTimeLimitSec * 60;

    private const float FirstDegree = 8f;
    private const float LastDegree = 172f;
    private const float DegreeStep = 0.5f;
    private const float TouchDistance = 3f;

    private static readonly GridItemId ProbeId = new(ulong.MaxValue - 7);

    private readonly PlayedLevel _level;
    private readonly HashSet<GridItemType> _goalTypes;
    private readonly BubbleActionsAnalyzer _probe;
    private readonly ProbeModelSource _probeSource;
    private readonly List<Landing> _landings = new();
    private readonly List<string> _turns = new();
    private readonly List<string> _aimLandingDifferences = new();
    private readonly List<string> _unattached = new();
    private int _misses;

    private AutoplayPlayer(PlayedLevel level, IEnumerable<GridItemType> goalTypes)
    {
        _level = level;
        _goalTypes = goalTypes.ToHashSet();
        _probeSource = new ProbeModelSource(level.Resolve<IGridModelSource>());
        // An analyzer of its own over the grid plus one imagined landing: the level's analyzer and its listeners never see a probe.
        _probe = new BubbleActionsAnalyzer(_probeSource, level.Resolve<IBubbleGameSettings>(), level.Resolve<DestroyableBubblesConfig>(),
            level.Resolve<BubbleActionsContextAnalyzer>(), level.Resolve<BubbleActionsAnalyzerConfig>());
    }

    /// <summary>Plays the level file to its end with the queue drawn from <paramref name="seed"/>.</summary>
    public static AutoplayResult Play(string name, string levelJson, int seed)
    {
        var previousRandom = RandomNumberGeneratorProvider.Instance;
        RandomNumberGeneratorProvider.Instance = new SystemRandom(seed);
        var problems = new List<string>();
        try
        {
            var file = LevelFileJson.Read(levelJson) ?? throw new InvalidDataException($"{name}: not a level file");
            var goalTypes = file.Goals?.OfType<CollectBubblesLevelGoalVO>().SelectMany(g => g.GridItemTypes) ?? Enumerable.Empty<GridItemType>();
            using var level = new PlayedLevel(levelJson, new SeededQueue(seed));
            level.RunUntil(() => level.MessageTypes.Contains(LevelMessages.IntroFinished) && !level.Interaction.IsInteractionLocked && level.Settled, 3000);
            var player = new AutoplayPlayer(level, goalTypes);
            var (won, shots, slowest) = player.PlayToTheEnd(problems);
            var warnings = new List<string>();
            foreach (var entry in level.LogEntries)
                if (entry.Level >= LogLevel.Error) problems.Add($"{entry.Level}: {entry.Message}");
                else if (entry.Level == LogLevel.Warning) warnings.Add(entry.Message);
            return new AutoplayResult(name, seed, won, shots, file.ShotsCount, slowest, problems, won ? "" : player.LeftOnTheGrid(), player._turns)
            {
                Warnings = warnings,
                AimMisses = player._misses,
                AimLandingDifferences = player._aimLandingDifferences,
                Unattached = player._unattached,
            };
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or InvalidDataException)
        {
            problems.Add($"Error: {e.Message}");
            return new AutoplayResult(name, seed, false, 0, 0, 0, problems);
        }
        finally
        {
            RandomNumberGeneratorProvider.Instance = previousRandom;
        }
    }

    private (bool Won, int Shots, int SlowestTurn) PlayToTheEnd(List<string> problems)
    {
        var shots = 0;
        var slowest = 0;
        while (!Finished)
        {
            var choice = Choose();
            if (choice is not { } chosen)
            {
                problems.Add($"Error: no landing reachable with {_level.LevelModel.ShotsLeft} shots left");
                break;
            }
            _turns.Add($"{_level.SlotType(0)?.ToText()}/{_level.SlotType(1)?.ToText()} {(chosen.FromNext ? "swap, " : "")}at {chosen.Cell} scoring {chosen.Score:F2}, frame {_level.Frame}");
            if (chosen.FromNext) Swap();
            var turns = _level.Count(LevelMessages.ReactionsFinished);
            Aim(chosen.Touch);
            var aimed = _level.Aim.AimTargetPosition is { } target ? _level.CellOf(target) : (Vector2Int?)null;
            // The pointer sits on whole pixels: on a narrow run of headings the gesture may show a neighbouring cell. The
            // shot goes where the aim line shows, as a player's would; the report counts these.
            if (aimed != chosen.Cell) _misses++;
            var snaps = _level.Count(LevelMessages.SnappedBubble);
            _level.Release();
            var frames = _level.RunUntil(() => _level.Count(LevelMessages.ReactionsFinished) > turns, TurnFrameLimit);
            shots++;
            slowest = Math.Max(slowest, frames);
            if (_level.Count(LevelMessages.SnappedBubble) > snaps)
            {
                var snapped = _level.Last<SnappedBubbleMessagePayload>(LevelMessages.SnappedBubble).GridCoordinates;
                if (aimed != snapped) _aimLandingDifferences.Add($"shot {shots}: the aim marked {aimed?.ToString() ?? "nothing"}, the shot snapped at {snapped}");
            }
            // The result is in once input is back or the level has finished.
            _level.RunUntil(() => Finished || (!_level.Interaction.IsInteractionLocked && _level.Settled), 1200);
            var hanging = GridAttachment.Unattached(_level.Resolve<IGridModelSource>().GetGridLayers());
            if (hanging.Count > 0) _unattached.Add($"after shot {shots}: {string.Join(" ", hanging)} hang on nothing");
        }
        var won = _level.Messages.Any(m => m.Type == LevelMessages.LevelFinished && m.Data is LevelFinishedMessagePayload { IsSuccess: true });
        return (won, shots, slowest);
    }

    private bool Finished => _level.Count(LevelMessages.LevelFinished) > 0;

    private Choice? Choose()
    {
        var front = _level.Shooter.FrontBubblePosition ?? throw new InvalidOperationException("Autoplay: the shooter has no front bubble");
        var origin = new Vector2(front.X, front.Y);
        Sweep(origin);
        var top = TopRow();
        Choice? best = null;
        for (var slot = 0; slot < 2; slot++)
        {
            if (_level.SlotType(slot) is not { } type) continue;
            if (slot == 1 && type == _level.SlotType(0)) continue;
            foreach (var landing in _landings)
            {
                var score = Score(landing.Cell, type, top);
                // Strictly better only: ties keep the front bubble and the first heading swept.
                if (best is { } b && score <= b.Score) continue;
                best = new Choice(landing.Cell, landing.Touch, slot == 1, score);
            }
        }
        return best;
    }

    /// <summary>Every cell the aim line can reach, each with the middle heading of those that reach it.</summary>
    private void Sweep(Vector2 origin)
    {
        _landings.Clear();
        var aim = _level.Aim;
        var limiter = _level.Resolve<IAimLimiter>();
        var mode = _level.Shooter.AimingMode;
        Vector2Int? runCell = null;
        var runFirst = 0f;
        var runLast = 0f;
        for (var degree = FirstDegree; degree <= LastDegree + 1e-3f; degree += DegreeStep)
        {
            var radians = degree * MathF.PI / 180f;
            var heading = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
            Vector2Int? cell = null;
            if (!limiter.IsLimited(heading) && aim.CalculateAimingPositionBasedOnTouch(origin + heading * TouchDistance, origin, mode)
                && aim.AimTargetPosition is { } target)
                cell = _level.CellOf(target);
            if (cell != runCell)
            {
                Close(runCell, runFirst, runLast, origin);
                runCell = cell;
                runFirst = degree;
            }
            runLast = degree;
        }
        Close(runCell, runFirst, runLast, origin);
        aim.ClearAimingPositions();
    }

    // A cell reached by a run of headings is aimed at the run's middle, away from the edges where a slip changes it.
    private void Close(Vector2Int? cell, float first, float last, Vector2 origin)
    {
        if (cell is not { } c) return;
        var middle = (first + last) * 0.5f * MathF.PI / 180f;
        var touch = origin + new Vector2(MathF.Cos(middle), MathF.Sin(middle)) * TouchDistance;
        for (var i = 0; i < _landings.Count; i++)
        {
            if (_landings[i].Cell != c) continue;
            // The widest run wins: it is the safest to hit.
            if (last - first > _landings[i].Width) _landings[i] = new Landing(c, touch, last - first);
            return;
        }
        _landings.Add(new Landing(c, touch, last - first));
    }

    private double Score(Vector2Int cell, GridItemType type, int topRow)
    {
        _probeSource.Landing = new GridLayer(cell, ProbeId, type);
        IReadOnlyList<BubblesActionVo> actions;
        try
        {
            actions = _probe.Analyze(new[] { ProbeId });
        }
        finally
        {
            _probeSource.Landing = null;
        }
        var types = _probeSource.TypesById;
        var removed = new HashSet<GridItemId>();
        var wasted = false;
        double score = 0;
        foreach (var action in actions)
        {
            var weight = action is FallBubbleActionVo ? 1.5 : action is PopBubbleActionVo or SequentialPopBubbleActionVo ? 1.0 : 0.0;
            if (weight == 0) continue;
            foreach (var id in action.GridItemIds)
            {
                if (id.Equals(ProbeId))
                {
                    wasted = true;
                    continue;
                }
                if (!removed.Add(id)) continue;
                score += weight;
                if (!types.TryGetValue(id, out var t)) continue;
                if (_goalTypes.Contains(t)) score += 8;
                else if (GridItemTypes.Potions.Contains(t)) score += 6;
            }
        }
        if (removed.Count > 0) return score;
        // A shot that only pops itself (landing alone under the ceiling) is a shot thrown away.
        if (wasted) return -1;

        var same = 0;
        foreach (var neighbour in BubbleGridUtils.NeighborsGridCoordinates(cell))
            if (_probeSource.TypesByCell.TryGetValue(neighbour, out var layers) && layers.Exists(t => BubblesUtils.AreMatching(t, type))) same++;
        return 0.25 * same - 0.01 * (cell.Y - topRow);
    }

    /// <summary>What a lost level left, by type: "3 Blue, 1 Snowflake".</summary>
    private string LeftOnTheGrid() =>
        string.Join(", ", _level.Resolve<IGridModelSource>().GetGridLayers().Where(l => l.Type != GridItemType.Ceiling)
            .GroupBy(l => l.Type).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key.ToText()}"));

    private int TopRow()
    {
        var top = int.MaxValue;
        foreach (var layer in _level.Resolve<IGridModelSource>().GetGridLayers())
            if (layer.Type != GridItemType.Ceiling) top = Math.Min(top, layer.Coordinate.Y);
        return top == int.MaxValue ? 0 : top;
    }

    private void Swap()
    {
        var next = _level.SlotType(1);
        _level.PressKey(KeyCode.Space);
        _level.Step();
        _level.ReleaseKey(KeyCode.Space);
        _level.RunUntil(() => _level.Settled && _level.SlotType(0) == next, 600);
    }

    /// <summary>Presses in the aim panel, drags to the touch and holds it past the aim's slip correction.</summary>
    private void Aim(Vector2 touch)
    {
        _level.PointAt(new Vector2(0f, -4f));
        _level.Press();
        _level.Step();
        _level.PointAt(touch);
        _level.Step(12);
    }

    /// <summary>The queue's default draw has a random source of its own; seeded here so that a seed gives one game.</summary>
    private sealed class SeededQueue(int seed) : Installer
    {
        public override void InstallBindings(DiContainer container) =>
            container.Bind<DefaultGridItemTypeQueueGenerator>()
                .FromMethod(c => new DefaultGridItemTypeQueueGenerator(c.Resolve<IBubbleLevelTypes>(), new SystemRandom(seed ^ 0x5eed)))
                .AsSingle();
    }

    private readonly record struct Landing(Vector2Int Cell, Vector2 Touch, float Width);

    private readonly record struct Choice(Vector2Int Cell, Vector2 Touch, bool FromNext, double Score);

    /// <summary>The live grid with one more bubble where a shot would land; also keeps the types it read.</summary>
    private sealed class ProbeModelSource(IGridModelSource live) : IGridModelSource
    {
        public GridLayer? Landing { get; set; }
        public Dictionary<GridItemId, GridItemType> TypesById { get; } = new();
        public Dictionary<Vector2Int, List<GridItemType>> TypesByCell { get; } = new();

        public IEnumerable<GridLayer> GetGridLayers()
        {
            TypesById.Clear();
            foreach (var layers in TypesByCell.Values) layers.Clear();
            foreach (var layer in live.GetGridLayers())
            {
                TypesById[layer.Id] = layer.Type;
                if (!TypesByCell.TryGetValue(layer.Coordinate, out var layers)) TypesByCell[layer.Coordinate] = layers = new List<GridItemType>();
                layers.Add(layer.Type);
                yield return layer;
            }
            if (Landing is { } landing) yield return landing;
        }
    }
}

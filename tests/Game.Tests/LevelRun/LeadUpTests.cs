/*
 * Runs lead-up levels drawn as text pictures through the level scene and checks where the marker
 * goes. Level turns a picture into level JSON, LevelSceneHarness loads it, and the tests then fire
 * shots, or edit the grid with Free and Move and start the climb themselves. Results are read from
 * LeadUpModel, the controller's events and its view. Two theories at the end need no scene and
 * check the scroll and flight-time arithmetic alone.
 */
using System.Text;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelRun;

/// <summary>Lead-up levels in the real level scene: the marker's placement, its climb after a move, the pop zone and the win.</summary>
public sealed class LeadUpTests
{
    /// <summary>A lead-up level from a picture: B Y R G colours, '.' free; even rows at columns 2x, odd rows at 2x + 1.</summary>
    internal static string Level(int shots, params string[] rows)
    {
        var bubbles = new List<string>();
        // Odd rows start one character in and cells are two characters apart, so column 3 of row 1
        // is x = (3 - 1) / 2 = 1, written as "1_1".
        for (var y = 0; y < rows.Length; y++)
            for (var column = y & 1; column < rows[y].Length; column += 2)
            {
                // Any other character, '.' included, gives -1 and leaves the cell out of the
                // level.
                var code = rows[y][column] switch { 'B' => 0, 'Y' => 1, 'R' => 2, 'G' => 3, _ => -1 };
                if (code >= 0) bubbles.Add($$"""{"id": "{{(column - (y & 1)) / 2}}_{{y}}", "types": [{{code}}]}""");
            }
        bubbles.Sort(StringComparer.Ordinal);
        return new StringBuilder().Append("{\"shotsCount\": ").Append(shots).Append(", \"bubbles\": [")
            .Append(string.Join(", ", bubbles)).Append("], \"goals\": [{\"LevelGoalType\": \"LeadUp\"}]}").ToString();
    }

    /// <summary>
    /// The two dots are (4, 4) in row 4 and (3, 5) in row 5, which touch and so form a way in from
    /// below. Changing a letter near them changes the cells expected by the tests that use this
    /// picture.
    /// </summary>
    private static readonly string[] Pocket =
    {
        "B Y G B Y G B Y G B",
        " G B Y G B Y G B Y",
        "Y G B Y G B Y G B Y",
        " B Y G B Y G B Y G",
        "G B Y B . Y G B Y G",
        " Y G B . Y G B Y G",
    };

    private static Vector2Int Marker(LevelSceneHarness level) => level.Resolve<LeadUpModel>().LeadUpGridPosition.Value;

    [Fact]
    public void TheMarker_IsPlacedBelowTheLowestRow_AndClimbsToTheHighestReachableFreeCell()
    {
        using var level = new LevelSceneHarness(Level(10, Pocket));
        Assert.Equal(new Vector2Int(4, 4), Marker(level));
        Assert.Equal(new Vector2Int(4, 4), level.Resolve<LeadUpModel>().LeadUpTargetGridPosition);
        // No items left does not mean the goal is reached here: the count is 0 while the marker is
        // still in row 4.
        Assert.False(level.Resolve<ILeadUpLevelGoalAnalyzer>().IsGoalReached);
        Assert.Equal(0, level.Resolve<ILeadUpLevelGoalAnalyzer>().GoalItemsLeft);
    }

    // The marker sits in the pocket (4, 4), reached through (3, 5); a bubble then lands on it.
    public static TheoryData<string, string[], int, int, int, int> Landings() => new()
    {
        // name, cells freed before the landing, the marker's cell after, its target after
        { "both upper free: up-left", ["3_3", "4_3"], 3, 3, 3, 3 },
        { "uppers blocked, left and right free: left", ["3_4", "5_4"], 3, 4, 3, 4 },
        { "only the lower two free: down-left", ["4_5"], 3, 5, 3, 5 },
        { "higher reachable from the up-left one", ["3_3", "3_2"], 3, 2, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void ABubbleLandingOnTheMarker_SendsItAside_ByTheNeighbourRules(string name, string[] freed, int x, int y, int targetX, int targetY)
    {
        using var level = new LevelSceneHarness(Level(10, Pocket));
        level.RunUntilPlaying();
        var marker = Marker(level);
        // Row 4 is even, so the marker's upper neighbours are (3, 3) and (4, 3), its sides (3, 4)
        // and (5, 4), and its lower ones (3, 5) and (4, 5). The freed cells add to (3, 5), which
        // the picture already leaves open.
        foreach (var cell in freed) Free(level, BubbleGridUtils.GridCoordinates(cell));
        // A bubble lands on the marker's cell: one taken from the top row's far end, whose gap leads nowhere.
        Move(level, new Vector2Int(9, 0), marker);

        var controller = level.Resolve<LeadUpController>();
        var starts = 0;
        // Subscribed before the climb starts, so a start raised during the call itself is counted
        // too.
        controller.StartMoving += () => starts++;
        // The task is kept, not awaited, because the frames it waits for come from RunUntil below.
        var climb = controller.ExecuteAsync();
        level.RunUntil(() => climb.IsCompleted, 600);

        // A faulted or cancelled task also counts as completed, so success is checked separately.
        Assert.True(climb.IsCompletedSuccessfully, name);
        Assert.Equal(new Vector2Int(x, y), Marker(level));
        Assert.Equal(new Vector2Int(targetX, targetY), level.Resolve<LeadUpModel>().LeadUpTargetGridPosition);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// The red pair at (7, 0) and (8, 0) waits for a third at (9, 0). The marker's cell (0, 12) is
    /// shut in by (0, 11) and (1, 12). The bubble at (8, 11) has free cells above and on its left,
    /// so only row 12 holds it. Once row 12 is gone, (7, 11) leads up to (8, 10), where the full
    /// row 9 stops the climb.
    /// </summary>
    private static readonly string[] Tall =
    {
        "B Y G B Y G B R R .",
        " G B Y G B Y G B Y",
        "Y G B Y G B Y G B Y",
        " B Y G B Y G B Y G",
        "G B Y G B Y G B Y G",
        " Y G B Y G B Y G B",
        "B Y G B Y G B Y G B",
        " G B Y G B Y G B Y",
        "Y G B Y G B Y G B Y",
        " B Y G B Y G B Y G",
        "G B Y G B Y G B . .",
        " Y G B Y G . G . Y",
        ". G B Y G B Y G B Y",
    };

    [Fact]
    public void ThePopZone_DropsTheRowsCarriedBelowTheLine_WithWhatHungFromThem_AndTheMarkerClimbsAgainInTheSameMove()
    {
        using var level = new LevelSceneHarness(Level(10, Tall));
        level.RunUntilPlaying();
        Assert.Equal(new Vector2Int(0, 12), Marker(level));
        // Taken before the shot, because afterwards the bubble can only be looked for by its id.
        var hanging = level.Views.GetTop(new Vector2Int(8, 11))!;
        var starts = 0;
        level.Resolve<LeadUpController>().StartMoving += () => starts++;

        // Three reds pop at the top; the climb that follows drops row 12, then the marker climbs through it.
        level.Shoot(9, 0, Red);

        Assert.Equal(10, Marker(level).Y);
        Assert.Empty(Enumerable.Range(0, 10).SelectMany(x => level.Views.Get(new Vector2Int(x, 12))));
        Assert.False(level.Views.TryGetCoordinate(hanging.Id, out _), "the bubble hanging from row 12 stays");
        Assert.True(starts >= 1);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheRestingMarker_BobsAndBeatsItsWingsAsFarAsEver_ButMovesOnlyInSteps()
    {
        using var level = new LevelSceneHarness(Level(10, Pocket));
        level.RunUntilPlaying();
        var view = level.Resolve<LeadUpController>().View!;
        // Waits for the idle animation, so that no earlier animation is measured.
        level.RunUntil(() => view.Current == LeadUpView.Animation.Idle, 300);
        var body = view.Transform.Children.Single(c => c.SceneObject.Name == "Body");
        var wing = body.Children.First(c => c.SceneObject.Name == "Wing");
        var (lastBob, lastWing) = (body.LocalPosition.Y, wing.LocalScale.Y);
        float lowest = lastBob, highest = lastBob, narrowest = lastWing, widest = lastWing;
        var changed = 0;
        for (var i = 0; i < 240; i++)
        {
            level.Step();
            var (bob, beat) = (body.LocalPosition.Y, wing.LocalScale.Y);
            // A frame in which both values change counts once, so the total is the number of
            // frames with visible movement out of 240. The lower bound of 20 rules out a marker
            // that stands still.
            if (bob != lastBob || beat != lastWing) changed++;
            (lastBob, lastWing) = (bob, beat);
            (lowest, highest) = (MathF.Min(lowest, bob), MathF.Max(highest, bob));
            (narrowest, widest) = (MathF.Min(narrowest, beat), MathF.Max(widest, beat));
        }
        // 0.06 up and down, wings between 0.86 and 1 of their height, as before.
        Assert.InRange(highest - lowest, 0.11f, 0.13f);
        Assert.InRange(widest - narrowest, 0.24f, 0.3f);
        // Four seconds at 30 ambient steps would be 120 changes.
        Assert.InRange(changed, 20, 70);
    }

    [Fact]
    public void AMoveThatOpensAWayToTheTop_WinsTheLevel_WithTheVictoryLoop()
    {
        // The free cells (4, 0), (3, 1) and (4, 2) form a channel closed at the bottom by the reds
        // at (3, 3) and (4, 3). A red shot to (4, 4) touches both, and popping the three opens the
        // way from row 4 to row 0.
        string[] channel =
        {
            "B Y G B . Y G B Y G",
            " G B Y . Y G B Y G",
            "Y G B Y . B Y G B Y",
            " B Y G R R G B Y G",
        };
        using var level = new LevelSceneHarness(Level(10, channel));
        level.RunUntilPlaying();
        Assert.Equal(4, Marker(level).Y);
        var celebrating = 0;
        level.Resolve<LeadUpController>().VictoryCelebrating += () => celebrating++;

        level.Shoot(4, 4, Red);
        level.RunUntil(() => celebrating > 0, 900);

        Assert.Equal(0, Marker(level).Y);
        Assert.Contains("LevelFinished:won", level.Messages);
        Assert.Equal(1, celebrating);
        Assert.Equal(LeadUpView.Animation.Victory, level.Resolve<LeadUpController>().View!.Current);
    }

    /// <summary>
    /// The expected rows fit t - l + 1, capped at m - v + 1 and never below 0. The first case gives
    /// 20 - 4 + 1 = 17, under its cap of 19; in the second the cap of 25 - 12 + 1 = 14 wins; in the
    /// last two the cap is negative, so the result is 0.
    /// </summary>
    [Theory]
    [InlineData(20, 30, 12, 4, 17)]
    [InlineData(20, 25, 12, 4, 14)]
    [InlineData(3, 8, 12, 4, 0)]
    [InlineData(0, 0, 10, 4, 0)]
    public void TheScrollTarget_KeepsTheTargetRowTheLthVisible_WithinTheOrdinaryLimit(int t, int m, int v, int l, int firstRow) =>
        Assert.Equal(firstRow, LeadUpTargetProvider.TargetRow(t, m, v, l));

    /// <summary>
    /// The limit is met at 6 * 0.2 = 1.2, so 9 cells take 1.2 seconds and not 1.8. Values are
    /// compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.6f)]
    [InlineData(6, 1.2f)]
    [InlineData(9, 1.2f)]
    public void AFlight_TakesAFifthOfASecondPerCell_AtMostOnePointTwo(int cells, float seconds) =>
        Assert.Equal(seconds, LeadUpView.MoveDuration(cells), 3);

    /// <summary>
    /// Takes bubbles out directly, without a pop. The list is copied first because Remove changes
    /// the storage being read; an empty cell is left as it is.
    /// </summary>
    private static void Free(LevelSceneHarness level, Vector2Int cell)
    {
        foreach (var view in level.Views.Get(cell).ToList())
        {
            level.Views.Remove(view.Id);
            SceneObject.Destroy(view.SceneObject);
        }
    }

    /// <summary>
    /// Files the same view, with its id, under another cell. The starting cell must be occupied.
    /// The position is set by hand because it has to agree with the new grid cell.
    /// </summary>
    private static void Move(LevelSceneHarness level, Vector2Int from, Vector2Int to)
    {
        var view = level.Views.GetTop(from)!;
        level.Views.Remove(view.Id);
        level.Views.Add(view, to);
        view.SceneObject.Transform.LocalPosition = BubblesUtils.LocalPositionFromGridCoordinates(to);
    }
}

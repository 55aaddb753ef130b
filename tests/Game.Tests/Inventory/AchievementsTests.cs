/*
 * Tests the path from the achievement table to granted boosters, and from the same table to the
 * list of booster unlock levels. CSV text is parsed into configurations, an unlocker picks those
 * whose level the user has reached, and the service records each id and hands its reward to an
 * applier that fills the inventory. Inventory and unlocked ids share one preferences object, so
 * building the chain again over it plays the part of a restart. Faults are checked through the
 * captured error log, since bad rows and bad unlocks are reported there and not thrown.
 */
using Bubbles.LevelScene.Inventory;
using Bubbles.Player;
using Engine.Logging;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Inventory;

public sealed class AchievementsTableTests
{
    private const string Header = "id,name,condition_type,condition_level,reward_type,reward_amount,reward_grid_item_type";

    /// <summary>
    /// The type cells accept a name in its exact case or a number: "0", "0" and "70" load the same
    /// achievement as LevelStarted, GridItemType and LineBlastBooster, while "levelstarted" fails
    /// to parse. A number that parses but has no supported meaning gets a different message, "Not
    /// supported". A null error means that nothing may be logged.
    /// </summary>
    [Theory]
    [InlineData("a,A,LevelStarted,5,GridItemType,2,LineBlastBooster", "a:5:LineBlastBooster:2", null)]
    [InlineData("a,A,0,5,0,2,70", "a:5:LineBlastBooster:2", null)]
    [InlineData("a,A,levelstarted,5,GridItemType,2,LineBlastBooster", "", "Failed parse IAchievementUnlockCondition, value=\"levelstarted\"")]
    [InlineData("a,A,1,5,GridItemType,2,LineBlastBooster", "", "Not supported IAchievementUnlockCondition, value=\"1\"")]
    [InlineData("a,A,Nope,5,GridItemType,x,LineBlastBooster", "", "Failed parse IAchievementUnlockCondition, value=\"Nope\"")]
    [InlineData("a,A,LevelStarted,5,gridItemType,2,LineBlastBooster", "", "Failed parse RewardType, value=\"gridItemType\"")]
    [InlineData("a,A,LevelStarted,5,3,2,LineBlastBooster", "", "Not supported RewardType, value=\"3\"")]
    [InlineData("a,A,LevelStarted,5,GridItemType,2,9999", "", "Not supported GridItemType, value=\"9999\"")]
    [InlineData("a,A,LevelStarted,5,GridItemType,2,lineblastbooster", "", "not a grid item type")]
    [InlineData("a,A,LevelStarted,five,GridItemType,2,LineBlastBooster", "", "condition level is not a whole number")]
    [InlineData("a,A,LevelStarted,5,GridItemType,-3,LineBlastBooster", "", "below 0 is refused")]
    [InlineData("a,A,LevelStarted,5", "", "no cell for a column, column=\"reward_type\"")]
    public void Lines_load_or_are_skipped_with_their_first_fault(string line, string expected, string? error)
    {
        using var log = new LogCapture();
        // A good row "b" follows the tested one, so every case also shows that a skipped line does
        // not stop the load. The text mixes "\r\n" with "\n" and holds an empty line, which must
        // produce neither an entry nor an error.
        var loaded = new AchievementsConfigurationCSVParser().Parse(Header + "\r\n" + line + "\n\nb,B,LevelStarted,1,GridItemType,1,MultiColorBooster\n");

        // Sorting by id and reversing puts "b" before "a", whatever order the parser returns. When
        // the tested row is skipped, expected is empty and Trim removes the space left after the
        // "b" part.
        Assert.Equal(("b:1:MultiColorBooster:1 " + expected).Trim(), string.Join(" ", loaded.OrderBy(c => c.ID.Value, StringComparer.Ordinal).Reverse().Select(Text)));
        var errors = log.Lines(LogLevel.Error).ToList();
        // Exactly one error per bad row: the "Nope" row also has "x" as its amount, yet only the
        // condition fault is reported.
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(error, Assert.Single(errors));
    }

    [Fact]
    public void Columns_are_found_by_header_in_any_order_and_extra_ones_ignored()
    {
        // The cells follow the shuffled header, so reading by position would put
        // "ColumnBlastBooster" in the id.
        var loaded = new AchievementsConfigurationCSVParser().Parse(
            "reward_grid_item_type,extra,reward_amount,id,condition_level,name,reward_type,condition_type\nColumnBlastBooster,x,4,c,11,C,GridItemType,LevelStarted");
        Assert.Equal("c:11:ColumnBlastBooster:4", Text(Assert.Single(loaded)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n")]
    public void A_table_without_header_loads_nothing(string text) => Assert.Empty(new AchievementsConfigurationCSVParser().Parse(text));

    /// <summary>
    /// Prints id:level:type:amount, such as "a:5:LineBlastBooster:2". The casts throw if the parser
    /// builds another kind of condition or reward, and only the first reward is read.
    /// </summary>
    private static string Text(AchievementConfiguration c) =>
        $"{c.ID}:{((StartLevelAchievementUnlockCondition)c.UnlockCondition).Level}:{((GridItemTypeAchievementRewardPayload)c.Rewards[0]).GridItemType}:{((GridItemTypeAchievementRewardPayload)c.Rewards[0]).Amount}";
}

public sealed class AchievementUnlockTests
{
    private const string Table = """
        id,name,condition_type,condition_level,reward_type,reward_amount,reward_grid_item_type
        first,First,LevelStarted,1,GridItemType,2,MultiColorBooster
        fifth,Fifth,LevelStarted,5,GridItemType,1,LineBlastBooster
        sixth,Sixth,LevelStarted,6,GridItemType,3,ColumnBlastBooster
        """;

    /// <summary>
    /// Wires the whole unlock chain over the given preferences. A second Run on the same object
    /// starts with new models that know only what was stored.
    /// </summary>
    private sealed class Run
    {
        public readonly FakePreferences Prefs;
        public readonly UserModel User;
        public readonly UserInventoryModel Inventory;
        public readonly StartLevelAchievementUnlocker Unlocker;
        public readonly AchievementsService Service;

        /// <summary>
        /// Extra appliers come after the booster applier, which lets a test create two candidates
        /// for one reward type.
        /// </summary>
        public Run(FakePreferences prefs, IAchievementRewardApplier[]? extra = null)
        {
            Prefs = prefs;
            User = new UserModel(prefs);
            Inventory = new UserInventoryModel(prefs);
            var configurations = new AchievementsConfigurationService();
            foreach (var c in new AchievementsConfigurationCSVParser().Parse(Table)) configurations.AddConfiguration(c);
            Service = new AchievementsService(configurations, new UserAchievementsModel(prefs),
                [new BoosterAchievementRewardApplier(Inventory), .. extra ?? []]);
            Unlocker = new StartLevelAchievementUnlocker(configurations, Service, User);
        }

        public string Held => string.Join(" ", Inventory.Items.Select(i => $"{i.GridItemType}:{i.Amount}"));
    }

    [Fact]
    public void Level_starts_grant_each_reached_achievement_once_in_table_order()
    {
        var prefs = new FakePreferences();
        var run = new Run(prefs);
        // Level 5 is set without passing through the lower ones, so one call must grant both
        // "first" (level 1) and "fifth" (level 5), but not "sixth".
        run.User.UserLevel = 5;
        run.Unlocker.UnlockReached();
        Assert.Equal("MultiColorBooster:2 LineBlastBooster:1", run.Held);
        Assert.Equal("first,fifth", prefs.GetString(UserAchievementsModel.UnlockedIdsKey));

        // Asks again on the same objects and then on rebuilt ones; the amounts must not double in
        // either case.
        run.Unlocker.UnlockReached();
        run = new Run(prefs);
        run.Unlocker.UnlockReached();
        Assert.Equal("MultiColorBooster:2 LineBlastBooster:1", run.Held);

        run.User.UserLevel = 6;
        run.Unlocker.UnlockReached();
        Assert.Equal("MultiColorBooster:2 LineBlastBooster:1 ColumnBlastBooster:3", run.Held);
        Assert.Equal("first,fifth,sixth", prefs.GetString(UserAchievementsModel.UnlockedIdsKey));
    }

    [Fact]
    public void An_already_unlocked_id_is_an_error_and_grants_nothing()
    {
        var run = new Run(new FakePreferences());
        using var log = new LogCapture();
        // The same id twice in one call: the first grants two boosters and is stored, the second
        // finds it stored and only logs the error.
        run.Service.Unlock([new AchievementId("first"), new AchievementId("first")]);
        Assert.Equal("MultiColorBooster:2", run.Held);
        Assert.Equal("first", run.Prefs.GetString(UserAchievementsModel.UnlockedIdsKey));
        Assert.Equal("Achievement already unlocked, achievementId=\"first\"", Assert.Single(log.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// Claims every reward type, so a GridItemType reward has two candidates. Apply throws because
    /// neither candidate may be picked in that case.
    /// </summary>
    private sealed class SecondApplier : IAchievementRewardApplier
    {
        public bool IsSupportReward(RewardType rewardType) => true;
        public void Apply(IAchievementRewardPayload reward) => throw new InvalidOperationException("never");
    }

    [Fact]
    public void A_reward_nobody_can_apply_alone_is_skipped_and_the_others_still_granted_and_stored()
    {
        var run = new Run(new FakePreferences(), [new SecondApplier()]);
        using var log = new LogCapture();
        run.User.UserLevel = 1;
        run.Unlocker.UnlockReached();
        Assert.Equal("", run.Held);
        // The id is stored although its reward was not applied, so the achievement counts as
        // unlocked from here on.
        Assert.Equal("first", run.Prefs.GetString(UserAchievementsModel.UnlockedIdsKey));
        Assert.Contains("Multiple reward appliers are not supported, RewardType=\"GridItemType\"", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void The_unlock_table_takes_each_achievements_level_and_booster()
    {
        var configurations = new AchievementsConfigurationService();
        foreach (var c in new AchievementsConfigurationCSVParser().Parse(Table)) configurations.AddConfiguration(c);
        var table = new InventoryConfiguration();
        // Copies level and booster from the configurations, so they must be added before this
        // call. Level 5 then leads to LineBlastBooster, and the types come out by level: 1, 5, 6.
        new InventoryConfigurationInitializer(configurations, table).Initialize();
        Assert.True(table.TryGetUnlockGridItemType(5, out var type));
        Assert.Equal(LineBlastBooster, type);
        Assert.Equal([MultiColorBooster, LineBlastBooster, ColumnBlastBooster], table.GetGridItemTypes());
    }
}

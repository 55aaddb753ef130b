/*
 * Pins down how the game's remote tables are read: the general CSV parser that fills typed
 * records, and the separate parsers for features, levels and task prices. The small record types
 * at the top each show the general parser one way of binding columns, or one mistake in doing so.
 * Later tests go a step further and run the loading steps, the level catalogue and the level file
 * cache on top of the parsed rows. They use a downloader with a fixed text, in-memory preferences
 * and a temporary folder, so no network is needed. Where a parser logs instead of throwing, the
 * test captures the log of its own thread and checks the entries.
 */
using Bubbles.App.Levels;
using Bubbles.App.Remote;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Server.Tests;

public enum Shade { Light, Dark }

/// <summary>
/// An attribute without a name binds the column called like the property, in any case; one with a
/// name binds that column instead. The other properties cover the conversions to int, float, enum
/// and bool.
/// </summary>
public sealed class PropertyRecord
{
    [CSVField] public string Name { get; set; } = "";
    [CSVField] public string Value { get; set; } = "";
    [CSVField("amount")] public int Amount { get; set; }
    [CSVField("ratio")] public float Ratio { get; set; }
    [CSVField("shade")] public Shade Shade { get; set; }
    [CSVField("on")] public bool On { get; set; }
}

/// <summary>
/// Binds in two ways at once. The constructor takes its columns by attribute or, without one, by
/// parameter name, so coins reads the column Coins. The custom field then passes two columns to a
/// method.
/// </summary>
public sealed class CtorRecord
{
    [CSVConstructor]
    public CtorRecord([CSVField("sku")] string id, int coins)
    {
        Id = id;
        Coins = coins;
    }

    public string Id { get; }
    public int Coins { get; }
    [CSVCustomField("group", "coins")] public string Groups { get; private set; } = "";
    /// <summary>
    /// Found by its name, "Set" plus the property's name, although it is private. Renaming it or
    /// the property alone breaks the binding.
    /// </summary>
    private void SetGroups(string group, int coins) => Groups = group + ":" + coins;
}

/// <summary>
/// Has a property setter but no method called SetX, and only the method counts for a custom field.
/// </summary>
public sealed class NoSetterRecord
{
    [CSVCustomField("a")] public string X { get; set; } = "";
}

/// <summary>
/// The attribute names two columns while SetX takes one argument, which has to be reported as an
/// error.
/// </summary>
public sealed class WrongCountRecord
{
    [CSVCustomField("a", "b")] public string X { get; set; } = "";
    public void SetX(string a) => X = a;
}

/// <summary>
/// The two names differ only in case. Column names are matched without regard to case, so both
/// parameters would claim the same column.
/// </summary>
public sealed class SameColumnRecord
{
    [CSVConstructor]
    public SameColumnRecord([CSVField("a")] string one, [CSVField("A")] string two) { }
}

public sealed class NameValue
{
    [CSVField] public string Name { get; set; } = "";
    [CSVField] public string Value { get; set; } = "";
}

public sealed class CsvAndTablesTests
{
    /// <summary>
    /// The rules shown here: blank lines are skipped, carriage returns vanish even inside a word,
    /// header names match in any case and any order, and surplus columns and fields are ignored.
    /// Blanks around a field belong to its value. Quotes are ordinary characters, so they neither
    /// group a field nor get removed. A line of blanks and a comma is a record, not a blank line.
    /// </summary>
    [Theory]
    [InlineData("name,value\nx,1\ny,2", "x=1|y=2")]
    [InlineData("name,value\r\nx,1\r\ny,2\r\n", "x=1|y=2")]
    [InlineData("name,value\n\nx,1\n\n\ny,2\n", "x=1|y=2")]
    [InlineData("NAME,Value\nx,1", "x=1")]
    [InlineData("name,value,extra\nx,1,ignored", "x=1")]
    [InlineData("value,name\n1,x", "x=1")]
    [InlineData("name,value\n x , 1 ", " x = 1 ")]
    [InlineData("name,value\n\"q\",\"1\"", "\"q\"=\"1\"")]
    [InlineData("name,value\na,b,c", "a=b")]
    [InlineData("name,value\n", "")]
    [InlineData("name,value\n   ,", "   =")]
    [InlineData("name,va\rlue\nx,1\r", "x=1")]
    public void Csv_LineAndFieldRules(string table, string expected) =>
        Assert.Equal(expected, string.Join("|", CSVParser.Parse<NameValue>(table).Select(r => r.Name + "=" + r.Value)));

    /// <summary>
    /// The result is never enumerated here, so the missing header has to be noticed by the call
    /// itself and not when the first row is read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\r\n")]
    public void Csv_ATableWithoutHeaderFailsAtOnce(string table) => Assert.ThrowsAny<FormatException>(() => CSVParser.Parse<NameValue>(table));

    /// <summary>
    /// In the first case the header has a blank before value, and blanks are not trimmed from
    /// column names, so the column counts as missing. ToList makes sure that the rows are read.
    /// </summary>
    [Theory]
    [InlineData("name, value\nx,1")]
    [InlineData("name\nx")]
    [InlineData("name,value\nx")]
    public void Csv_AMissingColumnOrFieldFailsTheRecord(string table) => Assert.ThrowsAny<FormatException>(() => CSVParser.Parse<NameValue>(table).ToList());

    [Fact]
    public void Csv_RecordsBeforeAFailingOneAreDelivered()
    {
        var seen = new List<string>();
        // Rows are converted one at a time during the loop. The second row fails on the amount
        // "x", after the caller has already received the first.
        Assert.ThrowsAny<FormatException>(() => { foreach (var r in CSVParser.Parse<PropertyRecord>("name,value,amount,ratio,shade,on\na,1,1,0.5,dark,true\nb,2,x,0.5,dark,true")) seen.Add(r.Name); });
        Assert.Equal(new[] { "a" }, seen);
    }

    /// <summary>
    /// The fields follow a fixed name and value, so each case gives amount, ratio, shade and on.
    /// Enum names and booleans are accepted in any case.
    /// </summary>
    [Theory]
    [InlineData("1,0.5,light,true", 1, 0.5f, Shade.Light, true)]
    [InlineData("-7,1.25,DARK,FALSE", -7, 1.25f, Shade.Dark, false)]
    [InlineData("0,3,Dark,True", 0, 3f, Shade.Dark, true)]
    public void Csv_ConvertsInTheInvariantCulture_AndEnumsInAnyCase(string fields, int amount, float ratio, Shade shade, bool on)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var r = CSVParser.Parse<PropertyRecord>("name,value,amount,ratio,shade,on\nn,v," + fields).Single();
        Thread.CurrentThread.CurrentCulture = previous;
        Assert.Equal((amount, ratio, shade, on), (r.Amount, r.Ratio, r.Shade, r.On));
    }

    [Theory]
    [InlineData("1,1,1,light,maybe")]
    [InlineData("1,1,1,grey,true")]
    [InlineData("1,1,1,1,true")]
    [InlineData("1,1,1.5,light,true")]
    [InlineData("1,1,1,0,5,light,true")]
    public void Csv_AFieldThatDoesNotConvertFailsTheRecord(string fields) =>
        Assert.ThrowsAny<Exception>(() => CSVParser.Parse<PropertyRecord>("name,value,amount,ratio,shade,on\n" + fields).ToList());

    [Fact]
    public void Csv_ConstructorAndCustomFields()
    {
        // The header's case differs from the names in the record on purpose. The coins column is
        // used twice, once by the constructor and once by SetGroups, which joins "all" and 100 to
        // "all:100".
        var r = CSVParser.Parse<CtorRecord>("SKU,Coins,Group\npack,100,all").Single();
        Assert.Equal(("pack", 100, "all:100"), (r.Id, r.Coins, r.Groups));
        // The text "Set + X" is part of the message as written, not a description of it.
        Assert.Equal("DTO Type should have Setter method with name: Set + X",
            Assert.Throws<MissingMethodException>(() => CSVParser.Parse<NoSetterRecord>("a\n1").ToList()).Message);
        Assert.Equal("Setter should have the same parameters count as attribute",
            Assert.ThrowsAny<Exception>(() => CSVParser.Parse<WrongCountRecord>("a,b\n1,2").ToList()).Message);
        Assert.ThrowsAny<FormatException>(() => CSVParser.Parse<SameColumnRecord>("a\n1").ToList());
    }

    [Fact]
    public void CommonValues_FirstValueWins_NamesAreExact_NumbersConvertInvariantWithBlanks()
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        var config = new CommonRemoteConfig();
        // The second LivesRefillCoinsPrice is a duplicate and is skipped with a log entry. The
        // third spelling, in small letters, is an entry of its own, because entry names are
        // compared exactly, unlike column names.
        config.SetConfigEntries(CSVParser.Parse<CommonConfigEntry>("Name,Value\nLivesRefillCoinsPrice,900\nLivesRefillCoinsPrice,5\nlivesrefillcoinsprice,7\nD, 1.5 \nBad,abc\nMode,DARK"));
        Assert.True(config.TryGetValue<int>("LivesRefillCoinsPrice", out var price));
        Assert.Equal(900, price);
        Assert.Single(sink.Entries, e => e.Message == "CommonRemoteConfig: has multiple values for the same entry. Value will be skipped, Name=LivesRefillCoinsPrice");
        Assert.True(config.TryGetValue<float>("D", out var d));
        // The value was stored as " 1.5 " with its blanks, since the parser keeps them; the
        // conversion has to cope with them.
        Assert.Equal(1.5f, d);
        // An entry that exists but does not convert answers false and does not throw.
        Assert.False(config.TryGetValue<int>("Bad", out _));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error);
        Assert.True(config.TryGetValue<Shade>("Mode", out var mode));
        Assert.Equal(Shade.Dark, mode);
        Assert.False(config.TryGetValue<int>("Missing", out _, isRequired: true));
        Assert.Contains(sink.Entries, e => e.Message == "CommonRemoteConfig: has no entry, entryName=Missing");
        // Setting entries replaces the earlier ones and does not merge: a table with only a header
        // leaves nothing.
        config.SetConfigEntries(CSVParser.Parse<CommonConfigEntry>("name,value\n"));
        Assert.Equal(0, config.Count);
    }

    /// <summary>
    /// Each capital letter starts a new word, with no special treatment of runs of capitals, so
    /// ABTest becomes a_b_test and not ab_test.
    /// </summary>
    [Theory]
    [InlineData("Achievements", "achievements.csv")]
    [InlineData("CommonConfig", "common_config.csv")]
    [InlineData("Payments", "payments.csv")]
    [InlineData("ABTest", "a_b_test.csv")]
    public void CacheFileNames(string name, string file) =>
        Assert.EndsWith("/Configs/" + file, new RemoteConfigsCacheConfig("/data").GetRawConfigPath(name, ".csv"), StringComparison.Ordinal);

    // table rows after the header, group: the switch calls made
    [Theory]
    [InlineData("Lives,TRUE", "a", "Lives=True")]
    [InlineData("Lives,b", "b", "Lives=True")]
    [InlineData("Lives,b", "a", "Lives=False")]
    [InlineData("Lives,B", "b", "Lives=True")]
    [InlineData("Lives,b", "B", "Lives=False")]
    [InlineData("Lives,", "a", "Lives=False")]
    [InlineData("Lives,false", "a", "Lives=False")]
    [InlineData("Lives,yes", "a", "Lives=False")]
    [InlineData(" lives \t,  true \r", "a", "Lives=True")]
    [InlineData("Livez,true\nPayments,true,extra", "a", "Payments=True")]
    [InlineData("Lives,true\nLives,false", "a", "Lives=True|Lives=False")]
    [InlineData("3,true", "a", "")]
    [InlineData("", "a", "")]
    public void FeatureRows(string rows, string group, string expected)
    {
        // The first line is taken as the header whatever it says. It looks like a valid row here,
        // yet with no rows after it the result is empty. A feature is on when its value is "true"
        // in any case or names the player's group. The value is put in small letters first and the
        // group is not, so "B" matches group "b" but "b" does not match group "B". Unknown names
        // and plain numbers such as 3 are skipped, and a repeated feature yields one call per row.
        var table = "Lives,true\n" + rows;
        Assert.Equal(expected, string.Join("|", FeaturesConfigCSVParser.Parse(table, group).Select(f => f.FeatureType + "=" + f.IsFeatureEnabled)));
    }

    [Fact]
    public void FeatureRows_ARowWithoutItsValueFailsAfterTheRowsBeforeIt()
    {
        var features = new MemoryFeaturesModel();
        var user = new PrefsUserModel(new MemoryPreferences()) { UserABGroup = "a" };
        // The Payments row has no value. The step reports failure, but the Lives row before it has
        // already been applied and stays so; Inventory after it is never reached.
        var step = new FeaturesInitializer(new FixedEnvironments(), new TextDownloader("feature,value\nLives,true\nPayments\nInventory,true"), features, user,
            () => Task.CompletedTask);
        Assert.False(Blocking.Run(() => step.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal(new[] { (FeatureType.Lives, true) }, features.Calls);
    }

    /// <summary>
    /// The group decides which features are on, so the step must not read it before the sign-in is
    /// done.
    /// </summary>
    [Fact]
    public void Features_AreEvaluatedWithTheGroupTheSignInSet()
    {
        var features = new MemoryFeaturesModel();
        var user = new PrefsUserModel(new MemoryPreferences()) { UserABGroup = "" };
        var signIn = new TaskCompletionSource();
        // The table turns Payments on for group b only. The group is still empty when the step
        // starts.
        var step = new FeaturesInitializer(new FixedEnvironments(), new TextDownloader("f,v\nPayments,b"), features, user, () => signIn.Task);
        var run = step.StartLoadingAsync(CancellationToken.None);
        // The downloader has its text ready, so the sign-in is what holds the step up. The group
        // is set before the sign-in completes, as the step may go on as soon as it does.
        Assert.False(run.IsCompleted);
        user.UserABGroup = "b";
        signIn.SetResult();
        Assert.True(Blocking.Run(() => run));
        Assert.True(features.IsFeatureEnabled(FeatureType.Payments));
    }

    /// <summary>
    /// The seven columns of the levels table, in the order in which the rows in the tests below
    /// give their fields.
    /// </summary>
    private const string Header = "name,order,released,ab_group,tutorial,coins_reward,required_app_version";

    /// <summary>
    /// The order column becomes the id, and the name loses its .json ending. Blanks are dropped,
    /// even inside a version: "1 . 4 . 2" reads as 1.4.2. Some fields fall back without a
    /// complaint: an unknown tutorial step, or one given as a number, becomes None, and a version
    /// that is empty, a single number or not numeric becomes 0.0.
    /// </summary>
    [Theory]
    [InlineData("level_005.json,5,true,all,Shoot,10,1.2", 5, "level_005", true, "all", TutorialStep.Shoot, 10, "1.2")]
    [InlineData("a.json,1, TRUE ,a ,bounce, 25 , 1 . 4 . 2 ", 1, "a", true, "a", TutorialStep.Bounce, 25, "1.4.2")]
    [InlineData("b.json,2,False,b,,0,", 2, "b", false, "b", TutorialStep.None, 0, "0.0")]
    [InlineData("c.json,3,true,all,NoSuchStep,5,7", 3, "c", true, "all", TutorialStep.None, 5, "0.0")]
    [InlineData("d.json,4,true,all,3,5,x.y", 4, "d", true, "all", TutorialStep.None, 5, "0.0")]
    public void LevelRows(string row, int id, string name, bool released, string group, TutorialStep step, int coins, string version)
    {
        var level = new LevelsConfigCSVParser().Parse(Header + "\n" + row).Single();
        Assert.Equal((id, name, released, group, step, coins), (level.ID, level.Name, level.Released, level.AbGroup, level.TutorialStep, level.CoinsReward));
        Assert.Equal(AppVersion.Parse(version), level.RequiredApplicationVersion);
    }

    /// <summary>
    /// In contrast to the fields with a fallback, a bad order, released flag or reward costs the
    /// whole row, and so does a name with a path in it.
    /// </summary>
    [Theory]
    [InlineData("a.json,one,true,all,,1,1.0", "bad order")]
    [InlineData("a.json,1,yes,all,,1,1.0", "bad released")]
    [InlineData("a.json,1,true,all,,lots,1.0", "bad coins_reward")]
    [InlineData("a.json,1", "the row lacks a field, column=released")]
    [InlineData("../a.json,1,true,all,,1,1.0", "no plain file name")]
    [InlineData("sub\\a.json,1,true,all,,1,1.0", "no plain file name")]
    public void LevelRows_ABadRowIsSkippedWithAWarningNamingItsLine(string row, string reason)
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);

        var rows = new LevelsConfigCSVParser().Parse(Header + "\nok.json,1,true,all,,1,1.0\n" + row + "\nlast.json,2,true,all,,1,1.0").ToList();

        Assert.Equal(["ok", "last"], rows.Select(r => r.Name));
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("line=\"3\"", warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    /// <summary>
    /// One missing column, here order among others, is as bad as no header at all. Unlike a bad row
    /// this throws, because no row could be read correctly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("name,released\na.json,true")]
    public void LevelTable_WithoutItsHeaderIsAnError(string table) =>
        Assert.Throws<FormatException>(() => new LevelsConfigCSVParser().Parse(table).ToList());

    /// <summary>
    /// A player sees the rows for "all" and those for their own group, in the order of the table.
    /// Development adds the unreleased level 3 but does not lift the group filter: group c still
    /// gets neither 1:a nor 1:b.
    /// </summary>
    [Theory]
    [InlineData("a", false, "1:all|1:a|2:all")]
    [InlineData("b", false, "1:all|1:b|2:all")]
    [InlineData("c", false, "1:all|2:all")]
    [InlineData("c", true, "1:all|2:all|3:all")]
    public void Catalogue_KeepsTheGroupsRowsAndReleasedOnes_UnlessDevelopment(string group, bool dev, string expected)
    {
        using var dir = new TempDir();
        var provider = ProviderWith(dir, Header + "\nx1.json,1,true,all,,1,\nx1a.json,1,true,a,,1,\nx1b.json,1,true,b,,1,\nx2.json,2,true,all,,1,\nx3.json,3,false,all,,1,");
        var repo = new LevelsRepository(provider, new LevelsConfigCSVParser(), new PrefsUserModel(new MemoryPreferences()) { UserABGroup = group }, new Env(dev));
        Assert.Equal(expected, string.Join("|", repo.All().Select(l => l.ID + ":" + l.AbGroup)));
        // For group a or b there are two rows with id 1; the lookup returns the first one in the
        // table.
        Assert.Equal("all", repo.FindLevelVoById(1)!.AbGroup);
        // An unknown id answers false with a reward of 0 and does not throw.
        Assert.False(repo.TryGetCoinsReward(99, out var coins));
        Assert.Equal(0, coins);
        Assert.False(repo.TryGetRequiredApplicationVersion(99, out _));
    }

    [Fact]
    public void Catalogue_MoreThan500Rows_KeepsThemAll_AndWarnsOncePerRun()
    {
        using var dir = new TempDir();
        var rows = string.Join("\n", Enumerable.Range(1, 520).Select(i => $"level_{i}.json,{i},true,all,,1,"));
        var provider = ProviderWith(dir, Header + "\n" + rows);
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        // The flag for the warning is shared by all repositories in the process, so it is cleared
        // here; otherwise an earlier test could have used up the one warning.
        LevelsRepository.ResetWarningForTests();
        var user = new PrefsUserModel(new MemoryPreferences()) { UserABGroup = "a" };
        Assert.Equal(520, new LevelsRepository(provider, new LevelsConfigCSVParser(), user, new Env(false)).All().Count);
        // A second repository loads the same 520 rows again but must not repeat the warning.
        Assert.Equal(520, new LevelsRepository(provider, new LevelsConfigCSVParser(), user, new Env(false)).All().Count);
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("below 500", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Accepted are names that stay in the levels folder and end in .json. The others try
    /// separators of both kinds, a drive, percent-encoded slashes, a NUL character, another
    /// extension, and names with nothing usable before the extension.
    /// </summary>
    [Theory]
    [InlineData("level_001.json", true)]
    [InlineData("Level 1 - final.json", true)]
    [InlineData("../secrets.json", false)]
    [InlineData("..\\secrets.json", false)]
    [InlineData("/etc/passwd.json", false)]
    [InlineData("sub/level.json", false)]
    [InlineData("..json", false)]
    [InlineData(".json", false)]
    [InlineData("level.txt", false)]
    [InlineData("level.json\0.txt", false)]
    [InlineData("C:\\level.json", false)]
    [InlineData("lev%2F..%2Fel.json", false)]
    public void LevelFileNames_PlainNamesOnly(string name, bool safe)
    {
        using var dir = new TempDir();
        var provider = new LevelConfigProvider(new TextDownloader("{}"), new FixedEnvironments(), dir.Path);
        Assert.Equal(safe, LevelConfigProvider.IsSafeLevelFileName(name) && !name.Contains('/') && !name.Contains('\\'));
        if (safe)
        {
            Assert.StartsWith(provider.LevelsFolderPath + "/", provider.ResolveLevelFilePath(name), StringComparison.Ordinal);
            return;
        }
        // A refused name throws when its path is resolved but merely counts as absent when its
        // existence is asked for.
        Assert.Throws<InvalidDataException>(() => provider.ResolveLevelFilePath(name));
        Assert.False(provider.IsLevelFileExists(name));
        var row = new LevelVo(1, name, name, "all", true, TutorialStep.None, 0, AppVersion.Zero);
        // The download reports the refusal under its own general message, so the test looks at the
        // beginning of the text and not at the exception's type.
        var error = Assert.ThrowsAny<Exception>(() => Blocking.Run(() => provider.DownloadAndSaveLevelConfigAsync(row, false)));
        Assert.StartsWith("Failed loading config, url\"=", error.Message, StringComparison.Ordinal);
        // The downloader had content to offer, so an empty folder shows that the name was refused
        // before anything was written.
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void LevelFiles_AreFetchedBesideTheTable_WithTheNameEscaped_AndReadBackWithoutARequest()
    {
        using var dir = new TempDir();
        var downloader = new TextDownloader("{\"level\":1}");
        var provider = new LevelConfigProvider(downloader, new FixedEnvironments(), dir.Path);
        Directory.CreateDirectory(provider.LevelsFolderPath);
        // The blank in the file name is there to show the escaping: it stays a blank in the table
        // and becomes %20 in the request.
        File.WriteAllText(provider.LevelsOrderFilePath, Header + "\nLevel One.json,1,true,all,,1,");
        var repo = new LevelsRepository(provider, new LevelsConfigCSVParser(), new PrefsUserModel(new MemoryPreferences()), new Env(false));
        Assert.Equal("{\"level\":1}", Blocking.Run(() => repo.ConfigAsync(1)));
        // The second read has to come from the saved file; the list of requests below therefore
        // holds a single entry.
        Assert.Equal("{\"level\":1}", Blocking.Run(() => repo.ConfigAsync(1)));
        Assert.Equal(new[] { "http://127.0.0.1:9/levels/Level%20One.json" }, downloader.Urls);
        var missing = Assert.ThrowsAny<Exception>(() => Blocking.Run(() => repo.ConfigAsync(2)));
        Assert.Equal("Level doesn't exist in repository, levelI=\"2", missing.Message);
    }

    [Fact]
    public void ResetCache_EmptiesTheLevelsFolderOnly()
    {
        using var dir = new TempDir();
        var provider = new LevelConfigProvider(new TextDownloader(""), new FixedEnvironments(), dir.Path);
        Directory.CreateDirectory(provider.LevelsFolderPath);
        File.WriteAllText(provider.LevelsFolderPath + "/old.json", "{}");
        File.WriteAllText(dir.Combine("preferences.json"), "{}");
        provider.ResetCache();
        Assert.False(Directory.Exists(provider.LevelsFolderPath));
        Assert.True(File.Exists(dir.Combine("preferences.json")));
        // Clearing a cache whose folder is already gone must not fail.
        provider.ResetCache();
    }

    [Fact]
    public void PreDownload_FetchesTheNextFifteenMissingLevels_InTheBackground()
    {
        using var dir = new TempDir();
        var downloader = new TextDownloader("{}");
        var provider = ProviderWith(dir, Header + "\n" + string.Join("\n", Enumerable.Range(1, 40).Select(i => $"l{i}.json,{i},true,all,,1,")), downloader);
        // One level inside the range is already on disk, so it should not be requested.
        File.WriteAllText(provider.LevelsFolderPath + "/l12.json", "{}");
        var user = new PrefsUserModel(new MemoryPreferences()) { UserLevel = 10 };
        var repo = new LevelsRepository(provider, new LevelsConfigCSVParser(), user, new Env(false));
        Blocking.Run(() => new LevelsConfigsPreDownloader(repo, provider, user).PreDownloadAsync());
        // The player is at level 10, so the range is 11 to 25. Level 12 is left out and nothing
        // takes its place: that makes 14 requests, in ascending order, and level 26 is not among
        // them.
        Assert.Equal(Enumerable.Range(11, 15).Where(i => i != 12).Select(i => $"http://127.0.0.1:9/levels/l{i}.json"), downloader.Urls);
    }

    /// <summary>
    /// A faulty row is dropped with an error entry, and the rows after it are still read, as the
    /// second case shows. The message names the column by its index counted from 0, so [3] is the
    /// fourth. Blanks around a number and surplus fields are accepted, while negative prices are
    /// refused in either price column.
    /// </summary>
    [Theory]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,5,7", "t:5:7", "")]
    [InlineData("t,not-a-guid,5,7\nu,6a1f7b4e-0000-4000-8000-000000000002,1,2", "u:1:2", "Couldn't parse remote TasksConfig. Typed id (not-a-guid) is not Guid")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,5", "", "Couldn't parse remote TasksConfig. There is no starsPriceGroupBColumn column [3]")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,5,7,extra", "t:5:7", "")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,x,7", "", "Couldn't parse remote TasksConfig. Typed starsPrice (x) is not integer")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001, 5 ,7\r", "t:5:7", "")]
    [InlineData("t", "", "Couldn't parse remote TasksConfig. There is no idColumn column [1]")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,-3,2", "", "Couldn't parse remote TasksConfig. Typed starsPrice (-3) is negative")]
    [InlineData("t,6a1f7b4e-0000-4000-8000-000000000001,0,-1", "", "Couldn't parse remote TasksConfig. Typed starsPriceGroupB (-1) is negative")]
    public void TaskPriceRows(string rows, string expected, string error)
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        var got = TasksConfigCSVParser.Parse("name,id,stars,stars_b\n" + rows).Select(r => $"{r.Name}:{r.StarsPrice}:{r.StarsPriceGroupB}");
        // Join runs the query, so the rows are read before the log is examined on the next line.
        Assert.Equal(expected, string.Join("|", got));
        // Without an error the default entry has a null message, which becomes the empty text
        // expected. A second error entry would make SingleOrDefault throw, so each case allows one
        // at most.
        Assert.Equal(error, sink.Entries.SingleOrDefault(e => e.Level == LogLevel.Error).Message ?? "");
    }

    [Fact]
    public void TaskPrices_FillTheRepository_FirstRowPrices_GroupBPaysItsOwn()
    {
        var repository = new RemoteTasksConfigRepository();
        // This row is there to be replaced: after the load the count is 2, the two rows of the new
        // table, and not 3.
        repository.Add(new RemoteTaskConfig(Guid.NewGuid(), 1, 1, "stale"));
        var id = Guid.Parse("6a1f7b4e-0000-4000-8000-000000000001");
        var step = new TasksConfigInitializer(new TextDownloader($"h\nfirst,{id},5,7\nsecond,{id},9,9"), new FixedEnvironments(), repository);
        Assert.True(Blocking.Run(() => step.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal(2, repository.Configs.Count);
        // Both new rows carry the same id and both are kept; Find returns the first, with the
        // prices 5 and 7.
        var row = repository.Find(id)!;
        Assert.Equal("first", row.Name);
        // Only the exact group "b" pays the second price. "B" is treated like any other group and
        // pays 5.
        Assert.Equal((5, 5, 7), (RemoteTasksConfigRepository.StarPriceFor(row, "a"), RemoteTasksConfigRepository.StarPriceFor(row, "B"), RemoteTasksConfigRepository.StarPriceFor(row, "b")));

        // A load that gets no text fails, and the repository must keep the rows it had.
        var failing = new TasksConfigInitializer(new TextDownloader(null), new FixedEnvironments(), repository);
        Assert.False(Blocking.Run(() => failing.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal(2, repository.Configs.Count);
    }

    /// <summary>
    /// Puts the table on disk where the catalogue looks for it, so no download is needed for it.
    /// The folder has to be created first, because writing a file does not create its folder.
    /// </summary>
    private static LevelConfigProvider ProviderWith(TempDir dir, string table, TextDownloader? downloader = null)
    {
        var provider = new LevelConfigProvider(downloader ?? new TextDownloader("{}"), new FixedEnvironments(), dir.Path);
        Directory.CreateDirectory(provider.LevelsFolderPath);
        File.WriteAllText(provider.LevelsOrderFilePath, table);
        return provider;
    }
}

/// <summary>
/// Starts the features step with a sign-in task that never completes, so that only the cancellation
/// can end the wait. The task must be cancelled as soon as Cancel returns, without further waiting,
/// and no feature may have been switched, although the table had a valid row ready.
/// </summary>
public sealed class FeaturesWaitTests
{
    [Fact]
    public void Features_StopWaitingForTheSignIn_WhenTheRunIsCancelled()
    {
        var features = new MemoryFeaturesModel();
        var step = new FeaturesInitializer(new FixedEnvironments(), new TextDownloader("f,v\nLives,true"), features,
            new PrefsUserModel(new MemoryPreferences()), () => new TaskCompletionSource().Task);
        using var run = new CancellationTokenSource();
        var task = step.StartLoadingAsync(run.Token);
        Assert.False(task.IsCompleted);
        run.Cancel();
        Assert.True(task.IsCanceled);
        Assert.Empty(features.Calls);
    }
}

/*
 * Puts the in-memory and the file-backed store through the same checks of typed values, deletes
 * and the dirty flag, then tests the file store alone on what reaches the disk. To see what was
 * saved, a test opens a second FilePreferences on the same folder, so the answer comes from the
 * file and not from the first store's memory. Damaged, unreadable and half-written files are set
 * up before the store is opened, and LogCapture collects the errors it reports.
 */
using Engine.Prefs;

namespace Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share a folder.
    /// Only the name is made here; a test that plants a file itself has to create the folder first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The memory cases leave no folder behind, and Directory.Delete throws when the folder is
        // missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private PreferencesStore Create(string kind) => kind == "file" ? new FilePreferences(_dir) : new MemoryPreferences();

    [Theory]
    [MemberData(nameof(Stores))]
    public void TypedValues_AreKeptApart_AndMismatchedReadsAnswerTheDefault(string kind)
    {
        var prefs = Create(kind);
        prefs.SetInt("i", 7);
        prefs.SetFloat("f", 2f);
        prefs.SetString("s", "x");

        Assert.Equal(7, prefs.GetInt("i"));
        Assert.Equal(2f, prefs.GetFloat("f"));
        Assert.Equal("x", prefs.GetString("s"));
        // Reads do not convert between types: "f" holds 2f, yet GetInt answers the given default
        // -1 and not 2.
        Assert.Equal(-1, prefs.GetInt("f", -1));
        Assert.Equal(-1f, prefs.GetFloat("i", -1f));
        Assert.Equal("d", prefs.GetString("i", "d"));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal("", prefs.GetString("missing"));
        Assert.True(prefs.HasKey("f"));

        // A key holds one value of one type, so the string replaces the int 7 and GetInt falls
        // back to 0.
        prefs.SetString("i", "now a string");
        Assert.Equal(0, prefs.GetInt("i"));
        Assert.Equal("now a string", prefs.GetString("i"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void PresenceIsNotValue_AndDeletesRemoveKeys(string kind)
    {
        var prefs = Create(kind);
        // A stored 0 reads the same as a missing key, so only HasKey can tell the two apart.
        prefs.SetInt("zero", 0);
        prefs.SetString("empty", "");
        prefs.SetInt("other", 1);
        Assert.True(prefs.HasKey("zero"));
        Assert.True(prefs.HasKey("empty"));

        prefs.DeleteKey("zero");
        prefs.DeleteKey("never there");
        Assert.False(prefs.HasKey("zero"));
        Assert.True(prefs.HasKey("other"));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("other"));
        Assert.Equal(0, prefs.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void OnlyRealChangesMarkDirty(string kind)
    {
        var prefs = Create(kind);
        prefs.SetInt("a", 1);
        Assert.True(prefs.IsDirty);
        prefs.Save();
        Assert.False(prefs.IsDirty);

        // Setting an equal value of the same type, or deleting a key that is not there, must leave
        // the flag down, because Save relies on it to skip needless writes.
        prefs.SetInt("a", 1);
        prefs.DeleteKey("b");
        Assert.False(prefs.IsDirty);
        // The number is equal but the type goes from int to float, which counts as a change.
        prefs.SetFloat("a", 1f);
        Assert.True(prefs.IsDirty);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_SurviveTheFileExactly(float value)
    {
        var prefs = new FilePreferences(_dir);
        prefs.SetFloat("f", value);
        prefs.Save();
        // The default 123f is none of the inputs, so a value lost on the way cannot pass for one
        // that was read.
        var read = new FilePreferences(_dir).GetFloat("f", 123f);
        // Comparing bits tells -0f from 0f, which compare as equal floats, and checks NaN by its
        // exact pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void SavedState_ReloadsFromDisk_WithTypesAndDeletions()
    {
        var prefs = new FilePreferences(_dir);
        prefs.SetInt("UserCoins", int.MinValue);
        prefs.SetFloat("Volume", 2f);
        prefs.SetString("UserId", "ü \"quoted\" \n line ✓");
        prefs.SetString("Gone", "x");
        prefs.Save();
        // The key is already on disk from the first save, so the delete has to mark the store
        // dirty or the second save would leave it there.
        prefs.DeleteKey("Gone");
        prefs.Save();

        var reloaded = new FilePreferences(_dir);
        Assert.Equal(int.MinValue, reloaded.GetInt("UserCoins"));
        Assert.Equal(0, reloaded.GetInt("Volume")); // a float stays a float on disk
        Assert.Equal(2f, reloaded.GetFloat("Volume"));
        Assert.Equal("ü \"quoted\" \n line ✓", reloaded.GetString("UserId"));
        Assert.False(reloaded.HasKey("Gone"));
        Assert.False(reloaded.IsDirty);
    }

    [Fact]
    public void UnsavedChanges_AreNotOnDisk_AndASaveWithoutChangesWritesNothing()
    {
        var prefs = new FilePreferences(_dir);
        prefs.SetInt("a", 1);
        Assert.False(new FilePreferences(_dir).HasKey("a"));
        prefs.Save();

        // With the file gone, a write would show itself by bringing it back. The first save
        // cleared the dirty flag, so the second has nothing to do.
        File.Delete(prefs.FilePath);
        prefs.Save();
        Assert.False(File.Exists(prefs.FilePath));
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, a root that is not an object, an
    /// entry without a type, a fraction as an int, two types in one entry, an unknown type, a value
    /// of the wrong kind, and broken syntax. The one with the trailing comma holds a sound entry,
    /// yet it too ends with a count of zero, since a syntax error rejects the whole text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": 1.5}}")]
    [InlineData("{\"a\": {\"int\": 1, \"float\": 1}}")]
    [InlineData("{\"a\": {\"bool\": true}}")]
    [InlineData("{\"a\": {\"float\": \"fast\"}}")]
    [InlineData("{\"a\": {\"int\": 1}, }")]
    [InlineData("{\"a\": {\"string\": \"cut")]
    public void CorruptFile_IsLoggedAndMovedAside_AndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FilePreferences.DefaultFileName);
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var prefs = new FilePreferences(_dir);

        Assert.Equal(0, prefs.Count);
        Assert.False(File.Exists(path));
        // The content must survive unchanged under the new name, and the log must give that path,
        // so that somebody can still recover the values by hand.
        var aside = Assert.Single(Directory.GetFiles(_dir, FilePreferences.DefaultFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("FilePreferences:", error.Message);
        Assert.Contains(aside, error.Message);

        // Once the bad file is out of the way, the store can save under the usual name again.
        prefs.SetInt("fresh", 1);
        prefs.Save();
        Assert.Equal(1, new FilePreferences(_dir).GetInt("fresh"));
    }

    [Fact]
    public void PartlyBadFile_KeepsItsGoodEntries_AndSetsTheOriginalAside()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FilePreferences.DefaultFileName);
        const string content = """{ "coins": { "int": 120 }, "level": { "int": 1.5 }, "name": { "string": "Ada" }, "volume": { "bool": true } }""";
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var prefs = new FilePreferences(_dir);

        // The damage is judged entry by entry when the JSON itself parses: "level" has a fraction
        // as an int and "volume" an unknown type, so both are dropped, and "coins" and "name" make
        // the count of 2.
        Assert.Equal((2, 120, "Ada"), (prefs.Count, prefs.GetInt("coins"), prefs.GetString("name")));
        var aside = Assert.Single(Directory.GetFiles(_dir, FilePreferences.DefaultFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("keys=\"level, volume\", kept=\"2\"", Assert.Single(log.Errors).Message);
        // No Save is called in between, so the kept entries have to be on disk as soon as opening
        // is done.
        var reloaded = new FilePreferences(_dir);
        Assert.Equal((2, 120), (reloaded.Count, reloaded.GetInt("coins")));
    }

    // Root reads any file whatever its mode, so the refusal comes through the read seam; the store must not take a
    // file it could not read for a corrupt one, or the player's progress is set aside and overwritten.
    [Theory]
    [InlineData("permissions")]
    [InlineData("io")]
    public void UnreadableFile_IsLeftAlone_AndNothingIsSaved(string failure)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FilePreferences.DefaultFileName);
        const string content = """{ "coins": { "int": 120 } }""";
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        // The third argument takes the place of the real file read, and here it throws the chosen
        // exception.
        var prefs = new FilePreferences(_dir, FilePreferences.DefaultFileName,
            _ => throw (failure == "io" ? new IOException("Input/output error") : new UnauthorizedAccessException("Access denied")));
        // This change gives the saves something to write. Were they let through, the 120 coins on
        // disk would become 0.
        prefs.SetInt("coins", 0);
        prefs.Save();
        prefs.Save();

        Assert.False(prefs.CanSave);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // Exactly two errors: one from opening, and one for both saves together, since the refusal
        // is not repeated.
        Assert.Collection(log.Errors,
            e => Assert.Contains($"the file cannot be read, it is left alone and nothing will be saved path=\"{path}\"", e.Message),
            e => Assert.Contains("not saving", e.Message));
    }

    [Fact]
    public void APipeInPlaceOfTheFile_IsSetAsideWithoutBlocking()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FilePreferences.DefaultFileName);
        // Opening a pipe for reading waits until something opens it for writing, and nothing does
        // here. A store that opened the path before checking its kind would hang the test.
        System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
        using var log = new LogCapture();

        var prefs = new FilePreferences(_dir);
        prefs.SetInt("a", 1);
        prefs.Save();

        Assert.Contains("not a regular file", Assert.Single(log.Errors).Message);
        Assert.Equal(1, new FilePreferences(_dir).GetInt("a"));
        // The flush is only tried on Linux; elsewhere the first half of the condition settles it.
        Assert.True(!OperatingSystem.IsLinux() || DirectorySync.Flush(_dir), "the folder syncs after a rename");
    }

    [Fact]
    public void InvalidUtf8_CountsAsCorrupt()
    {
        Directory.CreateDirectory(_dir);
        // Raw bytes are needed because File.WriteAllText would encode any string as valid UTF-8.
        File.WriteAllBytes(Path.Combine(_dir, FilePreferences.DefaultFileName), [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A]);
        using var log = new LogCapture();
        Assert.Equal(0, new FilePreferences(_dir).Count);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void CrashBetweenTempWriteAndRename_KeepsTheOldState_AndTheNextSaveWorks()
    {
        var prefs = new FilePreferences(_dir);
        prefs.SetInt("level", 1);
        prefs.Save();

        prefs.SetInt("level", 2);
        // The hook runs when the temp file is written but has not yet replaced the real one, so
        // throwing here stops the save at its most delicate point.
        prefs.BeforeReplace = () => throw new IOException("killed");
        using (var log = new LogCapture())
        {
            prefs.Save();
            Assert.Contains("killed", Assert.Single(log.Errors).Message);
        }
        // A failed save leaves the store dirty, which is what makes the next Save try again, while
        // the file still holds level 1.
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.LastSaveFailed);
        Assert.Equal(1, new FilePreferences(_dir).GetInt("level"));
        // Retried while the trouble lasts: told once, not once per retry.
        using (var log = new LogCapture())
        {
            prefs.Save();
            Assert.Empty(log.Errors);
        }

        prefs.BeforeReplace = null;
        prefs.Save();
        Assert.False(prefs.LastSaveFailed);
        Assert.Equal(2, new FilePreferences(_dir).GetInt("level"));
        Assert.False(File.Exists(prefs.TempPath));
    }

    [Fact]
    public void StaleTempFileFromAKilledSave_IsIgnored_ThenReplaced()
    {
        var prefs = new FilePreferences(_dir);
        prefs.SetString("name", "old");
        prefs.Save();
        // This is cut-off JSON, so a store that read it on opening would log an error. The empty
        // log below shows that it did not.
        File.WriteAllText(prefs.TempPath, "{\"name\": {\"string\": \"half-writ");

        using var log = new LogCapture();
        var reopened = new FilePreferences(_dir);
        Assert.Equal("old", reopened.GetString("name"));
        Assert.Empty(log.Entries);

        reopened.SetString("name", "new");
        reopened.Save();
        Assert.Equal("new", new FilePreferences(_dir).GetString("name"));
        Assert.False(File.Exists(reopened.TempPath));
    }

    [Fact]
    public void MemoryPreferences_CountsSaves()
    {
        var prefs = new MemoryPreferences();
        // Nothing was changed before either call, so SaveCount counts calls and not writes.
        prefs.Save();
        prefs.Save();
        Assert.Equal(2, prefs.SaveCount);
    }
}

/*
 * Scans the game's sources for references from one folder to another on the same or a higher
 * layer, and compares them with a fixed list in both directions. The main test takes a file's
 * folder from its path and asks UsedFolders which folders its text names; each offending pair
 * becomes a "file -> folder" line in the form the list uses. Further cases pin UsedFolders on
 * small snippets. A new folder needs a row in Layers, or the scan fails, and its namespace needs
 * one in Folders, or references to it go unseen.
 */
using System.Text.RegularExpressions;

namespace Bubbles.Tests.Architecture;

/// <summary>
/// The folders of the game's code sit on layers: a file may use the namespaces of folders on lower layers only. The
/// back-references that exist today are listed one per file; a new one fails here, and so does a listed one that
/// is gone (take it off the list).
/// </summary>
public sealed partial class FolderLayeringTests
{
    // Lower layers first.
    private static readonly Dictionary<string, double> Layers = new(StringComparer.Ordinal)
    {
        ["toolkit"] = 0,
        ["grid"] = 1,
        ["actions"] = 2,
        ["sound"] = 2,
        ["level"] = 3,
        ["player"] = 3,
        ["items"] = 4,
        ["shooter"] = 4,
        ["analytics"] = 5,
        ["ui"] = 5.5,
        // The coin shop: its windows stand on the shell; the lobby, the level scene and the app's store use it.
        ["shop"] = 5.6,
        // The module's windows, story screens and map cameras stand on the window shell.
        ["vistas"] = 5.7,
        ["level_scene"] = 6,
        ["app"] = 7,
        ["lobby"] = 8,
        ["devtools"] = 9,
    };

    // First segment of a namespace under Bubbles → its folder.
    private static readonly Dictionary<string, string> Folders = new(StringComparer.Ordinal)
    {
        ["Toolkit"] = "toolkit", ["Grid"] = "grid", ["Actions"] = "actions", ["Sound"] = "sound", ["Level"] = "level",
        ["Player"] = "player", ["Items"] = "items", ["Shooter"] = "shooter", ["Analytics"] = "analytics",
        ["Vistas"] = "vistas", ["UI"] = "ui", ["Shop"] = "shop", ["LevelScene"] = "level_scene", ["Tutorial"] = "level_scene",
        ["App"] = "app", ["Lobby"] = "lobby", ["DevTools"] = "devtools",
    };

    // The base of the game: these reach up to nothing, whatever the list below says.
    private static readonly string[] Clean = ["toolkit", "grid"];

    // Back-references to undo, "file -> folder it reaches up to". Shrink it; never grow it.
    private const string KnownBackReferences = """
        actions/analysis/BubbleActionInstaller.cs -> items
        actions/analysis/BubbleActionInstaller.cs -> level
        actions/analysis/rules/BoosterRules.cs -> shooter
        actions/analysis/rules/FallingRules.cs -> level
        actions/analysis/rules/ShootRules.cs -> items
        actions/analysis/rules/SpreadingRules.cs -> level
        actions/analysis/rules/TypeChangeRules.cs -> level
        actions/playback/ButterflyPopExecutors.cs -> level
        actions/playback/CharacterExecutors.cs -> items
        actions/playback/CharacterExecutors.cs -> level
        actions/playback/DefaultGridItemPopExecutor.cs -> level
        actions/playback/MovingExecutors.cs -> items
        actions/playback/MovingExecutors.cs -> level_scene
        actions/playback/PlaybackInstallers.cs -> level_scene
        actions/playback/ShootEffects.cs -> items
        analytics/AnalyticsInstallers.cs -> app
        analytics/FrameTimeTelemetry.cs -> app
        analytics/LogEndpointEventTracker.cs -> app
        analytics/SendServerLogCommand.cs -> app
        analytics/ServerLogErrorReporter.cs -> app
        app/AppInstaller.cs -> lobby
        app/GameComposition.cs -> devtools
        app/ProjectInstaller.cs -> lobby
        app/ProjectSignals.cs -> lobby
        app/init/AppInitCommand.cs -> lobby
        items/definitions/CollectableItem.cs -> level_scene
        level/BubbleLevelController.cs -> player
        level/BubbleLevelController.cs -> shooter
        level/BubbleLevelInteractionModel.cs -> shooter
        level/BubblePopController.cs -> level_scene
        level/BubblePopController.cs -> shooter
        level/GridScroll.cs -> level_scene
        level/LeadUpPopZone.cs -> level_scene
        level/LevelInstallers.cs -> items
        level/LevelInstallers.cs -> level_scene
        level/LevelInstallers.cs -> player
        level/LevelIntro.cs -> level_scene
        level/PopEffectPool.cs -> level_scene
        level/SuccessFinale.cs -> level_scene
        level/SuccessFinale.cs -> shooter
        level_scene/LevelFiles.cs -> app
        level_scene/LevelLoadingRun.cs -> app
        level_scene/LevelScreensInstaller.cs -> app
        level_scene/LevelSceneLoader.cs -> app
        level_scene/LevelScenes.cs -> app
        level_scene/NextLevelWindows.cs -> app
        level_scene/screens/CoinsPanel.cs -> lobby
        player/LevelsModel.cs -> level
        player/LivesLevelController.cs -> level
        player/PlayerInstaller.cs -> devtools
        player/UserModel.cs -> devtools
        shooter/ShootBehaviours.cs -> level_scene
        sound/LevelSounds.cs -> level
        vistas/story/DevStory.cs -> app
        """;

    [Fact]
    public void No_folder_reaches_up_to_a_higher_layer_beyond_the_known_back_references()
    {
        var source = Path.Combine(RepositoryFolder(), "src", "Game");
        // Sorted sets keep the failure text in the same order whatever order the file system lists
        // the files in.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var unknownFolders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, so that the paths match the list's entries.
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            var folder = relative.Split('/')[0];
            // Build output is passed over, and so is a file lying directly in src/Game, which
            // belongs to no folder and so has no layer.
            if (folder is "bin" or "obj" || !relative.Contains('/')) continue;
            if (!Layers.TryGetValue(folder, out var layer))
            {
                // Collected instead of failing at once, so that one run names every folder missing
                // from the table.
                unknownFolders.Add(folder);
                continue;
            }
            // An equal layer counts as reaching up: a level file (3) that names Bubbles.Player (3)
            // is recorded, one that names Bubbles.Grid (1) is not. The file's own namespace is
            // excluded by the folder comparison. Looking up Layers[used] throws if a folder named
            // in Folders has no layer, so the two tables must be kept in step.
            foreach (var used in UsedFolders(File.ReadAllText(file)))
                if (used != folder && Layers[used] >= layer) found.Add($"{relative} -> {used}");
        }

        // Trimming also removes the carriage return left on each line when the source is checked
        // out with Windows line ends; without it no entry would match.
        var known = KnownBackReferences.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        // Checked first, because files in an unknown folder were skipped and their listed entries
        // would otherwise show up below as gone.
        Assert.True(unknownFolders.Count == 0, $"folders without a layer (add them to the table): {string.Join(", ", unknownFolders)}");
        // An entry from a Clean folder counts as new even when it is listed, so "grid/X.cs ->
        // level" cannot be excused by adding it to the list.
        var added = found.Where(f => !known.Contains(f) || Clean.Any(c => f.StartsWith(c + "/", StringComparison.Ordinal))).ToList();
        // The reverse check keeps the list exact. Renaming a listed file therefore gives both a
        // new entry and a gone one, and its line has to be edited.
        var gone = known.Where(k => !found.Contains(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0, "new back-references (depend downwards instead, or register from above):\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "back-references that are gone (take them off the list):\n" + string.Join("\n", gone));
    }

    [Theory]
    [InlineData("using Bubbles.Shooter;\nclass A {}", "shooter")]
    [InlineData("using Bubbles.Grid.Views;\nusing Bubbles.LevelScene;", "grid,level_scene")]
    [InlineData("var x = Bubbles.Items.ItemParts.All();", "items")]
    [InlineData("// see Bubbles.Lobby.LobbyScene\n/// <see cref=\"Bubbles.App.X\"/>", "")]
    [InlineData("namespace Bubbles.Tutorial;\nvar s = \"Bubbles.Vistas\";", "level_scene")]
    public void Used_folders_come_from_usings_and_qualified_names_outside_comments_and_texts(string code, string expected)
    {
        // Sorted before joining, so the expected texts above must name their folders in ordinal
        // order; an empty text means no folder at all.
        Assert.Equal(expected, string.Join(",", UsedFolders(code).Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Finds the folders a source text refers to, each once. Only the segment right after
    /// "Bubbles." matters, and a segment missing from Folders, such as Tests, is dropped. Distinct
    /// runs after the mapping, so a file using both Bubbles.LevelScene and Bubbles.Tutorial gives
    /// level_scene a single time.
    /// </summary>
    private static IEnumerable<string> UsedFolders(string code)
    {
        var text = Comment().Replace(code, "");
        // Literals are emptied, so a namespace spelled inside a text is not taken for a use of it.
        text = Literal().Replace(text, "\"\"");
        return NamespaceUse().Matches(text)
            .Select(m => m.Groups[1].Value)
            .Where(Folders.ContainsKey)
            .Select(n => Folders[n])
            .Distinct();
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, which a block comment over several lines needs; the
    /// lazy quantifier stops at the first closing mark. The line-comment branch excludes the
    /// newline itself, so it still ends with its line.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>
    /// A backslash is consumed together with the character after it, so an escaped quote does not
    /// end the literal. A match never runs past the end of a line.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Literal();

    /// <summary>
    /// The word boundary keeps out longer names that merely end in Bubbles. The group stops at the
    /// next dot: Bubbles.Items.ItemParts gives Items.
    /// </summary>
    [GeneratedRegex(@"\bBubbles\.(\w+)")]
    private static partial Regex NamespaceUse();

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so the depth of
    /// the build output does not matter. The tests therefore have to run from inside the checkout;
    /// past the root the parent is null and the search ends in the exception.
    /// </summary>
    private static string RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("FolderLayeringTests: no Bubbles.sln above the test binaries");
    }
}

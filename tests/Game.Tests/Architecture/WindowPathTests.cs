using System.Reflection;
using System.Text.RegularExpressions;
using Bubbles.Toolkit;

namespace Bubbles.Tests.Architecture;

/// <summary>
/// A window has one way in: its id in ScreenIds, its template registered through UIFrameRepository (a scene's
/// screens installer or a registrar), and every opening, closing or showing names it by that id. The sources of the
/// game are read for the ways around it: a registration elsewhere, an id written as text, or an id constant kept
/// by a class of its own.
/// </summary>
public sealed partial class WindowPathTests
{
    // The one file that may hand a screen to the frame.
    private const string Registry = "ui/UIFrameRepository.cs";

    // Texts that spell a screen's id but name something else: "file: text (what it is)".
    private static readonly string[] NotScreenIds =
    [
        "vistas/story/StoryStage.cs: Letter", // the dialog panel's letter look
    ];

    private static readonly IReadOnlySet<string> Ids = typeof(ScreenIds).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void ScreenIds_All_holds_every_id_once()
    {
        Assert.Equal(Ids.Order(StringComparer.Ordinal), ScreenIds.All.Order(StringComparer.Ordinal));
        Assert.False(ScreenIds.IsKnown("HandMadeWindow"));
        Assert.False(ScreenIds.IsKnown(null));
    }

    [Fact]
    public void The_game_registers_and_opens_its_screens_only_the_one_way()
    {
        var source = Path.Combine(RepositoryFolder(), "src", "Game");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            if (relative == "toolkit/ScreenIds.cs") continue;
            found.AddRange(Violations(relative, File.ReadAllText(file)));
        }
        Assert.True(found.Count == 0, "ways around ScreenIds and UIFrameRepository:\n" + string.Join("\n", found));
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // file, code, the violations found (kinds, comma-separated)
        { "lobby/A.cs", "frame.OpenWindow(ScreenIds.LevelWindow, props); frame.CloseWindow(windowId); screens.OpenWindow<IView>(_id);", "" },
        { "lobby/A.cs", "frame.OpenWindow(\"LevelWindow\");", "text,id-text" },
        { "lobby/A.cs", "frame.OpenWindow(\"SomeWindow\", props);", "text" },
        { "lobby/A.cs", "frame.ShowPanel($\"{name}Panel\");", "text" },
        { "lobby/A.cs", "_screens.OpenWindow<IView>(MyPopup.WindowId, null);", "constant" },
        { "lobby/A.cs", "frame.IsPanelOpen(Ids.CoinsPanelId) || frame.ShowPanel(PanelPriority.None) || frame.WindowLayer.Get(template.Name) || frame.WindowLayer.IsRegistered(\"X\")", "constant,text" },
        { "lobby/A.cs", "public const string WindowId = ScreenIds.LevelWindow;", "constant" },
        { "lobby/A.cs", "public const string PanelId = \"StarsTopPanel\";", "constant,id-text" },
        { "lobby/A.cs", "new Template(\"OutOfMovesWindow\", Build)", "id-text" },
        { "lobby/A.cs", "// frame.OpenWindow(\"LevelWindow\") in a comment\nvar s = \"LevelWindowSuffix\";", "" },
        { "lobby/A.cs", "_uiFrame.RegisterScreen(id, controller, t); repository.RegisterScreens(list, injector);", "register,register" },
        { Registry, "_uiFrame.RegisterScreen(id, controller, t); _repository.RegisterScreens(list, injector);", "" },
        { "vistas/story/StoryStage.cs", "public const string Letter = \"Letter\";", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scan_finds_each_way_around(string file, string code, string expected)
    {
        var kinds = Violations(file, code).Select(v => v.Split(' ')[1]);
        Assert.Equal(expected, string.Join(",", kinds));
    }

    private static IEnumerable<string> Violations(string file, string code)
    {
        var text = Comment().Replace(code, "");
        foreach (Match m in Registration().Matches(text))
            if (file != Registry) yield return $"{file}: register {m.Value.Trim()}";
        var noTexts = Literal().Replace(text, "\"\"");
        foreach (Match m in ScreenCall().Matches(text))
        {
            var argument = m.Groups["arg"].Value.Trim();
            if (argument.StartsWith('"') || argument.StartsWith("$\"", StringComparison.Ordinal))
                yield return $"{file}: text {m.Value}";
            else if (Qualified().IsMatch(argument) && !argument.StartsWith("ScreenIds.", StringComparison.Ordinal))
                yield return $"{file}: constant {m.Value}";
        }
        foreach (Match m in IdConstant().Matches(noTexts))
            yield return $"{file}: constant {m.Value}";
        foreach (Match m in Literal().Matches(text))
        {
            var value = m.Value[1..^1];
            if (Ids.Contains(value) && !NotScreenIds.Contains($"{file}: {value}"))
                yield return $"{file}: id-text \"{value}\"";
        }
    }

    // A screen handed to the frame, or a list of templates to the repository.
    [GeneratedRegex(@"\.RegisterScreens?\(")]
    private static partial Regex Registration();

    // The first argument of a call that names a screen.
    [GeneratedRegex(@"\b(?:OpenWindow|CloseWindow|IsWindowOpen|ShowPanel|HidePanel|IsPanelOpen|WindowLayer\.(?:Get|IsRegistered|IsOpen))(?:<[^>()]*>)?\((?<arg>\$?""(?:[^""\\\n]|\\.)*""|[^,()]*)")]
    private static partial Regex ScreenCall();

    // A class's own id constant: ids live in ScreenIds only.
    [GeneratedRegex(@"\bconst\s+string\s+(?:\w*WindowId|\w*PanelId|\w*PopupId|\w*ScreenId|Id)\s*=")]
    private static partial Regex IdConstant();

    // A qualified name ending in "Id": an id constant of some class.
    [GeneratedRegex(@"^[A-Za-z_]\w*(?:\.\w+)*\.\w*Id$")]
    private static partial Regex Qualified();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Literal();

    private static string RepositoryFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("WindowPathTests: no Bubbles.sln above the test binaries");
    }
}

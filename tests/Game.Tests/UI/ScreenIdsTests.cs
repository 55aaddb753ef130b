using System.Reflection;
using Bubbles.LevelScene;
using Bubbles.Toolkit;
using Bubbles.UI;

namespace Bubbles.Tests.UI;

/// <summary>Every screen the level side registers has its id in ScreenIds, so analytics and openers share one name.</summary>
public sealed class ScreenIdsTests
{
    private static readonly HashSet<string> Known = typeof(ScreenIds).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void The_level_scene_and_level_entry_screens_are_named_in_ScreenIds()
    {
        var names = LevelScreensInstaller.Screens(lives: true).Concat(NextLevelWindows.Templates())
            .Append(LevelIntroPopup.CreateTemplate()).Select(t => t.Name).ToList();

        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(Known.Contains(name), $"\"{name}\" is not in ScreenIds"));
    }
}

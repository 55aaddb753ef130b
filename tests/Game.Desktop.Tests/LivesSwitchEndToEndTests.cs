using Bubbles.Server;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// Lives switched on as the README tells: the features table of the server the game talks to decides at every
/// start, over what the player's preferences say.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LivesSwitchEndToEndTests
{
    private readonly DisplayFixture _display;

    public LivesSwitchEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableTheory]
    [InlineData("Lives,true", "", 1)]
    // The stored switch alone is overwritten by the table's row.
    [InlineData("Lives,false", """, "Lives.Enabled": { "int": 1 }""", 0)]
    public void TheServedFeaturesTable_SwitchesLives(string row, string storedSwitch, int expected)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-lives-switch-");
        data.WritePreferences($$"""{ "Init.TermsAndConditions.Agreed": { "int": 1 }{{storedSwitch}} }""");
        var content = data.File("server-content");
        StartupEndToEndTests.CopyFolder(GameServerHost.DefaultContentDirectory(), content);
        var features = Path.Combine(content, "config", "features.csv");
        File.WriteAllText(features, File.ReadAllText(features).Replace("Lives,false", row, StringComparison.Ordinal));
        var server = GameServerHost.StartAsync(new GameServerOptions { DataDirectory = data.File("server"), ContentDirectory = content })
            .GetAwaiter().GetResult();
        try
        {
            using (var game = GameRun.Start("--data-dir", data.Path, "--server", server.Url))
            {
                Assert.True(data.Log.WaitFor("AppInitCommand: lobby shown"), $"the lobby was not reached\n{data.Log.Tail()}");
                game.StopCleanly();
            }
            Assert.Equal(expected, data.IntPreferences().GetValueOrDefault("Lives.Enabled"));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

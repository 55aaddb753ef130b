namespace Bubbles.Desktop.Tests;

/// <summary>A test of a second collection drives its own display, chosen in its constructor, while the first collection runs beside it.</summary>
[Collection(FourthWindowCollection.Name)]
public sealed class TestDisplayTests
{
    private readonly FourthDisplay _display;

    public TestDisplayTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public async Task TheDisplayChosenInTheConstructor_IsTheOneTheTestDrives_AcrossAwaits()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        Assert.Equal(_display.Display, TestDisplay.Current);
        Assert.NotEqual(Environment.GetEnvironmentVariable("DISPLAY"), _display.Display);
        await Task.Yield();
        Assert.Equal(_display.Display, await Task.Run(() => TestDisplay.Current));
    }
}

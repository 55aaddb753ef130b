using Engine.Core;
using Engine.RaylibBackend;

namespace Bubbles.Desktop;

/// <summary>
/// Builds the game host on the desktop's devices once the window is open. The command line (data folder, dev
/// mode) reaches the game through here.
/// </summary>
public static class GameComposition
{
    public static IGameHost CreateHost(DesktopOptions options, DesktopPlatform platform) =>
        new ShowcaseHost(platform.Input, platform.TextMeasurer);
}

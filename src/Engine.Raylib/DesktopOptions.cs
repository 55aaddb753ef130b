using System.Globalization;

namespace Engine.RaylibBackend;

/// <summary>Command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Bubbles [--frames N] [--screenshot PATH] [--data-dir DIR] [--dev] [--hidden] [--window-pos X,Y] [--scene NAME] [--level PATH] [--shots N] [--shots-at X_Y:TYPE,...] [--booster NAME] [--story NAME] [--buy N] [--grant-stars N] [--server URL]";

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>Where to save the last frame's canvas as an image.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Canvas pixels per logical pixel instead of the window's own (tests of the scaled canvas).</summary>
    internal float? CanvasScale { get; set; }
    /// <summary>Whether frames may be drawn straight into the window's back buffer; null: unless the environment says no (tests of both ways).</summary>
    internal bool? DrawIntoWindow { get; set; }
    /// <summary>The window's first size instead of one fitted to the monitor (tests).</summary>
    internal (int Width, int Height)? WindowSize { get; set; }
    /// <summary>Folder for saves and downloads instead of the user's app data folder.</summary>
    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>Renders without showing the window (tests).</summary>
    public bool Hidden { get; private set; }
    /// <summary>The scene to open first instead of the start-up scene (development scenes).</summary>
    public string? Scene { get; private set; }
    /// <summary>A level file to play at once (development mode only).</summary>
    public string? LevelPath { get; private set; }
    /// <summary>Shots the development hook feeds by itself once the level is playing.</summary>
    public int AutoShots { get; private set; }
    /// <summary>Shots the development hook feeds first, as "x_y:type" cells and item type numbers separated by commas.</summary>
    public string? ScriptedShots { get; private set; }
    /// <summary>Development: the aimed booster the shooter is armed with when a level starts ("Line", "Multicolor", "Column").</summary>
    public string? Booster { get; private set; }
    /// <summary>Development: a story script the lobby plays once it is up.</summary>
    public string? Story { get; private set; }
    /// <summary>Development: coin packs the lobby buys by itself, each confirmed without the test store's question.</summary>
    public int Purchases { get; private set; }
    /// <summary>Development: stars given to the player at the run's first lobby visit, to pay tasks without winning levels.</summary>
    public int GrantStars { get; private set; }
    /// <summary>The game server to use instead of the one the game starts inside itself.</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>Top-left corner of the window on the screen; null centres it.</summary>
    public (int X, int Y)? WindowPosition { get; private set; }

    /// <summary>Answers the options, or null with <paramref name="error"/> set when the command line is wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--dev":
                    options.Dev = true;
                    break;
                case "--hidden":
                    options.Hidden = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, out var frames, out error)) return null;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"DesktopOptions: --frames needs a positive whole number, value=\"{frames}\"";
                        return null;
                    }
                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out var shot, out error)) return null;
                    options.ScreenshotPath = shot;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, out var scene, out error)) return null;
                    options.Scene = scene;
                    break;
                case "--level":
                    if (!TakeValue(args, ref i, out var level, out error)) return null;
                    options.LevelPath = level;
                    break;
                case "--shots":
                    if (!TakeValue(args, ref i, out var shots, out error)) return null;
                    if (!int.TryParse(shots, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    {
                        error = $"DesktopOptions: --shots needs a whole number, value=\"{shots}\"";
                        return null;
                    }
                    options.AutoShots = count;
                    break;
                case "--shots-at":
                    if (!TakeValue(args, ref i, out var script, out error)) return null;
                    if (!TryCheckShots(script, out error)) return null;
                    options.ScriptedShots = script;
                    break;
                case "--booster":
                    if (!TakeValue(args, ref i, out var booster, out error)) return null;
                    options.Booster = booster;
                    break;
                case "--story":
                    if (!TakeValue(args, ref i, out var story, out error)) return null;
                    options.Story = story;
                    break;
                case "--buy":
                    if (!TakeValue(args, ref i, out var buy, out error)) return null;
                    if (!int.TryParse(buy, NumberStyles.None, CultureInfo.InvariantCulture, out var purchases))
                    {
                        error = $"DesktopOptions: --buy needs a whole number, value=\"{buy}\"";
                        return null;
                    }
                    options.Purchases = purchases;
                    break;
                case "--grant-stars":
                    if (!TakeValue(args, ref i, out var stars, out error)) return null;
                    if (!int.TryParse(stars, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var granted) || granted is < 1 or > 100_000)
                    {
                        error = $"DesktopOptions: --grant-stars needs a whole number from 1 to 100000, value=\"{stars}\"";
                        return null;
                    }
                    options.GrantStars = granted;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, out var dir, out error)) return null;
                    options.DataDir = dir;
                    break;
                case "--server":
                    if (!TakeValue(args, ref i, out var server, out error)) return null;
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"DesktopOptions: --server needs an http or https address, value=\"{server}\"";
                        return null;
                    }
                    options.ServerUrl = server.TrimEnd('/');
                    break;
                case "--window-pos":
                    if (!TakeValue(args, ref i, out var pos, out error)) return null;
                    if (!TryParsePosition(pos, out var xy))
                    {
                        error = $"DesktopOptions: --window-pos needs X,Y in whole pixels, value=\"{pos}\"";
                        return null;
                    }
                    options.WindowPosition = xy;
                    break;
                default:
                    error = $"DesktopOptions: unknown option=\"{arg}\"";
                    return null;
            }
        }
        if (options.LevelPath != null && !options.Dev)
        {
            error = "DesktopOptions: --level plays a level file in development mode only, add --dev";
            return null;
        }
        if ((options.AutoShots > 0 || options.ScriptedShots != null) && !options.Dev)
        {
            error = "DesktopOptions: --shots and --shots-at feed a level in development mode only, add --dev";
            return null;
        }
        if (options.Story != null && !options.Dev)
        {
            error = "DesktopOptions: --story plays a story script in development mode only, add --dev";
            return null;
        }
        if (options.GrantStars > 0 && !options.Dev)
        {
            error = "DesktopOptions: --grant-stars gives stars in development mode only, add --dev";
            return null;
        }
        if (options.Booster != null && !options.Dev)
        {
            error = "DesktopOptions: --booster arms the shooter in development mode only, add --dev";
            return null;
        }
        if (options.Purchases > 0 && !options.Dev)
        {
            error = "DesktopOptions: --buy buys coin packs in development mode only, add --dev";
            return null;
        }
        return options;
    }

    private static bool TakeValue(string[] args, ref int i, out string value, out string? error)
    {
        if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"DesktopOptions: option=\"{args[i]}\" needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>The lowest row of a level's grid; a shot below it has no cell to land in.</summary>
    public const int MaxShotRow = 60;

    // The game reads the types; here only the shape and the cell's bounds, so a mistyped list stops at once.
    private static bool TryCheckShots(string script, out string? error)
    {
        error = null;
        foreach (var entry in script.Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split(':');
            var cell = parts[0].Split('_');
            if (parts.Length == 2 && parts[1].Length > 0 && cell.Length == 2
                && int.TryParse(cell[0], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                && int.TryParse(cell[1], NumberStyles.None, CultureInfo.InvariantCulture, out var row) && row <= MaxShotRow)
                continue;
            error = $"DesktopOptions: --shots-at needs X_Y:TYPE entries with rows 0 to {MaxShotRow}, entry=\"{entry}\"";
            return false;
        }
        return true;
    }

    private static bool TryParsePosition(string text, out (int X, int Y) position)
    {
        position = default;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign;
        if (!int.TryParse(parts[0].Trim(), style, CultureInfo.InvariantCulture, out var x)) return false;
        if (!int.TryParse(parts[1].Trim(), style, CultureInfo.InvariantCulture, out var y)) return false;
        position = (x, y);
        return true;
    }
}

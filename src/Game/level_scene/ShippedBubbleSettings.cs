using Bubbles.Grid;
using Engine.Logging;

namespace Bubbles.LevelScene;

/// <summary>
/// The item settings shipped with the game, read once per project when first asked for: the goal pictures outside a
/// level draw their items with them. None when they do not read.
/// </summary>
public sealed class ShippedBubbleSettings
{
    private readonly Lazy<IBubbleGameSettings?> _settings = new(Load);

    public IBubbleGameSettings? Settings => _settings.Value;

    /// <summary>Reads the shipped settings afresh; a file that does not read is logged and gives none.</summary>
    public static IBubbleGameSettings? Load()
    {
        try
        {
            return BubbleGameSettingsLoader.LoadDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Warning($"LevelEntryInstaller: the item settings do not read, the goal pictures are plain, error=\"{e.Message}\"");
            return null;
        }
    }
}

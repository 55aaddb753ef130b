using Bubbles.App.Levels;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.LevelScene;

/// <summary>A level of the catalogue as read, parsed and checked, with the text it came from.</summary>
public sealed record LoadedLevelFile(int LevelId, string Text, BubbleLevelVo Level);

/// <summary>
/// Reads a level of the catalogue once between the lobby and the level scene: the intro popup and the scene loader
/// share the read, and a file the checks refuse never leaves the scene that asked for it.
/// </summary>
public sealed class LevelFiles
{
    private readonly ILevelsRepository _catalogue;
    private readonly IBubbleGameSettings? _settings;
    private LoadedLevelFile? _last;

    public LevelFiles(ILevelsRepository catalogue, [InjectOptional] IBubbleGameSettings? settings = null)
    {
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _settings = settings;
    }

    /// <summary>
    /// Reads, parses and checks the level's file; throws <see cref="LevelRefusedException"/> when the checks refuse it,
    /// <see cref="InvalidDataException"/> for an empty file or one without goals.
    /// </summary>
    public async Task<LoadedLevelFile> LoadAsync(int levelId)
    {
        _last = null;
        var text = await _catalogue.ConfigAsync(levelId);
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("the level file is empty");
        var source = _catalogue.FindLevelVoById(levelId)?.Name ?? $"level {levelId}";
        // The level scene plays with the shipped settings too (see LevelScene.Register).
        var settings = _settings ?? BubbleGameSettingsLoader.LoadDefault();
        if (!LevelFileLoader.TryLoad(text, settings, out var level, out var errors, source))
            throw new LevelRefusedException(errors.Count > 1 ? $"{errors[0]} (and {errors.Count - 1} more)" : errors[0]);
        if (level.Goals is not { Count: > 0 } || level.Goals[0] == null) throw new InvalidDataException("the level has no goals");
        return _last = new LoadedLevelFile(levelId, text, level);
    }

    /// <summary>The level read last when it is this one (its intro popup read it), else read now; handed over once.</summary>
    public async Task<LoadedLevelFile> TakeAsync(int levelId)
    {
        var last = _last;
        _last = null;
        return last != null && last.LevelId == levelId ? last : await LoadAsync(levelId);
    }
}

/// <summary>A level file the checks refused; the message is the reason the title screen may show.</summary>
public sealed class LevelRefusedException(string reason) : IOException(reason);

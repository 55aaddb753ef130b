/*
 * Adapts the levels repository and the common remote config to the narrower interfaces their
 * readers use. Most calls are passed straight on; the work lies in turning missing rows and null
 * values into a false result with a non-null out value.
 */
using Bubbles.App.Levels;
using Bubbles.App.Remote;
using Bubbles.App.Startup;
using Bubbles.Player;

namespace Bubbles.LevelScene;

/// <summary>The downloaded levels catalogue as the level entry reads it.</summary>
public sealed class LevelsRepositoryCatalogue : ILevelCatalogue
{
    private readonly ILevelsRepository _repository;

    public LevelsRepositoryCatalogue(ILevelsRepository repository) => _repository = repository ?? throw new ArgumentNullException(nameof(repository));

    public int Count => _repository.All().Count;

    public bool TryGetName(int level, out string name)
    {
        // Success depends on the row, not on its name: a missing row gives false and "", while a
        // row with a null name gives true and "".
        var row = _repository.FindLevelVoById(level);
        name = row?.Name ?? "";
        return row != null;
    }

    public Task<string> ConfigAsync(int level) => _repository.ConfigAsync(level);

    public bool TryGetCoinsReward(int level, out int coins) => _repository.TryGetCoinsReward(level, out coins);

    public bool TryGetRequiredApplicationVersion(int level, out AppVersion version)
    {
        var found = _repository.TryGetRequiredApplicationVersion(level, out var v);
        // Callers get a non-null version even on failure; a null one from the repository counts as
        // not found, whatever it returned.
        version = v ?? AppVersion.Zero;
        return found && v != null;
    }

    public bool TryGetTutorialStep(int level, out TutorialStep step) => _repository.TryGetTutorialStep(level, out step);
}

/// <summary>The common remote values as whole numbers.</summary>
public sealed class CommonRemoteIntValues : IRemoteIntValues
{
    private readonly ICommonRemoteConfig _config;

    public CommonRemoteIntValues(ICommonRemoteConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public bool TryGetValue(string name, out int value) => _config.TryGetValue(name, out value);
}

using Bubbles.LevelScene;

namespace Bubbles.App.Remote;

/// <summary>The common remote values as whole numbers, for the level's out-of-moves offer.</summary>
public sealed class CommonRemoteIntValues : IRemoteIntValues
{
    private readonly ICommonRemoteConfig _config;

    public CommonRemoteIntValues(ICommonRemoteConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public bool TryGetValue(string name, out int value) => _config.TryGetValue(name, out value);
}

using Engine.Core;

namespace Bubbles.Toolkit;

public interface IEnv
{
    bool IsDevBuild { get; }
}

/// <summary>Build facts for the parts that enable development-only behaviour.</summary>
public sealed class Env : IEnv
{
    private static readonly HostSlot<IEnv> HostEnv = new(() => new Env(false));

    public Env(bool isDevBuild) => IsDevBuild = isDevBuild;

    /// <summary>
    /// The host's build facts (see <see cref="HostScope"/>). The app sets them at start from the engine's development
    /// flag; read before that (tools, tests), it is a release build.
    /// </summary>
    public static IEnv Instance
    {
        get => HostEnv.Value;
        set => HostEnv.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsDevBuild { get; }
}

namespace Bubbles.Toolkit;

public interface IEnv
{
    bool IsDevBuild { get; }
}

/// <summary>Build facts for the parts that enable development-only behaviour.</summary>
public sealed class Env : IEnv
{
    private static IEnv? _instance;

    public Env(bool isDevBuild) => IsDevBuild = isDevBuild;

    /// <summary>
    /// The process-wide build facts. The app sets it at start from the engine's development flag; read before that
    /// (tools, tests), it is a release build.
    /// </summary>
    public static IEnv Instance
    {
        get => _instance ??= new Env(false);
        set => _instance = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsDevBuild { get; }
}

using Engine.Logging;

namespace Engine.Story;

public enum ScriptProviderKind { Packaged, LocalFolder }

/// <summary>Which providers a loader asks, in order (besides the master provider when its switch is on).</summary>
public sealed record ScriptLoaderConfiguration(IReadOnlyList<ScriptProviderKind> Providers)
{
    public static ScriptLoaderConfiguration Default { get; } = new([ScriptProviderKind.LocalFolder]);
    /// <summary>Only the local folder: the development mode plays the scripts of a chosen folder.</summary>
    public static ScriptLoaderConfiguration LocalOnly { get; } = new([ScriptProviderKind.LocalFolder]);
}

/// <summary>
/// Finds, parses and keeps scripts by name. The packaged scripts come through the master provider while
/// <see cref="MasterProviderEnabled"/> is on; the loader configuration adds the local folder (empty root by default).
/// </summary>
public sealed class ScriptManager
{
    private readonly Dictionary<string, Script> _loaded = new(StringComparer.Ordinal);
    private readonly ScriptParser _parser;

    public ScriptManager(CommandRegistry commands, IScriptProvider? packaged = null)
    {
        _parser = new ScriptParser(commands);
        Packaged = packaged ?? new MemoryScriptProvider();
    }

    public IScriptProvider Packaged { get; }
    public FolderScriptProvider LocalFolder { get; } = new();
    public bool MasterProviderEnabled { get; set; } = true;
    public ScriptLoaderConfiguration LoaderConfiguration { get; set; } = ScriptLoaderConfiguration.Default;

    /// <summary>The local folder provider's root; empty by default.</summary>
    public string LocalRootPath
    {
        get => LocalFolder.Root;
        set => LocalFolder.Root = value;
    }

    public IReadOnlyCollection<string> LoadedNames => _loaded.Keys;

    /// <summary>Every script name the current providers offer, without duplicates.</summary>
    public IEnumerable<string> AvailableNames => Providers().SelectMany(p => p.Names).Distinct(StringComparer.Ordinal);

    public bool IsLoaded(string name) => _loaded.ContainsKey(name);

    /// <summary>
    /// The script of that name, parsed once and kept until <see cref="UnloadAll"/>; null (with the errors logged) when no
    /// provider has it or it does not parse.
    /// </summary>
    public Task<Script?> LoadAsync(string name, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Load(name));
    }

    public Script? Load(string name)
    {
        try
        {
            return LoadOrThrow(name);
        }
        catch (StoryParseException e)
        {
            foreach (var error in e.Errors) Log.Error($"ScriptManager: parse error, {error}");
            return null;
        }
    }

    /// <summary>
    /// As <see cref="Load"/>, but a script that does not parse throws its errors (for checks that report them); null
    /// when no provider has it.
    /// </summary>
    public Script? LoadOrThrow(string name)
    {
        if (_loaded.TryGetValue(name, out var script)) return script;
        if (!ScriptNames.IsValid(name))
        {
            Log.Error($"ScriptManager: not a script name, name=\"{name}\"");
            return null;
        }
        foreach (var provider in Providers())
        {
            if (!provider.TryRead(name, out var source, out var path)) continue;
            script = _parser.Parse(name, source, path);
            _loaded.Add(name, script);
            return script;
        }
        return null;
    }

    /// <summary>Parses text as a script without keeping it (errors throw).</summary>
    public Script Parse(string name, string source) => _parser.Parse(name, source);

    /// <summary>Forgets every loaded script and the folders' file lists, so that the next play reads them again.</summary>
    public void UnloadAll()
    {
        _loaded.Clear();
        LocalFolder.Refresh();
        if (Packaged is IRefreshableScriptProvider refreshable) refreshable.Refresh();
    }

    private IEnumerable<IScriptProvider> Providers()
    {
        if (MasterProviderEnabled) yield return Packaged;
        foreach (var kind in LoaderConfiguration.Providers)
        {
            if (kind == ScriptProviderKind.Packaged && !MasterProviderEnabled) yield return Packaged;
            else if (kind == ScriptProviderKind.LocalFolder) yield return LocalFolder;
        }
    }
}

namespace Engine.Story;

/// <summary>
/// The closed set of commands scripts may use: an alias not registered here is a parse error. Built-in commands are
/// registered by the engine; the game adds its own with <see cref="Register{T}"/> before its scripts load.
/// </summary>
public sealed class CommandRegistry
{
    private readonly Dictionary<string, Entry> _byAlias = new(StringComparer.OrdinalIgnoreCase);

    public IEnumerable<string> Aliases => _byAlias.Keys;

    /// <summary>A registry holding the engine's built-in commands.</summary>
    public static CommandRegistry WithBuiltIns()
    {
        var registry = new CommandRegistry();
        BuiltInCommands.RegisterAll(registry);
        return registry;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="alias"/>; a taken alias is an error.</summary>
    public void Register<T>(string alias) where T : StoryCommand, new() => Register(alias, typeof(T), static () => new T());

    public void Register(string alias, Type type, Func<StoryCommand> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!ScriptSyntax.IsIdentifier(alias))
            throw new ArgumentException($"CommandRegistry: alias is not a plain name, alias=\"{alias}\"", nameof(alias));
        if (_byAlias.TryGetValue(alias, out var taken))
            throw new InvalidOperationException($"CommandRegistry: alias already registered, alias=\"{alias}\", type=\"{taken.Type.Name}\"");
        _byAlias.Add(alias, new Entry(type, create));
    }

    public bool IsRegistered(string alias) => _byAlias.ContainsKey(alias);

    public Type? TypeOf(string alias) => _byAlias.TryGetValue(alias, out var e) ? e.Type : null;

    /// <summary>The alias a command type is registered under, or null.</summary>
    public string? AliasOf(Type type)
    {
        foreach (var (alias, entry) in _byAlias)
            if (entry.Type == type) return alias;
        return null;
    }

    internal StoryCommand? Create(ReadOnlySpan<char> alias)
    {
        var lookup = _byAlias.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(alias, out var e) ? e.Create() : null;
    }

    private readonly record struct Entry(Type Type, Func<StoryCommand> Create);
}

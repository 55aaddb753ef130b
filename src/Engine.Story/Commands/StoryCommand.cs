namespace Engine.Story;

/// <summary>
/// The base of every command a script can run. A command is made by its alias from the <see cref="CommandRegistry"/>
/// when a script is parsed; the parser fills its parameters, the player runs <see cref="ExecuteAsync"/>.
/// </summary>
public abstract class StoryCommand
{
    private readonly List<StoryParameter> _parameters = new();
    private int _resourceUsers;

    protected StoryCommand()
    {
        Wait = Bool("wait", defaultValue: true);
    }

    /// <summary>The alias the script used; set by the parser.</summary>
    public string Alias { get; internal set; } = "";
    public string ScriptName { get; internal set; } = "";
    /// <summary>0-based index of the script line the command comes from.</summary>
    public int LineIndex { get; internal set; }
    /// <summary>0-based index of the command within its line.</summary>
    public int InlineIndex { get; internal set; }
    /// <summary>0-based position in its line where the statement's alias (or author) begins; for error reports.</summary>
    internal int Column { get; set; }
    /// <summary>A condition on variables; a command whose condition fails is passed over without notifications.</summary>
    public StoryCondition? Condition { get; internal set; }
    /// <summary>The implicit wait for input that follows a printed line; the writer folds it back into the line.</summary>
    internal bool IsPrintedLineTail { get; set; }
    internal bool IsPrintedLine { get; set; }

    /// <summary>When set (the default), the player awaits the command before it plays the next one.</summary>
    public BoolParameter Wait { get; }

    /// <summary>The engine's services; set by the player just before the command's execution starts.</summary>
    public StoryServices Services { get; internal set; } = null!;

    public IReadOnlyList<StoryParameter> Parameters => _parameters;
    public StoryParameter? NamelessParameter => _parameters.Find(p => p.IsNameless);

    /// <summary>Runs the command. Either part of <paramref name="cancellation"/> asks it to end at once, normally.</summary>
    public abstract Task ExecuteAsync(StoryCancellation cancellation);

    /// <summary>A check of the parsed parameters beyond their kinds; the message becomes a parse error.</summary>
    public virtual string? Validate() => null;

    /// <summary>Commands with resources to preload say so; others are passed over by preloading.</summary>
    public virtual bool HasResources => false;
    public bool AreResourcesLoaded => _resourceUsers > 0;

    protected virtual Task LoadResourcesAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    protected virtual void UnloadResources() { }

    // Playlists of one script share its command objects, so resources are counted per user.
    internal async Task AcquireResourcesAsync(CancellationToken cancellationToken)
    {
        if (!HasResources) return;
        if (_resourceUsers++ > 0) return;
        try { await LoadResourcesAsync(cancellationToken); }
        catch
        {
            _resourceUsers--;
            throw;
        }
    }

    internal void ReleaseResourcesOnce()
    {
        if (!HasResources || _resourceUsers == 0) return;
        if (--_resourceUsers == 0) UnloadResources();
    }

    protected TextParameter Text(string name, bool nameless = false, bool required = false, string? defaultValue = null) =>
        Add(new TextParameter(name, nameless, required, defaultValue));

    protected NumberParameter Number(string name, bool nameless = false, bool required = false, float? defaultValue = null) =>
        Add(new NumberParameter(name, nameless, required, defaultValue));

    protected BoolParameter Bool(string name, bool nameless = false, bool required = false, bool? defaultValue = null) =>
        Add(new BoolParameter(name, nameless, required, defaultValue));

    private T Add<T>(T parameter) where T : StoryParameter
    {
        if (parameter.IsNameless && NamelessParameter != null)
            throw new InvalidOperationException($"StoryCommand: a second nameless parameter, type=\"{GetType().Name}\", name=\"{parameter.Name}\"");
        foreach (var p in _parameters)
            if (p.Name.Equals(parameter.Name, StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"StoryCommand: parameter declared twice, type=\"{GetType().Name}\", name=\"{parameter.Name}\"");
        _parameters.Add(parameter);
        return parameter;
    }

    internal StoryParameter? FindParameter(ReadOnlySpan<char> name)
    {
        foreach (var p in _parameters)
            if (name.Equals(p.Name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    public override string ToString() => $"{Alias} ({ScriptName}:{LineIndex + 1}.{InlineIndex})";
}

/// <summary>
/// The two-part cancellation a command receives: the immediate part fires when someone asks the player to cancel
/// the executing commands; the lazy part when the player's own playback ends (stop, a new play, disposal).
/// </summary>
public readonly struct StoryCancellation
{
    public StoryCancellation(CancellationToken immediate, CancellationToken lazy)
    {
        Immediate = immediate;
        Lazy = lazy;
    }

    public static StoryCancellation None => default;

    public CancellationToken Immediate { get; }
    public CancellationToken Lazy { get; }
    public bool IsImmediateRequested => Immediate.IsCancellationRequested;
    public bool IsLazyRequested => Lazy.IsCancellationRequested;
    /// <summary>Either part has fired.</summary>
    public bool IsCancellationRequested => Immediate.IsCancellationRequested || Lazy.IsCancellationRequested;

    /// <summary>A source cancelled by either part, for calls that take one token; the caller disposes it.</summary>
    public CancellationTokenSource CreateLinkedSource() => CancellationTokenSource.CreateLinkedTokenSource(Immediate, Lazy);
}

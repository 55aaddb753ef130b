namespace Engine.Story;

public enum ResourcePolicy
{
    /// <summary>Preload every command from the start to the end of the playlist.</summary>
    Static = 0,
    /// <summary>Preload a window of commands from the start.</summary>
    Dynamic = 1,
}

/// <summary>How much of a playlist is preloaded before it plays; one object the player and the game share.</summary>
public sealed class ResourceProviderConfiguration
{
    public ResourceProviderConfiguration(ResourcePolicy policy = ResourcePolicy.Static, int dynamicPolicySteps = 25)
    {
        Policy = policy;
        DynamicPolicySteps = dynamicPolicySteps;
    }

    public ResourcePolicy Policy { get; set; }
    /// <summary>Under <see cref="ResourcePolicy.Dynamic"/>: how many commands after the start are preloaded.</summary>
    public int DynamicPolicySteps
    {
        get => _steps;
        set => _steps = Math.Max(0, value);
    }

    private int _steps;
}

/// <summary>The commands of one script as the player plays them, with the resources this playlist holds.</summary>
public sealed class Playlist
{
    private readonly IReadOnlyList<StoryCommand> _commands;
    private readonly HashSet<StoryCommand> _held = new(ReferenceEqualityComparer.Instance);

    public Playlist(Script script)
    {
        Script = script;
        _commands = script.Commands;
    }

    public Script Script { get; }
    public string ScriptName => Script.Name;
    public int Count => _commands.Count;
    public StoryCommand this[int index] => _commands[index];
    public IReadOnlyList<StoryCommand> Commands => _commands;
    public bool HoldsResourcesOf(StoryCommand command) => _held.Contains(command);

    /// <summary>The index of the first command at or after (line, inline); -1 when there is none.</summary>
    public int IndexOfFirstAtOrAfter(int lineIndex, int inlineIndex)
    {
        int lo = 0, hi = _commands.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = _commands[mid];
            if (c.LineIndex < lineIndex || (c.LineIndex == lineIndex && c.InlineIndex < inlineIndex)) lo = mid + 1;
            else hi = mid;
        }
        return lo < _commands.Count ? lo : -1;
    }

    /// <summary>Preloads the resources of the commands from <paramref name="start"/> to <paramref name="end"/>, both included.</summary>
    public async Task PreloadResourcesAsync(int start, int end, CancellationToken cancellationToken = default)
    {
        start = Math.Max(0, start);
        end = Math.Min(end, _commands.Count - 1);
        var loads = new List<Task>();
        for (var i = start; i <= end; i++)
        {
            var command = _commands[i];
            if (!command.HasResources || !_held.Add(command)) continue;
            loads.Add(command.AcquireResourcesAsync(cancellationToken));
        }
        if (loads.Count > 0) await Task.WhenAll(loads);
    }

    /// <summary>Releases every resource this playlist preloaded.</summary>
    public void ReleaseResources()
    {
        foreach (var command in _held) command.ReleaseResourcesOnce();
        _held.Clear();
    }
}

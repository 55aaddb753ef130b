namespace Engine.Story;

/// <summary>A parsed script: its commands in (line, inline) order and its labels. Immutable once parsed.</summary>
public sealed class Script
{
    private readonly StoryCommand[] _commands;
    private readonly Dictionary<string, int> _labels;
    private readonly (int Line, string Name)[] _labelOrder;

    internal Script(string name, string? path, int lineCount, StoryCommand[] commands, Dictionary<string, int> labels, (int, string)[] labelOrder)
    {
        Name = name;
        Path = path;
        LineCount = lineCount;
        _commands = commands;
        _labels = labels;
        _labelOrder = labelOrder;
    }

    /// <summary>The file name without its extension: how the script is played.</summary>
    public string Name { get; }
    /// <summary>The file it was read from; null for scripts given as text.</summary>
    public string? Path { get; }
    public int LineCount { get; }
    public IReadOnlyList<StoryCommand> Commands => _commands;
    /// <summary>Labels with the 0-based line they stand on, in script order.</summary>
    public IReadOnlyList<(int Line, string Name)> Labels => _labelOrder;

    /// <summary>Labels match exactly (case counts).</summary>
    public bool TryGetLabelLine(string label, out int lineIndex) => _labels.TryGetValue(label, out lineIndex);

    public override string ToString() => Name;
}

/// <summary>A script that failed to parse: every error with its file, line and column.</summary>
public sealed class StoryParseException : FormatException
{
    public StoryParseException(IReadOnlyList<StoryParseError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors[0]} (and {errors.Count - 1} more)")
    {
        Errors = errors;
    }

    public IReadOnlyList<StoryParseError> Errors { get; }
}

/// <summary>One parse error; line and column are 1-based, as editors show them.</summary>
public sealed record StoryParseError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

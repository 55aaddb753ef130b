namespace Engine.Story;

/// <summary>Text variables by name, shared by scripts and code. A variable never set reads as the empty text.</summary>
public sealed class CustomVariables
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>(name, value) after every change.</summary>
    public event Action<string, string>? Changed;

    public IReadOnlyDictionary<string, string> All => _values;

    public void Set(string name, string value)
    {
        if (!ScriptSyntax.IsIdentifier(name))
            throw new ArgumentException($"CustomVariables: name is not a plain name, name=\"{name}\"", nameof(name));
        value ??= "";
        if (_values.TryGetValue(name, out var old) && old == value) return;
        _values[name] = value;
        Changed?.Invoke(name, value);
    }

    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : "";

    public bool TryGet(string name, out string value) => _values.TryGetValue(name, out value!);

    public bool Remove(string name) => _values.Remove(name);
}

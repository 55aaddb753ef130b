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

    /// <summary>
    /// The text with every "{Name}" of a plain variable name replaced by its value; other braces stay as written.
    /// Only a lookup happens, nothing is evaluated.
    /// </summary>
    public string Expand(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('{')) return text;
        var result = new System.Text.StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            if (open < 0) break;
            var close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            result.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            if (name.Length > 0 && ScriptSyntax.IsIdentifier(name)) result.Append(Get(name.ToString()));
            else result.Append(text, open, close - open + 1);
            i = close + 1;
        }
        result.Append(text, i, text.Length - i);
        return result.ToString();
    }
}

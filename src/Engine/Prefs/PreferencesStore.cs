/*
 * Setters wrap their argument in a tagged PreferenceValue and pass it to one private Set, while
 * getters go through TryGet, which checks the tag. Both work on a single dictionary that
 * subclasses also reach through Values. Mutators only raise IsDirty; writing out and lowering the
 * flag is left to the subclass's Save.
 */
namespace Engine.Prefs;

/// <summary>
/// The in-memory table behind every preferences store. Each key holds one typed value; reading a key with
/// another type answers the default, as an absent key does. Changes mark the store dirty until saved.
/// </summary>
public abstract class PreferencesStore : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>True when something changed since the last successful save.</summary>
    public bool IsDirty { get; private protected set; }

    public int Count => _values.Count;

    public bool LastSaveFailed { get; private protected set; }

    /// <summary>
    /// Ignores the type: after SetInt("a", 1) this is true, yet GetFloat("a", 0.5f) still answers
    /// 0.5.
    /// </summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    /// <summary>
    /// The stored string is non-null here, since SetString rejects null before a String value is
    /// made.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an absent key changes nothing, so it must not cause a file write on the next
        // save.
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    public abstract void Save();

    /// <summary>
    /// Writes made through this bypass IsDirty, which lets FilePreferences fill the table on load
    /// without marking it changed.
    /// </summary>
    private protected Dictionary<string, PreferenceValue> Values => _values;

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An equal value leaves the flag alone, so setting 5 over 5 costs no save; int 1 over
        // float 1 differs in kind and is stored.
        if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        _values[key] = value;
        IsDirty = true;
    }
}

internal enum PreferenceKind : byte { Int, Float, String }

/// <summary>
/// The Of factories zero the fields their kind does not use, so SameAs can compare every field.
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceKind.Int, v, 0f, null);
    public static PreferenceValue Of(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceKind.String, 0, 0f, v);

    // Bitwise for floats, so NaN equals NaN and -0 differs from 0.
    public bool SameAs(PreferenceValue o) =>
        Kind == o.Kind && Int == o.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float) &&
        string.Equals(String, o.String, StringComparison.Ordinal);
}

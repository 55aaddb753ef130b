/*
 * Keeps preferences in a dictionary of boxed values, so tests can run without touching stored
 * settings and can check how often code reads them. Setters and deletes leave the read count
 * alone.
 */
using Engine.Prefs;

namespace Bubbles.Tests;

/// <summary>An in-memory preferences store that counts its reads.</summary>
public sealed class FakePreferences : IPreferences
{
    private readonly Dictionary<string, object> _values = new();

    public int Reads { get; private set; }

    /// <summary>
    /// Counts as a read too, so HasKey followed by GetInt adds two.
    /// </summary>
    public bool HasKey(string key)
    {
        Reads++;
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Reads++;
        // The stored type must match exactly: after SetInt("k", 1), GetFloat("k") gives the
        // default, not 1.
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Reads++;
        return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Reads++;
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}

namespace Engine.Prefs;

/// <summary>The key-value preferences store. Reads are cheap; <see cref="Save"/> flushes to disk atomically.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();

    /// <summary>True after a save that could not be written (a full disk, say) until one succeeds; the changes stay in memory.</summary>
    bool LastSaveFailed => false;
}

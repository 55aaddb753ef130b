namespace Engine.Prefs;

/// <summary>
/// Preferences read on a worker: the game is put together while the file is read and parsed, and the first use
/// waits for them. A load that failed fails that use, as it would have failed in place.
/// </summary>
public sealed class DeferredPreferences : IPreferences
{
    private readonly Task<IPreferences> _loading;
    private IPreferences? _loaded;

    public DeferredPreferences(Func<IPreferences> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        _loading = Task.Run(load);
    }

    /// <summary>The loaded preferences, waiting for them the first time.</summary>
    public IPreferences Loaded => _loaded ??= _loading.GetAwaiter().GetResult();

    public bool HasKey(string key) => Loaded.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Loaded.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Loaded.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Loaded.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Loaded.SetInt(key, value);
    public void SetFloat(string key, float value) => Loaded.SetFloat(key, value);
    public void SetString(string key, string value) => Loaded.SetString(key, value);
    public void DeleteKey(string key) => Loaded.DeleteKey(key);
    public void DeleteAll() => Loaded.DeleteAll();
    public void Save() => Loaded.Save();
    public bool LastSaveFailed => Loaded.LastSaveFailed;
}

namespace Engine.Prefs;

/// <summary>Preferences kept in memory only; tests read <see cref="SaveCount"/> to check flushes.</summary>
public sealed class MemoryPreferences : PreferencesStore
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        IsDirty = false;
    }
}

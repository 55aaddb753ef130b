using Engine.Container;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>
/// Writes the preferences file for the player's models. A request is carried out at the end of the frame, so that
/// every change of one frame (coins taken and lives given, a life spent and its reservation removed) reaches the
/// file in one atomic write; <see cref="SaveNow"/> writes at once. The store is also written when the app ends.
/// </summary>
public sealed class PreferencesFlush : ILateTickable, IDisposable
{
    private readonly IPreferences _prefs;

    public PreferencesFlush(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    public bool IsSaveRequested { get; private set; }

    public void RequestSave() => IsSaveRequested = true;

    public void SaveNow()
    {
        IsSaveRequested = false;
        _prefs.Save();
    }

    public void LateTick()
    {
        if (IsSaveRequested) SaveNow();
    }

    public void Dispose() => SaveNow();
}

/*
 * Holds the login state in a field and the terms agreement in the preferences. Setting the login
 * fires a signal, while setting the agreement saves it and fires none.
 */
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.App;

/// <summary>Fired at every assignment of <see cref="IInitModel.IsLoggedIn"/>.</summary>
public sealed record UserAuthorizedSignal;

/// <summary>The two start-up facts: logged in (memory only) and terms agreed (stored).</summary>
public interface IInitModel
{
    bool IsLoggedIn { get; set; }
    bool IsTermsAndConditionsAgreed { get; set; }
}

public sealed class InitModel : IInitModel
{
    /// <summary>
    /// Renaming this key would lose agreements already stored under it.
    /// </summary>
    public const string TermsAgreedKey = "Init.TermsAndConditions.Agreed";

    private readonly SignalBus _signalBus;
    private readonly IPreferences _preferences;
    private bool _isLoggedIn;

    public InitModel(SignalBus signalBus, IPreferences preferences)
    {
        _signalBus = signalBus;
        _preferences = preferences;
    }

    public bool IsLoggedIn
    {
        get => _isLoggedIn;
        set
        {
            _isLoggedIn = value;
            // Fired after the assignment so handlers read the new value; it also fires for false
            // or an unchanged value, so they must check IsLoggedIn.
            _signalBus.Fire(new UserAuthorizedSignal());
        }
    }

    public bool IsTermsAndConditionsAgreed
    {
        get => _preferences.GetInt(TermsAgreedKey) == 1;
        set
        {
            _preferences.SetInt(TermsAgreedKey, value ? 1 : 0);
            _preferences.Save();
        }
    }
}

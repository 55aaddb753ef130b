namespace Bubbles.Player;

/// <summary>Whole features that can be switched on and off without a new build; the names are the remote table's.</summary>
public enum FeatureType
{
    VistasIntro = 0,
    Vistas = 1,
    Tutorials = 2,
    Lives = 3,
    Inventory = 4,
    Achievements = 5,
    SkipFirstLevelPopup = 6,
    Payments = 7,
    Notifications = 8,
}

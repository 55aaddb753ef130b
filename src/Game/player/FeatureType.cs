namespace Bubbles.Player;

/// <summary>The switchable features; the names are also those of the remote features table.</summary>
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

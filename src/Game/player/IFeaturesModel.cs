namespace Bubbles.Player;

/// <summary>The feature switches, kept in the preferences so the last known state holds before the table is fetched again.</summary>
public interface IFeaturesModel
{
    bool IsFeatureEnabled(FeatureType featureType);
    void SetFeatureEnabled(FeatureType featureType, bool enabled);
    event Action<FeatureType, bool> FeatureStateChanged;
}

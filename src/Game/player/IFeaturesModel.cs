namespace Bubbles.Player;

/// <summary>The feature switches, persisted one int per feature under "{name}.Enabled".</summary>
public interface IFeaturesModel
{
    bool IsFeatureEnabled(FeatureType featureType);
    void SetFeatureEnabled(FeatureType featureType, bool enabled);
    event Action<FeatureType, bool> FeatureStateChanged;
}

using Engine.Container;
using Engine.Prefs;

namespace Bubbles.Player;

/// <summary>
/// The feature switches: one int per feature under "&lt;Name&gt;.Enabled", 1 meaning on. A default switches its
/// feature on only while the feature's key was never stored, so a switch turned off stays off.
/// </summary>
public sealed class FeaturesModel : IFeaturesModel, IInitializable
{
    /// <summary>What the project binds when nothing else is bound.</summary>
    public static readonly FeatureType[] ProjectDefaults = [FeatureType.Tutorials, FeatureType.Notifications];

    private readonly IPreferences _prefs;
    private readonly IReadOnlyList<FeatureType> _defaultFeatures;

    public FeaturesModel(IPreferences prefs, FeatureType[] defaultFeatures)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        ArgumentNullException.ThrowIfNull(defaultFeatures);
        _defaultFeatures = defaultFeatures.Where(f => !prefs.HasKey(GetFeatureKey(f))).ToArray();
    }

    public event Action<FeatureType, bool>? FeatureStateChanged;

    public static string GetFeatureKey(FeatureType featureType) => $"{featureType}.Enabled";

    public bool IsFeatureEnabled(FeatureType featureType) => _prefs.GetInt(GetFeatureKey(featureType)) == 1;

    public void SetFeatureEnabled(FeatureType featureType, bool enabled)
    {
        if (enabled == IsFeatureEnabled(featureType)) return;
        _prefs.SetInt(GetFeatureKey(featureType), enabled ? 1 : 0);
        FeatureStateChanged?.Invoke(featureType, enabled);
    }

    public void Initialize()
    {
        foreach (var feature in _defaultFeatures) SetFeatureEnabled(feature, true);
    }
}

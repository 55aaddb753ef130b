using Bubbles.Grid;
using Bubbles.Level;

namespace Bubbles.Items;

/// <summary>What the special items may ask of the level a scene loads: its starting types, characters and fail conditions.</summary>
public sealed class SpecialItemLevel
{
    public SpecialItemLevel(IReadOnlyCollection<GridItemType>? existingBubbles, IEnumerable<CharacterId>? characters = null,
        IEnumerable<LevelFailConditionType>? failConditions = null)
    {
        ExistingBubbles = existingBubbles ?? Array.Empty<GridItemType>();
        Characters = new HashSet<CharacterId>(characters ?? Array.Empty<CharacterId>());
        FailConditions = new HashSet<LevelFailConditionType>(failConditions ?? Array.Empty<LevelFailConditionType>());
    }

    /// <summary>No level loaded: only what every level binds.</summary>
    public static SpecialItemLevel None { get; } = new(null);

    public IReadOnlyCollection<GridItemType> ExistingBubbles { get; }
    public IReadOnlySet<CharacterId> Characters { get; }
    public IReadOnlySet<LevelFailConditionType> FailConditions { get; }

    public bool Holds(GridItemType type) => ExistingBubbles.Contains(type);
}

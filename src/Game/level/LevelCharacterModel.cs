namespace Bubbles.Level;

/// <summary>What a level character can do to the grid. The values are fixed.</summary>
public enum LevelCharacterSkill
{
    SpreadBubbles = 0,
}

/// <summary>A character of the level with its skills; every skill is active when the level starts.</summary>
public sealed class LevelCharacterModel
{
    private readonly List<LevelCharacterSkill> _activeSkills;

    public LevelCharacterModel(CharacterId id, IReadOnlyCollection<LevelCharacterSkill> skills)
    {
        Id = id;
        Skills = skills ?? throw new ArgumentNullException(nameof(skills));
        _activeSkills = new List<LevelCharacterSkill>(skills);
    }

    public event Action<LevelCharacterSkill, LevelCharacterModel>? SkillActivated;
    public event Action<LevelCharacterSkill, LevelCharacterModel>? SkillDeactivated;

    public CharacterId Id { get; }
    public IReadOnlyCollection<LevelCharacterSkill> Skills { get; }

    public bool HasSkill(LevelCharacterSkill skill) => Skills.Contains(skill);

    public bool IsSkillActive(LevelCharacterSkill skill) => _activeSkills.Contains(skill);

    /// <summary>Callers activate only inactive skills.</summary>
    public void ActivateSkill(LevelCharacterSkill skill)
    {
        _activeSkills.Add(skill);
        SkillActivated?.Invoke(skill, this);
    }

    /// <summary>Announced even when the skill was not active.</summary>
    public void DeactivateSkill(LevelCharacterSkill skill)
    {
        _activeSkills.Remove(skill);
        SkillDeactivated?.Invoke(skill, this);
    }
}

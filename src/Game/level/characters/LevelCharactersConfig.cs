using Engine.Scenes;

namespace Bubbles.Level.Characters;

/// <summary>Marks the view component of a level character.</summary>
public interface ICharacterView
{
}

/// <summary>One character the levels can name: how its view is made and when its skills come back.</summary>
public sealed record CharacterIconEntry(CharacterId Character, Template? Prefab, int SkillsReactivatesAfterAmountOfShoots = -1);

/// <summary>The characters' templates and their skills' reactivation counts.</summary>
public sealed class LevelCharactersConfig
{
    private readonly IReadOnlyList<CharacterIconEntry> _entries;

    public LevelCharactersConfig(IReadOnlyList<CharacterIconEntry> entries) => _entries = entries ?? throw new ArgumentNullException(nameof(entries));

    /// <summary>Every character with its procedural view; Dore's frost lasts three moves.</summary>
    public static LevelCharactersConfig CreateDefault() => new(new[]
    {
        new CharacterIconEntry(CharacterId.Duzed, CharacterTemplates.Duzed),
        new CharacterIconEntry(CharacterId.Dore, CharacterTemplates.Dore, 3),
        new CharacterIconEntry(CharacterId.Zez, CharacterTemplates.Zez),
    });

    public IReadOnlyList<CharacterId> AllCharacters => _entries.Select(e => e.Character).ToList();

    public bool TryGetViewPrefab(CharacterId id, out Template? prefab)
    {
        foreach (var entry in _entries)
            if (entry.Character == id)
            {
                prefab = entry.Prefab;
                return prefab != null;
            }
        prefab = null;
        return false;
    }

    public bool TryGetSkillsReactivatesAfterAmountOfShoots(CharacterId id, out int value)
    {
        foreach (var entry in _entries)
            if (entry.Character == id)
            {
                value = entry.SkillsReactivatesAfterAmountOfShoots;
                return true;
            }
        value = -1;
        return false;
    }

    public int GetSkillsReactivatesAfterAmountOfShoots(CharacterId id) =>
        TryGetSkillsReactivatesAfterAmountOfShoots(id, out var value)
            ? value
            : throw new KeyNotFoundException($"LevelCharactersConfig: no entry character=\"{id}\"");
}

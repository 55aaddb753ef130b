using Bubbles.Actions.Analysis.Rules;
using Engine.Logging;

namespace Bubbles.Level.Characters;

/// <summary>Makes the level's character models from the level file's names.</summary>
public static class LevelCharactersModelBuilder
{
    public static List<LevelCharacterModel> Build(BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig)
    {
        ArgumentNullException.ThrowIfNull(spreadConfig);
        var models = new List<LevelCharacterModel>();
        foreach (var id in ParseCharacterIds(level)) models.Add(CreateLevelCharacterModel(id, level, spreadConfig));
        return models;
    }

    /// <summary>
    /// The named characters in file order. Unknown names are skipped with an error; a repeated name is skipped too
    /// (a second model of one character would get a second view and a second controller acting on the same grid).
    /// </summary>
    public static List<CharacterId> ParseCharacterIds(BubbleLevelVo? level)
    {
        var ids = new List<CharacterId>();
        if (level?.CharacterIds == null) return ids;
        foreach (var text in level.CharacterIds)
        {
            if (!CharacterIdNames.TryParse(text, out var id))
            {
                Log.Error("Unknown CharacterId, characterIdStringValue=\"" + text + "\"");
                continue;
            }
            if (ids.Contains(id))
            {
                Log.Error($"LevelCharactersModelBuilder: character listed twice, skipped, characterId=\"{id}\"");
                continue;
            }
            ids.Add(id);
        }
        return ids;
    }

    public static LevelCharacterModel CreateLevelCharacterModel(CharacterId id, BubbleLevelVo? level, SpreadGridItemsConfig spreadConfig)
    {
        var spreads = level?.Bubbles != null && level.Bubbles.Any(b => b?.Types != null && b.Types.Any(spreadConfig.IsSpreadable));
        return new LevelCharacterModel(id, spreads ? new[] { LevelCharacterSkill.SpreadBubbles } : Array.Empty<LevelCharacterSkill>());
    }
}

namespace Bubbles.Level;

/// <summary>The level characters a level file can name. The values are fixed.</summary>
public enum CharacterId
{
    Duzed = 0,
    Dore = 1,
    Zez = 2,
}

public static class CharacterIdNames
{
    private static readonly CharacterId[] All = Enum.GetValues<CharacterId>();

    /// <summary>
    /// The member a level file's character text names, without regard to case. Numbers, blanks and lists of
    /// names are not names (a plain enum parse would take them).
    /// </summary>
    public static bool TryParse(string? text, out CharacterId id)
    {
        foreach (var candidate in All)
        {
            if (!string.Equals(candidate.ToString(), text, StringComparison.OrdinalIgnoreCase)) continue;
            id = candidate;
            return true;
        }
        id = default;
        return false;
    }
}

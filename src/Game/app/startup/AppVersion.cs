/*
 * Parses dotted version text into whole-number components and compares them, which AppVersionModel
 * uses to test the running app against the minimum version. Instances come from TryParse or Parse
 * and keep their component count, so equality, hashing and text all treat 1.2 and 1.2.0 as
 * different.
 */
using System.Globalization;

namespace Bubbles.App.Startup;

/// <summary>
/// A version of two to four non-negative whole numbers joined by points, ordered component by component; a
/// component that is absent ranks below any present one, so 1.2 &lt; 1.2.0 &lt; 1.2.1.
/// </summary>
public sealed class AppVersion : IComparable<AppVersion>, IEquatable<AppVersion>
{
    private readonly int[] _parts;

    private AppVersion(int[] parts) => _parts = parts;

    /// <summary>
    /// The lowest version that parses. AppVersionModel falls back to it when the app's own name is
    /// unreadable, so a minimum above 0.0 then marks the app as unsupported.
    /// </summary>
    public static readonly AppVersion Zero = new([0, 0]);

    public IReadOnlyList<int> Components => _parts;

    /// <summary>Reads a version; white space around each number is accepted.</summary>
    public static bool TryParse(string? text, out AppVersion version)
    {
        // Set before the checks so that each failing return still hands back a non-null version.
        version = Zero;
        if (text == null) return false;
        var pieces = text.Split('.');
        if (pieces.Length is < 2 or > 4) return false;
        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            // These styles allow no sign, so "1.-2" fails, as do the empty piece in "1..2" and a
            // number too large for an int.
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        version = new AppVersion(parts);
        return true;
    }

    public static AppVersion Parse(string text) =>
        TryParse(text, out var v) ? v : throw new FormatException($"AppVersion: not a version, text=\"{text}\"");

    public int CompareTo(AppVersion? other)
    {
        if (other is null) return 1;
        var n = Math.Max(_parts.Length, other._parts.Length);
        for (var i = 0; i < n; i++)
        {
            // Parsed components are never negative, so -1 ranks an absent one below a present 0:
            // for 1.2 against 1.2.0 the third step compares -1 with 0 and 1.2 comes out smaller.
            var mine = i < _parts.Length ? _parts[i] : -1;
            var theirs = i < other._parts.Length ? other._parts[i] : -1;
            if (mine != theirs) return mine.CompareTo(theirs);
        }
        return 0;
    }

    public bool Equals(AppVersion? other) => other is not null && CompareTo(other) == 0;
    public override bool Equals(object? obj) => Equals(obj as AppVersion);
    /// <summary>
    /// Built from the parsed numbers, not the source text, so "1.02" and "1.2" are equal and hash
    /// alike.
    /// </summary>
    public override int GetHashCode() => string.Join('.', _parts).GetHashCode(StringComparison.Ordinal);
    public override string ToString() => string.Join('.', _parts);

    public static bool operator <(AppVersion a, AppVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(AppVersion a, AppVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(AppVersion a, AppVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(AppVersion a, AppVersion b) => a.CompareTo(b) >= 0;
    /// <summary>
    /// Testing with "is null" avoids calling this operator again; two nulls are equal.
    /// </summary>
    public static bool operator ==(AppVersion? a, AppVersion? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(AppVersion? a, AppVersion? b) => !(a == b);
}

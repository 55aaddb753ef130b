using System.Text;

namespace Engine.Story;

/// <summary>Small pieces of the script syntax shared by the parser, the writer and the services.</summary>
public static class ScriptSyntax
{
    public const string FileExtension = ".story";

    /// <summary>A letter or '_' first, then letters, digits, '_', '-' or '.'.</summary>
    public static bool IsIdentifier(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || !(char.IsAsciiLetter(text[0]) || text[0] == '_')) return false;
        foreach (var c in text)
            if (!IsIdentifierChar(c)) return false;
        return true;
    }

    public static bool IsIdentifierChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.';

    /// <summary>A value as a script writes it: bare when it is one plain token, else quoted with escapes.</summary>
    public static string FormatValue(string value)
    {
        var plain = value.Length > 0;
        foreach (var c in value)
        {
            if (char.IsWhiteSpace(c) || c == '"' || c == '=' || c == '\\' || c == ']' || c == '[')
            {
                plain = false;
                break;
            }
        }
        if (plain) return value;
        var sb = new StringBuilder(value.Length + 2).Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }
}

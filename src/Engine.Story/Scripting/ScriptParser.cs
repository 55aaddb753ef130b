/*
 * Turns the text of a story script into a `Script` in one pass over its lines. `Parse` cuts the
 * lines and hands each to a `LineState`, which appends to the command list, the label dictionary
 * and the label order that `Parse` owns. Problems in the lines do not stop the pass: they gather
 * in one shared error list, jumps to labels of the same script are checked once the lines are
 * read, and any error at the end discards the result. Commands are appended in (line, inline)
 * order, which the binary search in `Playlist` depends on.
 */
using System.Text;

namespace Engine.Story;

/// <summary>
/// Parses the story script format (see FORMAT.md): one statement per line, a closed grammar with commands taken only
/// from the registry. Nothing in a script is evaluated beyond the simple variable conditions.
/// </summary>
public sealed class ScriptParser
{
    /// <summary>Scripts larger than this are refused: they come from folders we do not control.</summary>
    public const int MaxScriptChars = 4 * 1024 * 1024;

    /// <summary>
    /// Gives the command object for an alias, null when it has none. The parser writes position,
    /// condition and parameters into that object, so two statements must not receive the same one.
    /// </summary>
    private readonly CommandRegistry _commands;
    /// <summary>
    /// Buffer for quoted values, cleared by each `TryQuoted` call. Because it is shared, one parser
    /// must not run two `Parse` calls at the same time.
    /// </summary>
    private readonly StringBuilder _text = new();

    public ScriptParser(CommandRegistry commands) => _commands = commands;

    /// <summary>Parses <paramref name="source"/>; every error of the script is reported at once in a <see cref="StoryParseException"/>.</summary>
    public Script Parse(string name, string source, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var file = path ?? name + ScriptSyntax.FileExtension;
        var errors = new List<StoryParseError>();
        // Tested before any line is read, and reported alone at 1:1. The limit counts UTF-16
        // chars, not bytes; a text of exactly 4,194,304 chars still passes.
        if (source.Length > MaxScriptChars)
            throw new StoryParseException([new StoryParseError(file, 1, 1, $"script too large, chars=\"{source.Length}\", limit=\"{MaxScriptChars}\"")]);

        var commands = new List<StoryCommand>();
        // Ordinal, so "Start" and "start" are two labels. `Script.TryGetLabelLine` looks up in
        // this same dictionary and so inherits the comparison.
        var labels = new Dictionary<string, int>(StringComparer.Ordinal);
        var labelOrder = new List<(int, string)>();
        var state = new LineState(this, file, name, errors);

        var text = source.AsSpan();
        // A byte order mark is not white space to `char.IsWhiteSpace`; left in place it would make
        // the first line an unknown statement. Columns of that line count from after it.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lineIndex = 0;
        // The piece after the last '\n' is parsed before the loop ends, even when it is empty. So
        // an empty source counts as one line, and "a\n" as two.
        while (true)
        {
            var end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            state.ParseLine(line, lineIndex, commands, labels, labelOrder);
            if (end < 0) break;
            text = text[(end + 1)..];
            lineIndex++;
        }

        // A jump to a label of this same script can be checked now; other scripts are checked when the jump loads them.
        foreach (var command in commands)
        {
            // Runs after the loop because a label may stand below the jump to it. A jump without a
            // target script, or one that names this script, is checked; the name must match
            // exactly. `Column` is the 0-based index of the alias, hence the + 1.
            if (command is JumpToScriptCommand { Label.HasValue: true } jump
                && (!jump.TargetScript.HasValue || jump.TargetScript.Value == name)
                && !labels.ContainsKey(jump.Label.Value))
                errors.Add(new StoryParseError(file, jump.LineIndex + 1, jump.Column + 1, $"label not found in this script, label=\"{jump.Label.Value}\""));
        }
        // The label errors above were added last, so sorting puts them back among the others. It
        // also decides which error the exception's message quotes, since that is the first in the
        // list.
        errors.Sort((a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column));
        if (errors.Count > 0) throw new StoryParseException(errors);
        return new Script(name, path, lineIndex + 1, commands.ToArray(), labels, labelOrder.ToArray());
    }

    /// <summary>
    /// Reads the lines of one `Parse` call and reports into its error list. A null or false result
    /// from its parsing methods means the error has already been added, so the caller returns
    /// without adding another.
    /// </summary>
    private ref struct LineState(ScriptParser parser, string file, string scriptName, List<StoryParseError> errors)
    {
        /// <summary>
        /// The 0-based line being parsed. `ParseLine` sets it before anything can fail, because
        /// `Error` takes the line number from here.
        /// </summary>
        private int _line;

        /// <summary>
        /// Chooses the statement by its first non-blank character, after an optional condition. A
        /// line adds no command (blank, comment, label or error), one (a command) or two (a printed
        /// line).
        /// </summary>
        public void ParseLine(ReadOnlySpan<char> line, int lineIndex, List<StoryCommand> commands,
            Dictionary<string, int> labels, List<(int, string)> labelOrder)
        {
            _line = lineIndex;
            var pos = SkipSpace(line, 0);
            // '#' starts a comment only as the first non-blank character. In "> text # more" it is
            // part of the printed text, and after a condition it is an unknown statement.
            if (pos == line.Length || line[pos] == '#') return;

            StoryCondition? condition = null;
            if (line[pos] == '[')
            {
                if (!TryCondition(line, ref pos, out condition)) return;
                pos = SkipSpace(line, pos);
                if (pos == line.Length)
                {
                    Error(pos, "a condition needs a statement after it");
                    return;
                }
            }

            var c = line[pos];
            if (c == '=')
            {
                if (condition != null)
                {
                    Error(pos, "a label cannot have a condition");
                    return;
                }
                var start = SkipSpace(line, pos + 1);
                var label = line[start..].TrimEnd();
                if (!ScriptSyntax.IsIdentifier(label))
                {
                    Error(start, $"label name is not a plain name, label=\"{label}\"");
                    return;
                }
                var labelText = label.ToString();
                if (!labels.TryAdd(labelText, lineIndex))
                {
                    Error(start, $"label defined twice, label=\"{labelText}\", first line=\"{labels[labelText] + 1}\"");
                    return;
                }
                labelOrder.Add((lineIndex, labelText));
                return;
            }
            if (c == '/')
            {
                var command = ParseCommand(line, pos);
                if (command == null) return;
                // `ParseCommand` does not see the condition and sets null through `Setup`, so it
                // has to be put on afterwards.
                command.Condition = condition;
                command.InlineIndex = 0;
                commands.Add(command);
                return;
            }

            // A printed line: "Author> text" or "> text".
            var authorEnd = pos;
            while (authorEnd < line.Length && ScriptSyntax.IsIdentifierChar(line[authorEnd])) authorEnd++;
            // An empty run before '>' is the form without an author. For "Anna> Hi" the scan stops
            // at index 4, giving the author "Anna" and the text "Hi"; the '>' must directly follow
            // the name.
            if (authorEnd < line.Length && line[authorEnd] == '>' && (authorEnd == pos || ScriptSyntax.IsIdentifier(line[pos..authorEnd])))
            {
                var textStart = SkipSpace(line, authorEnd + 1);
                // The text is taken as it stands apart from blanks at its ends: quotes and
                // backslashes are ordinary characters here, unlike in command values.
                var printed = line[textStart..].TrimEnd();
                if (printed.IsEmpty)
                {
                    Error(authorEnd + 1, "a printed line needs a text after '>'");
                    return;
                }
                // A printed line becomes two commands, the text and the wait for input after it.
                // The casts also give null when an alias is registered with another type, which is
                // reported like a missing one.
                var print = parser._commands.Create("print") as PrintTextCommand;
                var wait = parser._commands.Create("waitInput") as WaitForInputCommand;
                if (print == null || wait == null)
                {
                    Error(pos, "printed lines need the built-in commands \"print\" and \"waitInput\"");
                    return;
                }
                Setup(print, "print", lineIndex, 0, condition);
                // These values do not pass through `ParseCommand`, which marks a parameter after
                // assigning it, so the mark is set by hand beside the value.
                print.Message.Value = printed.ToString();
                print.Message.IsAssignedByScript = true;
                if (authorEnd > pos)
                {
                    print.Author.Value = line[pos..authorEnd].ToString();
                    print.Author.IsAssignedByScript = true;
                }
                print.IsPrintedLine = true;
                // The wait gets the same condition as the text; without it the player would stop
                // for input after a text it had skipped. Inline index 1 places it after the text,
                // so a start at (line, 1) finds the wait alone.
                Setup(wait, "waitInput", lineIndex, 1, condition);
                wait.IsPrintedLineTail = true;
                commands.Add(print);
                commands.Add(wait);
                return;
            }
            Error(pos, "unknown statement; a line is a label (= name), a command (/alias), a printed line (Author> text or > text) or a comment (#)");
        }

        /// <summary>
        /// Stamps the command with its source position and condition. The line index stays 0-based
        /// here, as `Playlist` searches by it; 1 is added just for error messages.
        /// </summary>
        private void Setup(StoryCommand command, string alias, int lineIndex, int inline, StoryCondition? condition)
        {
            command.Alias = alias;
            command.ScriptName = scriptName;
            command.LineIndex = lineIndex;
            command.InlineIndex = inline;
            command.Condition = condition;
        }

        /// <summary>
        /// Reads "/alias value name=value" with values quoted or bare. A malformed token ends the
        /// command at once, since the place where the next one starts is then uncertain. An unknown
        /// name, a repeated parameter or a value of the wrong kind clears `ok` and reading goes on,
        /// so one pass can report several. Either way null is returned and the command is dropped.
        /// </summary>
        private StoryCommand? ParseCommand(ReadOnlySpan<char> line, int slash)
        {
            var aliasStart = slash + 1;
            var aliasEnd = aliasStart;
            while (aliasEnd < line.Length && !char.IsWhiteSpace(line[aliasEnd])) aliasEnd++;
            // The alias runs to the first blank, so "/wait=3" looks up the alias "wait=3".
            var alias = line[aliasStart..aliasEnd];
            if (alias.IsEmpty)
            {
                Error(aliasStart, "a command needs an alias after '/'");
                return null;
            }
            var command = parser._commands.Create(alias);
            if (command == null)
            {
                Error(aliasStart, $"unknown command, alias=\"{alias}\"");
                return null;
            }
            Setup(command, alias.ToString(), _line, 0, null);
            command.Column = aliasStart;

            var ok = true;
            var pos = aliasEnd;
            var namelessSeen = false;
            while (true)
            {
                pos = SkipSpace(line, pos);
                if (pos >= line.Length) break;
                // `pos` moves past the token while it is read; errors found later still point at
                // its first character.
                var tokenStart = pos;
                string? value;
                StoryParameter? parameter;
                if (line[pos] == '"')
                {
                    // A token that opens with a quote is a value without a name, even when it
                    // contains '=': "a=b" in quotes is one nameless value.
                    if (!TryQuoted(line, ref pos, out value)) return null;
                    parameter = null;
                }
                else
                {
                    // What ends this scan decides the token: '=' makes it a named parameter, a
                    // quote is an error, and a blank or the end of the line makes it a nameless
                    // value.
                    var end = pos;
                    while (end < line.Length && !char.IsWhiteSpace(line[end]) && line[end] != '=' && line[end] != '"') end++;
                    if (end < line.Length && line[end] == '"')
                    {
                        Error(end, "a quote inside a value; quote the whole value");
                        return null;
                    }
                    if (end < line.Length && line[end] == '=')
                    {
                        var name = line[pos..end];
                        if (name.IsEmpty)
                        {
                            Error(pos, "a parameter needs a name before '='");
                            return null;
                        }
                        parameter = command.FindParameter(name);
                        if (parameter == null)
                        {
                            Error(pos, $"unknown parameter, command=\"{command.Alias}\", parameter=\"{name}\"");
                            ok = false;
                        }
                        else if (parameter.IsAssignedByScript)
                        {
                            Error(pos, $"parameter given twice, command=\"{command.Alias}\", parameter=\"{parameter.Name}\"");
                            ok = false;
                        }
                        pos = end + 1;
                        if (pos < line.Length && line[pos] == '"')
                        {
                            if (!TryQuoted(line, ref pos, out value)) return null;
                        }
                        else
                        {
                            // A bare value ends at the first blank and may be empty: "speed= 5"
                            // gives `speed` an empty value and leaves 5 as a nameless one.
                            var valueEnd = pos;
                            while (valueEnd < line.Length && !char.IsWhiteSpace(line[valueEnd])) valueEnd++;
                            // `bad` counts from the value's start. In "a=b=c" the value starts 2
                            // characters into the token and `bad` is 1, so the error points at
                            // offset 3, the second '='.
                            if (line[pos..valueEnd].IndexOfAny('"', '=') is var bad and >= 0)
                            {
                                Error(pos + bad, "a quote or '=' inside a value; quote the whole value");
                                return null;
                            }
                            value = line[pos..valueEnd].ToString();
                            pos = valueEnd;
                        }
                        // After an error the remaining named values are read past but not
                        // assigned, so a wrong kind among them goes unreported. Their names have
                        // already been checked above.
                        if (parameter == null || !ok) continue;
                    }
                    else
                    {
                        value = line[pos..end].ToString();
                        pos = end;
                        parameter = null;
                    }
                }

                if (parameter == null)
                {
                    // A value without a name is the nameless parameter.
                    if (namelessSeen)
                    {
                        Error(tokenStart, $"more than one value without a name, command=\"{command.Alias}\"");
                        ok = false;
                        continue;
                    }
                    namelessSeen = true;
                    parameter = command.NamelessParameter;
                    if (parameter == null)
                    {
                        Error(tokenStart, $"command takes no value without a name, command=\"{command.Alias}\"");
                        ok = false;
                        continue;
                    }
                    // The nameless parameter can also be given by its name, so a bare value may
                    // repeat it.
                    if (parameter.IsAssignedByScript)
                    {
                        Error(tokenStart, $"parameter given twice, command=\"{command.Alias}\", parameter=\"{parameter.Name}\"");
                        ok = false;
                        continue;
                    }
                }

                if (!parameter.TryAssign(value!))
                {
                    var kind = parameter.Kind == ParameterKind.Number ? "a number" : "true or false";
                    Error(tokenStart, $"parameter expects {kind}, command=\"{command.Alias}\", parameter=\"{parameter.Name}\", value=\"{value}\"");
                    ok = false;
                    continue;
                }
                parameter.IsAssignedByScript = true;
            }
            // Leaves before the check for required parameters; otherwise a misspelled name would
            // be reported a second time as a missing parameter.
            if (!ok) return null;

            foreach (var p in command.Parameters)
            {
                if (p.IsRequired && !p.IsAssignedByScript)
                {
                    Error(aliasStart, $"missing required parameter, command=\"{command.Alias}\", parameter=\"{p.Name}\"");
                    ok = false;
                }
            }
            // Runs once the required parameters are known to be there. A non-null result is the
            // error text.
            if (ok && command.Validate() is { } problem)
            {
                Error(aliasStart, problem);
                ok = false;
            }
            return ok ? command : null;
        }

        /// <summary>
        /// Accepts [name], [!name] and [name op value]. `pos` enters on '[' and is moved behind the
        /// closing ']' on success alone; until then the method works on its own index.
        /// </summary>
        private bool TryCondition(ReadOnlySpan<char> line, ref int pos, out StoryCondition? condition)
        {
            condition = null;
            var open = pos;
            // A provisional end: this first ']' may lie inside a quoted value, which is settled
            // after the value is read. Skipping blanks cannot pass it, as ']' is not white space.
            var close = line[open..].IndexOf(']');
            if (close < 0)
            {
                Error(open, "a condition needs its closing ']'");
                return false;
            }
            close += open;
            var p = SkipSpace(line, open + 1);
            var negate = p < close && line[p] == '!';
            if (negate) p = SkipSpace(line, p + 1);
            var nameStart = p;
            while (p < close && ScriptSyntax.IsIdentifierChar(line[p])) p++;
            var variable = line[nameStart..p];
            if (!ScriptSyntax.IsIdentifier(variable))
            {
                Error(nameStart, "a condition starts with a variable name");
                return false;
            }
            p = SkipSpace(line, p);
            if (p == close)
            {
                condition = new StoryCondition(variable.ToString(), negate ? ConditionOperator.IsEmpty : ConditionOperator.IsSet);
                pos = close + 1;
                return true;
            }
            if (negate)
            {
                Error(open + 1, "'!' tests a variable alone, without a comparison");
                return false;
            }
            // Takes the whole run of operator characters, so "<=" is not read as "<" and a run
            // such as "=" or "==!" ends in the error below.
            var opStart = p;
            while (p < close && (line[p] is '=' or '!' or '<' or '>')) p++;
            ConditionOperator op;
            switch (line[opStart..p])
            {
                case "==": op = ConditionOperator.Equal; break;
                case "!=": op = ConditionOperator.NotEqual; break;
                case "<": op = ConditionOperator.Less; break;
                case "<=": op = ConditionOperator.LessOrEqual; break;
                case ">": op = ConditionOperator.Greater; break;
                case ">=": op = ConditionOperator.GreaterOrEqual; break;
                default:
                    Error(opStart, "a condition compares with ==, !=, <, <=, > or >=");
                    return false;
            }
            p = SkipSpace(line, p);
            string literal;
            if (p < line.Length && line[p] == '"')
            {
                if (!TryQuoted(line, ref p, out var quoted)) return false;
                literal = quoted!;
                // The closing bracket may have been inside the quotes: look again after them.
                close = line[p..].IndexOf(']');
                // `close` is relative to `p` until the addition below. In [a == "x]y"] the first
                // search found index 8, inside the quotes; after the closing quote `p` is 11, the
                // new search gives 0, and `close` becomes 11.
                if (close < 0 || !line[p..(p + close)].IsWhiteSpace())
                {
                    Error(p, "a condition needs its closing ']' after the value");
                    return false;
                }
                close += p;
            }
            else
            {
                var lit = line[p..close].Trim();
                if (lit.IsEmpty || lit.IndexOfAny(' ', '\t', '"') >= 0)
                {
                    Error(p, "a condition needs one value after its comparison (quote it when it has blanks)");
                    return false;
                }
                literal = lit.ToString();
            }
            condition = new StoryCondition(variable.ToString(), op, literal);
            pos = close + 1;
            return true;
        }

        /// <summary>
        /// Reads the quoted value that opens at `pos` and leaves `pos` behind the closing quote.
        /// Two quotes with nothing between them succeed with an empty string. On failure `pos` may
        /// already have moved, so callers give up the line.
        /// </summary>
        private bool TryQuoted(ReadOnlySpan<char> line, ref int pos, out string? value)
        {
            var open = pos;
            var sb = parser._text.Clear();
            for (var i = open + 1; i < line.Length; i++)
            {
                var c = line[i];
                if (c == '"')
                {
                    pos = i + 1;
                    // ']' may touch the closing quote because a quoted value can end a condition.
                    // Anything else but a blank is refused, as in "a"b.
                    if (pos < line.Length && !char.IsWhiteSpace(line[pos]) && line[pos] != ']')
                    {
                        Error(pos, "a blank must follow a quoted value");
                        value = null;
                        return false;
                    }
                    value = sb.ToString();
                    return true;
                }
                if (c == '\\')
                {
                    // A backslash at the end of the line has nothing to escape; the break leaves
                    // the loop for the "not closed" error.
                    if (i + 1 >= line.Length) break;
                    // Steps over the escaped character here, so that an escaped quote does not end
                    // the value. After this `i - 1` is the backslash, where an unknown escape is
                    // reported.
                    var e = line[++i];
                    switch (e)
                    {
                        case '"': sb.Append('"'); break;
                        case '\\': sb.Append('\\'); break;
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        default:
                            Error(i - 1, $"unknown escape, escape=\"\\{e}\"");
                            value = null;
                            return false;
                    }
                    continue;
                }
                sb.Append(c);
            }
            Error(open, "a quoted value is not closed");
            value = null;
            return false;
        }

        /// <summary>
        /// Returns the line's length when nothing but blanks remain, so callers compare with it
        /// before they index.
        /// </summary>
        private static int SkipSpace(ReadOnlySpan<char> line, int pos)
        {
            while (pos < line.Length && char.IsWhiteSpace(line[pos])) pos++;
            return pos;
        }

        /// <summary>
        /// Records a problem at a 0-based index as a 1-based line and column. It does not stop
        /// anything: the caller has to return or clear its own flag. A tab counts as one column.
        /// </summary>
        private void Error(int index, string message) => errors.Add(new StoryParseError(file, _line + 1, index + 1, message));
    }
}

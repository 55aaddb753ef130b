/*
 * Rebuilds script text by giving every source line one slot, filling the slots from labels and
 * then commands, and joining them with newlines. FormatCommand renders a single slash command and
 * doesn't add its condition; Write does that.
 */
using System.Text;

namespace Engine.Story;

/// <summary>Writes a parsed script back in the canonical form of the format; line indices are kept (comments are not).</summary>
public static class ScriptWriter
{
    public static string Write(Script script)
    {
        var lines = new string[script.LineCount];
        foreach (var (line, name) in script.Labels) lines[line] = "= " + name;
        foreach (var command in script.Commands)
        {
            if (command.IsPrintedLineTail) continue;
            // Author "Ann" with message "Hi" gives "Ann> Hi", and no author gives "> Hi"; the
            // message isn't quoted or escaped.
            var text = command is PrintTextCommand { IsPrintedLine: true } print
                ? (print.Author.HasValue ? print.Author.Value : "") + "> " + print.Message.Value
                : FormatCommand(command);
            if (command.Condition != null) text = command.Condition.Format() + " " + text;
            // Commands sharing a line are joined by a space in list order.
            lines[command.LineIndex] = lines[command.LineIndex] == null ? text : lines[command.LineIndex] + " " + text;
        }
        // Unfilled slots are null and become blank lines, which keeps later line indices
        // unchanged.
        return string.Join("\n", lines.Select(l => l ?? ""));
    }

    public static string FormatCommand(StoryCommand command)
    {
        var sb = new StringBuilder("/").Append(command.Alias);
        var nameless = command.NamelessParameter;
        if (nameless is { IsAssignedByScript: true }) sb.Append(' ').Append(ScriptSyntax.FormatValue(nameless.FormatValue()!));
        foreach (var p in command.Parameters)
        {
            if (p == nameless || !p.IsAssignedByScript) continue;
            sb.Append(' ').Append(p.Name).Append('=').Append(ScriptSyntax.FormatValue(p.FormatValue()!));
        }
        return sb.ToString();
    }
}

using System.Linq.Expressions;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.Toolkit;

/// <summary>Where a failed <see cref="ComponentExtensions.Check"/> is written.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

public static class ComponentExtensions
{
    /// <summary>
    /// Answers <paramref name="condition"/>; when it is false also writes "Invalid value of " and the name, with the
    /// component as context, to the info, warning or error log (<see cref="LogType.Log"/>, Warning, Error; other
    /// log types write nothing).
    /// </summary>
    public static bool Check(this Component component, bool condition, string name, LogType logType)
    {
        if (condition) return true;
        var message = "Invalid value of " + name;
        switch (logType)
        {
            case LogType.Log: Log.Info(message, component); break;
            case LogType.Warning: Log.Warning(message, component); break;
            case LogType.Error: Log.Error(message, component); break;
        }
        return false;
    }

    /// <summary>The name of the member <paramref name="member"/> reads, e.g. <c>this.Field(c => c._speed)</c> gives "_speed".</summary>
    public static string Field<T, TMember>(this T owner, Expression<Func<T, TMember>> member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var body = member.Body is UnaryExpression { NodeType: ExpressionType.Convert or ExpressionType.ConvertChecked } convert
            ? convert.Operand
            : member.Body;
        return body is MemberExpression access
            ? access.Member.Name
            : throw new ArgumentException($"ComponentExtensions: not a member access, expression=\"{member}\"", nameof(member));
    }
}

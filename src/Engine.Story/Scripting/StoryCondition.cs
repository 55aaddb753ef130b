using System.Globalization;

namespace Engine.Story;

public enum ConditionOperator { IsSet, IsEmpty, Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual }

/// <summary>
/// A test of one custom variable against a literal: set or empty, equal or not (exact text), or an ordering of numbers
/// (false when either side is not a number). Nothing else is evaluated.
/// </summary>
public sealed record StoryCondition(string Variable, ConditionOperator Operator, string Literal = "")
{
    public bool Evaluate(CustomVariables variables)
    {
        var value = variables.Get(Variable);
        switch (Operator)
        {
            case ConditionOperator.IsSet: return value.Length > 0;
            case ConditionOperator.IsEmpty: return value.Length == 0;
            case ConditionOperator.Equal: return string.Equals(value, Literal, StringComparison.Ordinal);
            case ConditionOperator.NotEqual: return !string.Equals(value, Literal, StringComparison.Ordinal);
        }
        if (!TryNumber(value, out var left) || !TryNumber(Literal, out var right)) return false;
        return Operator switch
        {
            ConditionOperator.Less => left < right,
            ConditionOperator.LessOrEqual => left <= right,
            ConditionOperator.Greater => left > right,
            ConditionOperator.GreaterOrEqual => left >= right,
            _ => false,
        };
    }

    public static string Symbol(ConditionOperator op) => op switch
    {
        ConditionOperator.Equal => "==",
        ConditionOperator.NotEqual => "!=",
        ConditionOperator.Less => "<",
        ConditionOperator.LessOrEqual => "<=",
        ConditionOperator.Greater => ">",
        ConditionOperator.GreaterOrEqual => ">=",
        _ => "",
    };

    /// <summary>The condition in script form, brackets included.</summary>
    public string Format() => Operator switch
    {
        ConditionOperator.IsSet => $"[{Variable}]",
        ConditionOperator.IsEmpty => $"[!{Variable}]",
        _ => $"[{Variable} {Symbol(Operator)} {ScriptSyntax.FormatValue(Literal)}]",
    };

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}

using System.Globalization;

namespace Engine.Story;

public enum ParameterKind { Text, Number, Bool }

/// <summary>
/// One parameter of a command. "Unset" is kept apart from every value: a parameter the script does not name and
/// the command gives no default stays unset, and code may unset it again.
/// </summary>
public abstract class StoryParameter
{
    protected StoryParameter(string name, bool nameless, bool required)
    {
        Name = name;
        IsNameless = nameless;
        IsRequired = required;
    }

    /// <summary>The name written in scripts, matched without regard to case.</summary>
    public string Name { get; }
    public bool IsNameless { get; }
    public bool IsRequired { get; }
    public abstract ParameterKind Kind { get; }
    public bool HasValue { get; protected set; }
    /// <summary>True when the value came from the script text (written back by <see cref="ScriptWriter"/>).</summary>
    public bool IsAssignedByScript { get; internal set; }

    public abstract void Unset();

    /// <summary>Parses script text into the value; false (value untouched) when the text is not of this kind.</summary>
    internal abstract bool TryAssign(string text);

    /// <summary>The value in script form; null when unset.</summary>
    public abstract string? FormatValue();
}

public sealed class TextParameter : StoryParameter
{
    private string _value = "";

    public TextParameter(string name, bool nameless = false, bool required = false, string? defaultValue = null) : base(name, nameless, required)
    {
        if (defaultValue != null) Value = defaultValue;
    }

    public override ParameterKind Kind => ParameterKind.Text;

    /// <summary>The text; empty while unset.</summary>
    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            HasValue = true;
        }
    }

    public override void Unset()
    {
        _value = "";
        HasValue = false;
    }

    internal override bool TryAssign(string text)
    {
        Value = text;
        return true;
    }

    public override string? FormatValue() => HasValue ? _value : null;
    public override string ToString() => HasValue ? _value : "(unset)";
}

public sealed class NumberParameter : StoryParameter
{
    private float _value;

    public NumberParameter(string name, bool nameless = false, bool required = false, float? defaultValue = null) : base(name, nameless, required)
    {
        if (defaultValue is { } v) Value = v;
    }

    public override ParameterKind Kind => ParameterKind.Number;

    /// <summary>The number; 0 while unset (ask <see cref="StoryParameter.HasValue"/> or use <see cref="ValueOr"/>).</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            HasValue = true;
        }
    }

    public float ValueOr(float fallback) => HasValue ? _value : fallback;

    /// <summary>The value, unset included, so that code can give it back later.</summary>
    public float? Snapshot => HasValue ? _value : null;

    public void Restore(float? snapshot)
    {
        if (snapshot is { } v) Value = v;
        else Unset();
    }

    public override void Unset()
    {
        _value = 0;
        HasValue = false;
    }

    internal override bool TryAssign(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
        Value = v;
        return true;
    }

    public override string? FormatValue() => HasValue ? _value.ToString(CultureInfo.InvariantCulture) : null;
    public override string ToString() => FormatValue() ?? "(unset)";
}

public sealed class BoolParameter : StoryParameter
{
    private bool _value;

    public BoolParameter(string name, bool nameless = false, bool required = false, bool? defaultValue = null) : base(name, nameless, required)
    {
        if (defaultValue is { } v) Value = v;
    }

    public override ParameterKind Kind => ParameterKind.Bool;

    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            HasValue = true;
        }
    }

    public bool ValueOr(bool fallback) => HasValue ? _value : fallback;

    public override void Unset()
    {
        _value = false;
        HasValue = false;
    }

    internal override bool TryAssign(string text)
    {
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) Value = true;
        else if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) Value = false;
        else return false;
        return true;
    }

    public override string? FormatValue() => HasValue ? (_value ? "true" : "false") : null;
    public override string ToString() => FormatValue() ?? "(unset)";
}

using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bubbles.DevTools.Debug;

/// <summary>Lists a property or a parameterless method in the debug console under <see cref="Category"/>.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DebugOptionAttribute(string category, [CallerLineNumber] int line = 0) : Attribute
{
    public string Category { get; } = category;
    /// <summary>Where the member is declared in its file: the options are listed in that order.</summary>
    public int Line { get; } = line;
    /// <summary>Shown instead of the member's name when set.</summary>
    public string? Name { get; set; }
    /// <summary>Lower is listed first.</summary>
    public int Order { get; set; }
    /// <summary>With <see cref="Max"/> above it, a number is shown as a slider over that range.</summary>
    public double Min { get; set; }
    public double Max { get; set; }
    public double Step { get; set; }
    public bool HasRange => Max > Min;
}

public delegate void OptionsPropertyChanged(object sender, string propertyName);

/// <summary>A container of debug options: its members marked with <see cref="DebugOptionAttribute"/>.</summary>
public abstract class BaseDebugOptionsModel : INotifyPropertyChanged
{
    private PropertyChangedEventHandler? _standard;

    public event OptionsPropertyChanged? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => _standard += value;
        remove => _standard -= value;
    }

    protected void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        _standard?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }
}

public enum DebugOptionKind { Toggle, Integer, Number, Text, Choice, Button }

/// <summary>One option of a container as the console shows it, read from the member and its attribute.</summary>
public sealed class DebugOption
{
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    private DebugOption(object owner, MemberInfo member, DebugOptionAttribute attribute)
    {
        Owner = owner;
        MemberName = member.Name;
        Category = attribute.Category;
        DisplayName = attribute.Name ?? member.Name;
        Order = attribute.Order;
        Attribute = attribute;
        _property = member as PropertyInfo;
        _method = member as MethodInfo;
        var type = _property?.PropertyType;
        Kind = type == null ? DebugOptionKind.Button
            : type == typeof(bool) ? DebugOptionKind.Toggle
            : type == typeof(int) ? DebugOptionKind.Integer
            : type == typeof(float) || type == typeof(double) ? DebugOptionKind.Number
            : type.IsEnum ? DebugOptionKind.Choice
            : DebugOptionKind.Text;
    }

    public object Owner { get; }
    public string MemberName { get; }
    public string Category { get; }
    public string DisplayName { get; }
    public int Order { get; }
    public DebugOptionAttribute Attribute { get; }
    public DebugOptionKind Kind { get; }
    public bool IsReadOnly => _property != null && _property.GetSetMethod() == null;
    public IReadOnlyList<string> Choices => _property?.PropertyType.IsEnum == true ? Enum.GetNames(_property.PropertyType) : [];

    public object? Read() => _property?.GetGetMethod() != null ? _property.GetValue(Owner) : null;

    /// <summary>Sets the option from a value of its kind (a bool, a number, a text or a choice's name); a value that does not fit is refused.</summary>
    public bool TryWrite(object? value)
    {
        if (_property == null || IsReadOnly) return false;
        var type = _property.PropertyType;
        try
        {
            object? converted = type.IsEnum
                ? value is string s && Enum.TryParse(type, s, false, out var parsed) && Enum.IsDefined(type, parsed!) ? parsed : null
                : Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
            if (converted == null) return false;
            if (Attribute.HasRange && converted is IConvertible c)
            {
                var d = Math.Clamp(c.ToDouble(System.Globalization.CultureInfo.InvariantCulture), Attribute.Min, Attribute.Max);
                converted = Convert.ChangeType(type == typeof(int) ? Math.Round(d) : d, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            _property.SetValue(Owner, converted);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    public void Press() => _method?.Invoke(Owner, null);

    // The attribute's line: properties and methods in one order, and the same in the natively compiled copy, which
    // keeps no metadata tokens. An option container's members are declared in one file.
    private static int DeclarationOrder(MemberInfo member) => member.GetCustomAttribute<DebugOptionAttribute>()?.Line ?? int.MaxValue;

    /// <summary>The marked members of a container, by category in first-seen order, then by order and declaration.</summary>
    public static IReadOnlyList<DebugOption> Of(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var found = new List<DebugOption>();
        foreach (var member in container.GetType().GetMembers(BindingFlags.Instance | BindingFlags.Public).OrderBy(DeclarationOrder))
        {
            var attribute = member.GetCustomAttribute<DebugOptionAttribute>();
            if (attribute == null) continue;
            if (member is MethodInfo m && (m.GetParameters().Length > 0 || m.IsSpecialName)) continue;
            if (member is not (PropertyInfo or MethodInfo)) continue;
            found.Add(new DebugOption(container, member, attribute));
        }
        return found;
    }
}

/// <summary>The containers the console lists, and whether its panel is shown.</summary>
public sealed class DebugConsole
{
    private readonly List<object> _containers = new();

    public IReadOnlyList<object> Containers => _containers;
    public bool IsShown { get; private set; }

    public event Action? Changed;

    public void AddOptionContainer(object container)
    {
        if (_containers.Contains(container)) return;
        _containers.Add(container);
        Changed?.Invoke();
    }

    public void RemoveOptionContainer(object container)
    {
        if (_containers.Remove(container)) Changed?.Invoke();
    }

    /// <summary>Every option of every container, grouped by category in first-seen order, each group by order.</summary>
    public IReadOnlyList<IGrouping<string, DebugOption>> Categories() =>
        _containers.SelectMany(DebugOption.Of)
            .GroupBy(o => o.Category)
            .Select(g => (IGrouping<string, DebugOption>)new Group(g.Key, g.OrderBy(o => o.Order).ToList()))
            .ToList();

    public void Show() => SetShown(true);
    public void Hide() => SetShown(false);
    public void Toggle() => SetShown(!IsShown);

    private void SetShown(bool shown)
    {
        if (IsShown == shown) return;
        IsShown = shown;
        Changed?.Invoke();
    }

    private sealed class Group(string key, List<DebugOption> items) : IGrouping<string, DebugOption>
    {
        public string Key { get; } = key;
        public IEnumerator<DebugOption> GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

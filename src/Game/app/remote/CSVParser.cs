/*
 * Turns comma-separated text into typed objects by reflection, with attributes on the record type
 * deciding which column feeds what. Parse checks the text and lower-cases the header at once, then
 * hands back a lazy sequence. Build makes one record per line in three passes: the constructor,
 * the marked properties, then the "Set" methods. The passes find a column through IndexOf, take
 * its text through Field and convert it through CastValue. No state is kept between calls, and a
 * bad row throws instead of being skipped.
 */
using System.Globalization;
using System.Reflection;

namespace Bubbles.App.Remote;

/// <summary>Names the column that feeds a property or a constructor parameter; empty means the member's own name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class CSVFieldAttribute(string fieldName = "") : Attribute
{
    public string FieldName { get; } = fieldName;
}

/// <summary>The columns (lower case, as written) passed in order to the record's method "Set" + the property's name.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class CSVCustomFieldAttribute(params string[] fieldNames) : Attribute
{
    public string[] FieldNames { get; } = fieldNames;
}

/// <summary>The constructor the reader builds records with.</summary>
[AttributeUsage(AttributeTargets.Constructor)]
public sealed class CSVConstructorAttribute : Attribute;

/// <summary>
/// Reads a remote table into records declared by attributes. Lines end at line feeds, carriage returns are removed,
/// empty lines are dropped (a line of blanks is kept), fields split at every comma with no quoting and no trimming;
/// the header's titles are lower-cased. Records are built while the caller walks the result; any failure is an
/// error at the failing record.
/// </summary>
public static class CSVParser
{
    /// <summary>
    /// Not an iterator itself, so null text or a missing header throws at the call, while a bad row
    /// throws when the caller reaches it. Walking the result twice builds the records twice. For
    /// "Id,Name\r\n7,Ann\r\n" the lines are "Id,Name" and "7,Ann", and the titles "id" and "name".
    /// </summary>
    public static IEnumerable<T> Parse<T>(string rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var lines = rawData.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) throw new FormatException("CSVParser: the table has no header line");
        var titles = lines[0].Split(',').Select(t => t.ToLowerInvariant()).ToArray();
        return Records<T>(titles, lines);
    }

    private static IEnumerable<T> Records<T>(string[] titles, List<string> lines)
    {
        for (var i = 1; i < lines.Count; i++) yield return Build<T>(titles, lines[i].Split(','));
    }

    /// <summary>
    /// The order matters: constructor arguments go in first, marked properties may overwrite them,
    /// and the "Set" methods run last, so they can read what the earlier passes stored.
    /// </summary>
    private static T Build<T>(string[] titles, string[] fields)
    {
        var record = FillConstructorParameters<T>(titles, fields);
        FillProperties(record!, titles, fields);
        FillCustomProperties(record!, titles, fields);
        return record;
    }

    /// <summary>
    /// Non-public constructors count too, so a record can keep its marked one private. Null when
    /// none is marked; with several, the first that reflection returns is taken.
    /// </summary>
    public static ConstructorInfo? GetMarkedConstructor(Type type) =>
        type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .FirstOrDefault(c => c.GetCustomAttribute<CSVConstructorAttribute>() != null);

    internal static T FillConstructorParameters<T>(string[] titles, string[] fields)
    {
        var marked = GetMarkedConstructor(typeof(T));
        if (marked == null || marked.GetParameters().Length == 0)
        {
            // Reached with no marked constructor or one that takes nothing. A private
            // parameterless constructor will do; a class without one makes CreateInstance throw.
            return (T)(Activator.CreateInstance(typeof(T), nonPublic: true)
                       ?? throw new InvalidOperationException($"CSVParser: no parameterless constructor, type=\"{typeof(T).Name}\""));
        }
        var parameters = marked.GetParameters();
        var values = new object?[parameters.Length];
        // Column indexes already taken, so that two parameters naming one column fail instead of
        // sharing its value.
        var used = new HashSet<int>();
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var declared = p.GetCustomAttribute<CSVFieldAttribute>()?.FieldName;
            // The parameter's own name stands in for an empty or absent column name, lower-cased
            // to match the titles: "starCount" reads column "starcount".
            var column = (string.IsNullOrEmpty(declared) ? p.Name! : declared).ToLowerInvariant();
            var index = IndexOf(titles, column);
            if (!used.Add(index)) throw new FormatException($"CSVParser: two constructor parameters read one column, column=\"{column}\"");
            values[i] = CastValue(Field(fields, index, column), p.ParameterType);
        }
        return (T)marked.Invoke(values);
    }

    /// <summary>
    /// Unlike constructor parameters, properties are filled only when they carry CSVField, and two
    /// of them may read one column. A marked property needs a setter, or SetValue throws.
    /// </summary>
    internal static void FillProperties(object record, string[] titles, string[] fields)
    {
        foreach (var property in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            var attribute = property.GetCustomAttributes<CSVFieldAttribute>().FirstOrDefault();
            if (attribute == null) continue;
            var column = (string.IsNullOrEmpty(attribute.FieldName) ? property.Name : attribute.FieldName).ToLowerInvariant();
            var index = IndexOf(titles, column);
            property.SetValue(record, CastValue(Field(fields, index, column), property.PropertyType));
        }
    }

    internal static void FillCustomProperties(object record, string[] titles, string[] fields)
    {
        var type = record.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            var attribute = property.GetCustomAttribute<CSVCustomFieldAttribute>();
            if (attribute == null) continue;
            // Looked up by name alone, public or not, so overloads make GetMethod throw as
            // ambiguous. Property "Reward" needs a method "SetReward".
            var setter = type.GetMethod("Set" + property.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                         ?? throw new MissingMethodException("DTO Type should have Setter method with name: Set + " + property.Name);
            var parameters = setter.GetParameters();
            if (parameters.Length != attribute.FieldNames.Length) throw new TargetParameterCountException("Setter should have the same parameters count as attribute");
            var values = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                var name = attribute.FieldNames[i];
                // Column i feeds parameter i and is converted to that parameter's type; the
                // property's own type plays no part.
                values[i] = CastValue(Field(fields, IndexOf(titles, name), name), parameters[i].ParameterType);
            }
            // DoNotWrapExceptions lets the setter's own exception reach the caller as thrown, not
            // inside a TargetInvocationException.
            setter.Invoke(record, BindingFlags.DoNotWrapExceptions, null, values, null);
        }
    }

    /// <summary>An enumeration by member name in any case; anything else by the invariant culture's standard conversion.</summary>
    public static object? CastValue(string rawData, Type type)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        // A nullable type converts as the type inside it, so an empty field for int? throws
        // instead of giving null.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            // Enum.TryParse also takes numeric text, so a leading digit or minus is refused first:
            // "2" fails even if a member has the value 2.
            if (rawData.Length > 0 && !char.IsDigit(rawData[0]) && rawData[0] != '-' && Enum.TryParse(target, rawData, ignoreCase: true, out var member)) return member;
            throw new FormatException($"CSVParser: not a member, type=\"{target.Name}\", value=\"{rawData}\"");
        }
        if (target == typeof(string)) return rawData;
        if (target == typeof(bool))
        {
            if (bool.TryParse(rawData, out var b)) return b;
            throw new FormatException($"CSVParser: not a boolean, value=\"{rawData}\"");
        }
        // Reads "1.5" the same under any system culture. A type that Convert cannot make from
        // text, such as Guid, throws InvalidCastException.
        return Convert.ChangeType(rawData, target, CultureInfo.InvariantCulture);
    }

    private static int IndexOf(string[] titles, string column)
    {
        // With a repeated title the leftmost column wins.
        var index = Array.IndexOf(titles, column);
        if (index < 0) throw new FormatException($"CSVParser: the header lacks a column, column=\"{column}\"");
        return index;
    }

    /// <summary>
    /// A short row fails just for a column it lacks: with two fields, index 2 throws. Surplus
    /// fields are ignored.
    /// </summary>
    private static string Field(string[] fields, int index, string column) =>
        index < fields.Length ? fields[index] : throw new FormatException($"CSVParser: the record has no field for a column, column=\"{column}\", fields=\"{fields.Length}\"");
}

using System.Numerics;
using System.Text;

namespace Bubbles.Toolkit;

public delegate void IndexedElementAction<in T>(T element, int index);

public delegate bool IndexOfPredicate<in T>(T element);

public static class ListExtensions
{
    /// <summary>Calls the action for each index below the list's current count (read again before each step).</summary>
    public static void ForEach<T>(this IList<T> list, IndexedElementAction<T>? action)
    {
        for (var i = 0; i < list.Count; i++) action?.Invoke(list[i], i);
    }

    public static int IndexOf<T>(this IList<T> list, IndexOfPredicate<T> predicate)
    {
        for (var i = 0; i < list.Count; i++)
            if (predicate(list[i])) return i;
        return -1;
    }

    /// <summary>A random element from the process-wide source (<c>Next(0, count)</c>); an empty list draws nothing.</summary>
    public static bool TryGetRandom<T>(this IReadOnlyList<T> list, out T value)
    {
        if (list.Count == 0)
        {
            value = default!;
            return false;
        }
        value = list[RandomNumberGeneratorProvider.Instance.Next(0, list.Count)];
        return true;
    }

    public static T GetRandom<T>(this IReadOnlyList<T> list)
    {
        list.TryGetRandom(out var value);
        return value;
    }

    public static bool TryGetValue<T>(this IReadOnlyList<T> list, int index, out T value)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Index can't be negative");
        if (index < list.Count)
        {
            value = list[index];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Rotates in place one place towards the front: the first element becomes the last.</summary>
    public static IList<T> ShiftLeft<T>(this IList<T> list)
    {
        var last = list.Count - 1;
        var carried = list[last];
        for (var i = last - 1; i >= 0; i--) (list[i], carried) = (carried, list[i]);
        list[last] = carried;
        return list;
    }

    /// <summary>Rotates in place one place towards the back: the last element becomes the first.</summary>
    public static IList<T> ShiftRight<T>(this IList<T> list)
    {
        var carried = list[0];
        for (var i = 1; i < list.Count; i++) (list[i], carried) = (carried, list[i]);
        list[0] = carried;
        return list;
    }
}

public static class IntExtensions
{
    public static void Times(this int count, Action action)
    {
        if (count < 0) throw new ArgumentException("Negative value", nameof(count));
        for (var i = 0; i < count; i++) action();
    }
}

public static class NamingUtil
{
    /// <summary>Each ASCII capital becomes "_" and its lower case; underscores at both ends are trimmed.</summary>
    public static string CamelCaseToUnderscore(string text)
    {
        var builder = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c is >= 'A' and <= 'Z') builder.Append('_').Append((char)(c + ('a' - 'A')));
            else builder.Append(c);
        }
        return builder.ToString().Trim('_');
    }

    public static string CamelCaseToUnderscore(Enum member) => CamelCaseToUnderscore(member.ToString());
}

public static class Vector3Extensions
{
    public static Vector3 SetZ(this Vector3 vector, float z) => vector with { Z = z };
}

/// <summary>Compares 2D vectors with a relative tolerance; every vector hashes alike so equal ones always meet.</summary>
public sealed class Vector2EqualityComparer : IEqualityComparer<Vector2>
{
    public const float DefaultError = 0.0001f;

    private readonly float _allowedError;

    public Vector2EqualityComparer() : this(DefaultError) { }

    public Vector2EqualityComparer(float allowedError) => _allowedError = allowedError;

    public static Vector2EqualityComparer Instance { get; } = new();

    public bool Equals(Vector2 expected, Vector2 actual) =>
        AreFloatsEqual(expected.X, actual.X, _allowedError) && AreFloatsEqual(expected.Y, actual.Y, _allowedError);

    public int GetHashCode(Vector2 vector) => 0;

    /// <summary>Infinities compare exactly; otherwise |a - b| &lt;= epsilon × max(1, |a|, |b|).</summary>
    public static bool AreFloatsEqual(float expected, float actual, float epsilon)
    {
        if (float.IsInfinity(expected) || float.IsInfinity(actual)) return expected == actual;
        var scale = Math.Max(1f, Math.Max(Math.Abs(expected), Math.Abs(actual)));
        return Math.Abs(expected - actual) <= epsilon * scale;
    }
}

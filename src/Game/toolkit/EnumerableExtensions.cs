using System.Collections;
using Bubbles.Toolkit;

// In the root namespace on purpose: game code then finds this Shuffle, which draws from the shared source, before
// the framework's own (which would draw from an unseeded generator of its own).
namespace Bubbles;

public static class EnumerableExtensions
{
    /// <summary>Runs the action on each element in order; a null action still walks the whole sequence.</summary>
    public static void ForEach<T>(this IEnumerable<T> source, Action<T>? action)
    {
        foreach (var element in source) action?.Invoke(element);
    }

    /// <summary>Runs the action once per element, without the element; a null action still walks the whole sequence.</summary>
    public static void ForEach(this IEnumerable source, Action? action)
    {
        foreach (var _ in source) action?.Invoke();
    }

    /// <summary>
    /// The elements ordered by one <c>Next()</c> key per element, drawn in element order from the process-wide source;
    /// equal keys keep their input order. Lazy: every walk draws new keys.
    /// </summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Walk(source);

        static IEnumerable<T> Walk(IEnumerable<T> source)
        {
            var items = new List<T>(source);
            var keys = new long[items.Count];
            var random = RandomNumberGeneratorProvider.Instance;
            // Key and position in one long: sorting it is a stable sort by key.
            for (var i = 0; i < keys.Length; i++) keys[i] = ((long)random.Next() << 32) | (uint)i;
            Array.Sort(keys);
            foreach (var key in keys) yield return items[(int)(key & 0xFFFFFFFF)];
        }
    }
}

/*
 * Reflects over types to work out what injecting them requires, without resolving anything itself.
 * TypeInjectionInfo.For picks a type's constructor and inject methods, and turns each of their
 * parameters into a Dependency. The Dependency constructor sorts the parameter into plain, lazy or
 * list and, for the last two, takes a converter from TypeShapes that turns untyped objects into
 * the declared type. The caches are static, keyed by type and never emptied, so nothing stored in
 * them may depend on a particular container.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Autofac;

namespace Engine.Container;

internal enum DependencyKind { Plain, Lazy, List }

/// <summary>How one constructor or method parameter is resolved; computed once per parameter.</summary>
internal sealed class Dependency
{
    public readonly Type Type;
    public readonly string Name;
    public readonly object? Id;
    public readonly bool Optional;
    public readonly bool Local;
    /// <summary>
    /// Boxed default value. For a non-nullable value type it is never null: a plain int parameter
    /// holds 0 here even when it is required, so test Optional, not this field, to see whether a
    /// value may be missing.
    /// </summary>
    public readonly object? Fallback;
    public readonly DependencyKind Kind;
    /// <summary>The value type of a Lazy, the element type of a list.</summary>
    public readonly Type Element;
    public readonly Func<List<object>, object>? MakeList;
    public readonly Func<Func<object?>, object>? MakeLazy;

    private static readonly ConcurrentDictionary<Type, Dependency> ByType = new();

    private Dependency(Type type, string name, object? id, bool optional, bool local, object? fallback)
    {
        Type = type;
        Name = name;
        Id = id;
        Local = local;
        Optional = optional;
        Fallback = fallback;
        // A struct parameter declared with "= default" reports null through reflection, and
        // unboxing null to a struct throws, so a zeroed instance takes its place. Nullable types
        // keep null, which is valid for them.
        if (Fallback == null && Type.IsValueType && Nullable.GetUnderlyingType(Type) == null)
            Fallback = Activator.CreateInstance(Type);

        Element = Type;
        if (Type.IsArray)
        {
            Kind = DependencyKind.List;
            Element = Type.GetElementType()!;
        }
        else if (Type.IsGenericType)
        {
            var definition = Type.GetGenericTypeDefinition();
            // For other generic types, such as a dictionary, this argument is read but not used:
            // the kind stays Plain and Element stays the whole type.
            var argument = Type.GetGenericArguments()[0];
            if (definition == typeof(Lazy<>))
            {
                Kind = DependencyKind.Lazy;
                Element = argument;
            }
            else if (definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>)
                     || definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>))
            {
                Kind = DependencyKind.List;
                Element = argument;
            }
        }
        // Must follow the classification above, since both makers need the final Element. The list
        // interfaces all receive a List, which implements each of them; only arrays need the other
        // form.
        if (Kind == DependencyKind.List) MakeList = TypeShapes.ListMaker(Element, Type.IsArray);
        if (Kind == DependencyKind.Lazy) MakeLazy = TypeShapes.LazyMaker(Element);
    }

    public static Dependency FromParameter(ParameterInfo parameter)
    {
        var attribute = parameter.GetCustomAttribute<InjectAttribute>();
        // Reflection can report DBNull where there is no default, and that must not leak out as a
        // value. For example, "int n = 5" gives a fallback of 5 and counts as optional even
        // without the attribute.
        var fallback = parameter.HasDefaultValue && parameter.DefaultValue != DBNull.Value ? parameter.DefaultValue : null;
        return new Dependency(parameter.ParameterType, parameter.Name ?? "?", attribute?.Id,
            (attribute?.Optional ?? false) || parameter.HasDefaultValue, attribute?.Local ?? false, fallback);
    }

    /// <summary>The shape of a type asked for directly (no id, required); cached.</summary>
    public static Dependency ForType(Type type) =>
        ByType.GetOrAdd(type, t => new Dependency(t, t.Name, null, false, false, null));
}

internal sealed class InjectMethod
{
    public readonly MethodInfo Method;
    public readonly Dependency[] Parameters;

    public InjectMethod(MethodInfo method)
    {
        Method = method;
        Parameters = Array.ConvertAll(method.GetParameters(), Dependency.FromParameter);
    }
}

/// <summary>Constructor and inject methods of a type, found once.</summary>
internal sealed class TypeInjectionInfo
{
    private static readonly ConcurrentDictionary<Type, TypeInjectionInfo> Cache = new();

    public readonly Type Type;
    public readonly ConstructorInfo? Constructor;
    public readonly Dependency[] ConstructorParameters = [];
    /// <summary>Base class methods first.</summary>
    public readonly InjectMethod[] Methods;

    private TypeInjectionInfo(Type type)
    {
        Type = type;
        if (!type.IsAbstract && !type.IsInterface)
        {
            var constructors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
            // A marked constructor wins; otherwise the public one with the most parameters does.
            // The sort is stable, so among equals the first that reflection returns is taken.
            Constructor = constructors.FirstOrDefault(c => c.IsDefined(typeof(InjectAttribute)))
                          ?? constructors.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            if (Constructor != null)
                ConstructorParameters = Array.ConvertAll(Constructor.GetParameters(), Dependency.FromParameter);
        }

        var chain = new List<Type>();
        // Walks from the type up to, but excluding, object; the reversal then puts base classes
        // first. Each level is searched separately with DeclaredOnly because reflection on a
        // derived type omits its base classes' private methods.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var methods = new List<InjectMethod>();
        foreach (var t in chain)
        {
            // Methods are chosen by attribute, not by name. Inheritance is ignored, so an override
            // without its own attribute adds no second entry; invoking the base entry still
            // dispatches to the override.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsDefined(typeof(InjectAttribute), false)) methods.Add(new InjectMethod(m));
        }
        Methods = methods.ToArray();
    }

    public static TypeInjectionInfo For(Type type) => Cache.GetOrAdd(type, t => new TypeInjectionInfo(t));
}

/// <summary>Generic helpers made once per element type, so lists and lazies are typed without reflection per resolve.</summary>
internal static class TypeShapes
{
    private static readonly ConcurrentDictionary<(Type, bool), Func<List<object>, object>> Lists = new();
    private static readonly ConcurrentDictionary<Type, Func<Func<object?>, object>> Lazies = new();

    public static Func<List<object>, object> ListMaker(Type element, bool array) =>
        Lists.GetOrAdd((element, array), key =>
        {
            // Compiled ahead of time there is no code for a value type's instantiation made here; those are rare
            // (a list of enum values), so they are filled through the untyped array instead.
            if (!RuntimeFeature.IsDynamicCodeSupported && key.Item1.IsValueType) return items => UntypedList(key.Item1, key.Item2, items);
            // Found by name among private static methods: adding an overload of ToArray or ToList,
            // or making either public, breaks this lookup. The same holds for ToLazy below.
            var method = typeof(TypeShapes).GetMethod(key.Item2 ? nameof(ToArray) : nameof(ToList), BindingFlags.NonPublic | BindingFlags.Static)!;
            return method.MakeGenericMethod(key.Item1).CreateDelegate<Func<List<object>, object>>();
        });

    public static Func<Func<object?>, object> LazyMaker(Type element) =>
        Lazies.GetOrAdd(element, e =>
            typeof(TypeShapes).GetMethod(nameof(ToLazy), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(e).CreateDelegate<Func<Func<object?>, object>>());

    private static object UntypedList(Type element, bool array, List<object> items)
    {
        var values = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++) values.SetValue(items[i], i);
        // Because values is typed as Array, it is passed as one constructor argument, the sequence
        // to copy, rather than being spread into several.
        return array ? values : Activator.CreateInstance(typeof(List<>).MakeGenericType(element), values)!;
    }

    private static object ToList<T>(List<object> items)
    {
        var list = new List<T>(items.Count);
        foreach (var item in items) list.Add((T)item);
        return list;
    }

    private static object ToArray<T>(List<object> items)
    {
        var array = new T[items.Count];
        for (var i = 0; i < array.Length; i++) array[i] = (T)items[i];
        return array;
    }

    /// <summary>
    /// The resolve runs at the first read of Value, not at injection, and Lazy then keeps its
    /// result or its exception. A null result passes for a reference type but throws for a
    /// non-nullable value type.
    /// </summary>
    private static object ToLazy<T>(Func<object?> resolve) => new Lazy<T>(() => (T)resolve()!);
}

/// <summary>Where a resolve happens: the Autofac context of the current activation (null before the build of a root) and our container.</summary>
internal readonly struct ResolveContext
{
    public readonly IComponentContext? Context;
    public readonly DiContainer Container;

    public ResolveContext(IComponentContext? context, DiContainer container)
    {
        Context = context;
        Container = container;
    }
}

// Writes the instantiations the native copy's JSON reader needs and cannot make at run time (a value type's property,
// nullable, enum, list, array and string-keyed dictionary; a record's constructor with a value-type parameter).
// Run after changing JSON models:  dotnet run --project tools/aot-instantiations -- src/Game.Desktop/bin/Release/net10.0 src/Game.Desktop/aot/json-instantiations.rd.xml
using System.Reflection;
var dir = args[0];
var names = new[] { "Engine", "Game", "Bubbles.Contracts", "Engine.Story", "Bubbles.Server" };
// Looks for dependencies of the loaded assemblies in the same folder; null leaves the name
// unresolved.
AppDomain.CurrentDomain.AssemblyResolve += (_, e) => { var p = Path.Combine(dir, new AssemblyName(e.Name).Name + ".dll"); return File.Exists(p) ? Assembly.LoadFrom(p) : null; };
var valueTypes = new HashSet<Type>(); var generics = new HashSet<Type>();
foreach (var n in names)
{
    var a = Assembly.LoadFrom(Path.Combine(dir, n + ".dll"));
    // When some types cannot load, the exception still carries the others, with null in place of
    // the failed ones.
    Type[] types; try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
    foreach (var t in types)
    {
        if (t.ContainsGenericParameters) continue;
        // One try covers the whole type: a member whose type cannot be resolved ends the scan of
        // that type and is reported on stderr, and the loop goes on with the next type.
        try { foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance)) Add(p.PropertyType);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) Add(f.FieldType); } catch (Exception e) { Console.Error.WriteLine(t + " " + e.Message); }
    }
}
// Collects the value types inside a member's type by walking down its type arguments and array
// elements. Dictionary<string, int?[]> leads to int?[], then int?, then int, so both int? and int
// are added.
void Add(Type t)
{
    if (t.ContainsGenericParameters || t.IsPointer || t.IsByRef || t.IsByRefLike) return;
    if (t.IsValueType) valueTypes.Add(t);
    if ((t.IsGenericType || t.IsArray) && !t.IsValueType) generics.Add(t);
    if (t.IsGenericType) foreach (var g in t.GetGenericArguments()) Add(g);
    if (t.IsArray) Add(t.GetElementType()!);
}

// Gives the name with its simple assembly name, such as [System.Int32, System.Private.CoreLib].
string Q(Type t) => $"[{t.FullName}, {t.Assembly.GetName().Name}]";
var o = new List<string>();
// Writes nothing when an argument has no full name or has '<' in it, which may not stand in an XML
// attribute.
void Emit(string generic, params Type[] a) { if (a.Any(x => x.FullName == null || x.FullName.Contains('<'))) return; o.Add($"      <Type Name=\"{generic}[{string.Join(",", a.Select(Q))}]\" Dynamic=\"Required All\" />"); }
var all = new HashSet<Type>(valueTypes.Where(t => !t.IsByRefLike && !t.IsGenericTypeDefinition));
// Adds int? for int; a type that is already nullable cannot be wrapped again. ToList copies the
// set, since it grows during the loop.
foreach (var t in all.ToList()) if (Nullable.GetUnderlyingType(t) == null) all.Add(typeof(Nullable<>).MakeGenericType(t));
// A hash set promises no order, so sorting by name keeps the file steady from run to run.
foreach (var t in all.OrderBy(t => t.ToString()))
{
    Emit("System.Text.Json.Serialization.Metadata.JsonPropertyInfo`1", t);
    Emit("System.Text.Json.Serialization.Metadata.JsonTypeInfo`1", t);
    var u = Nullable.GetUnderlyingType(t);
    if (u != null) Emit("System.Text.Json.Serialization.Converters.NullableConverter`1", u);
    if (t.IsEnum) Emit("System.Text.Json.Serialization.Converters.EnumConverter`1", t);
    // Collection converters are written for plain value types: int gets List<int>, int[] and
    // Dictionary<string, int>, while int? gets none of these.
    if (u == null) {
      Emit("System.Text.Json.Serialization.Converters.ListOfTConverter`2", typeof(List<>).MakeGenericType(t), t);
      Emit("System.Text.Json.Serialization.Converters.ArrayConverter`2", t.MakeArrayType(), t);
      Emit("System.Text.Json.Serialization.Converters.DictionaryOfTKeyTValueConverter`3", typeof(Dictionary<,>).MakeGenericType(typeof(string), t), typeof(string), t);
    }
}
foreach (var n in names)
{
    var a = Assembly.LoadFrom(Path.Combine(dir, n + ".dll"));
    Type[] types; try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
    foreach (var t in types)
    {
        if (t.ContainsGenericParameters || t.IsAbstract || t.IsInterface || t.IsByRefLike || t.FullName!.Contains('<')) continue;
        ConstructorInfo[] ctors;
        try { ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance); } catch { continue; }
        var marked = ctors.Where(c => c.GetCustomAttributesData().Any(d => d.AttributeType.Name == "JsonConstructorAttribute")).ToArray();
        // A single marked constructor wins, then a single public one. Two unmarked constructors
        // leave no clear choice, and the type is skipped.
        var pick = marked.Length == 1 ? marked[0] : ctors.Length == 1 ? ctors[0] : null;
        if (pick == null) continue;
        ParameterInfo[] ps;
        try { ps = pick.GetParameters(); } catch { continue; }
        // The converter named below has four argument slots, so longer constructors do not fit it.
        if (ps.Length == 0 || ps.Length > 4) continue;
        // Native code is shared between reference types, so a class whose parameters are all
        // reference types needs no line of its own.
        if (!t.IsValueType && !ps.Any(p => p.ParameterType.IsValueType)) continue;
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike || p.ParameterType.ContainsGenericParameters)) continue;
        // Fills the unused slots with object: a constructor taking (int, string) gives int,
        // string, object, object after the type itself.
        var args4 = ps.Select(p => p.ParameterType).Concat(Enumerable.Repeat(typeof(object), 4 - ps.Length)).ToArray();
        Emit("System.Text.Json.Serialization.Converters.SmallObjectWithParameterizedConstructorConverter`5", new[] { t }.Concat(args4).ToArray());
    }
}
File.WriteAllText(args[1], "<Directives>\n  <Application>\n    <Assembly Name=\"System.Text.Json\">\n" + string.Join("\n", o) + "\n    </Assembly>\n  </Application>\n</Directives>\n");
Console.WriteLine(o.Count);

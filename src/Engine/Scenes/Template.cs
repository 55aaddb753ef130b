/*
 * Builds copies of scene-object trees from code and keeps the recipes in a dictionary under their
 * names. The public overloads and the library's Instantiate end in InstantiateCore, which opens a
 * build scope, runs the delegate, closes the scope, then places, injects and wakes the result. The
 * scope's Created list drives cleanup after a failure and the final waking. When one build
 * instantiates another template, the inner call leaves its objects asleep and hands them to the
 * outer scope.
 */
using System.Numerics;
using Engine.Container;

namespace Engine.Scenes;

/// <summary>
/// A named recipe for a scene-object tree, built in code. Instantiating builds the tree, places it, injects every
/// component in hierarchy order (run-time arguments first), and only then wakes it (Awake, OnEnable).
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Runs once per instantiation and must return a new tree each time, because the result is
    /// reparented, moved and woken; a cached object would be changed under its earlier user.
    /// </summary>
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>At <paramref name="position"/> in world space with no rotation, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Vector3 position, Transform? parent = null, IObjectInjector? injector = null, params object?[] args) =>
        InstantiateCore(this, position, parent, injector, args);

    /// <summary>Keeps the built local placement, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(Transform? parent = null, IObjectInjector? injector = null, params object?[] args) =>
        InstantiateCore(this, null, parent, injector, args);

    /// <summary>Instantiates and answers the first <typeparamref name="T"/> of the copy; the copy must have one.</summary>
    public T Instantiate<T>(Vector3 position, Transform? parent = null, IObjectInjector? injector = null, params object?[] args) where T : class =>
        Expect<T>(InstantiateCore(this, position, parent, injector, args));

    public T Instantiate<T>(Transform? parent = null, IObjectInjector? injector = null, params object?[] args) where T : class =>
        Expect<T>(InstantiateCore(this, null, parent, injector, args));

    /// <summary>
    /// The search runs after InstantiateCore, so outside a nested build the copy has already been
    /// woken when it fails. The copy is destroyed before the throw because the caller never
    /// receives a reference to it.
    /// </summary>
    private T Expect<T>(SceneObject root) where T : class
    {
        var c = root.GetComponentInChildren<T>(true);
        if (c != null) return c;
        SceneObject.Destroy(root);
        throw new InvalidOperationException($"Template: copy has no component type=\"{typeof(T).Name}\", template=\"{Name}\"");
    }

    /// <summary>
    /// A null position keeps the built placement, and a null injector skips injection, leaving
    /// components unmarked so that an enclosing instantiation can still inject them.
    /// </summary>
    internal static SceneObject InstantiateCore(Template template, Vector3? position, Transform? parent, IObjectInjector? injector, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scope = SceneObject.BeginBuild();
        SceneObject root;
        try
        {
            // A null result throws inside the try, so it takes the same cleanup path as a delegate
            // that fails half way.
            root = template._build()
                ?? throw new InvalidOperationException($"Template: build returned no object template=\"{template.Name}\"");
        }
        catch
        {
            // The scope has to be closed on failure too, before the objects recorded so far are
            // destroyed.
            SceneObject.EndBuild(scope);
            foreach (var o in scope.Created) SceneObject.Destroy(o);
            throw;
        }
        SceneObject.EndBuild(scope);

        // Parenting comes first because the Position setter converts world to local through the
        // current parent: under an unrotated, unscaled parent at x = 10, a position of x = 12 is
        // stored as local x = 2.
        if (parent != null) root.Transform.SetParent(parent, false);
        if (position is { } p)
        {
            root.Transform.Position = p;
            root.Transform.Rotation = Quaternion.Identity;
        }

        if (injector != null)
        {
            try { Inject(root, injector, args ?? Array.Empty<object>()); }
            catch
            {
                foreach (var o in scope.Created) SceneObject.Destroy(o);
                throw;
            }
        }

        // Built inside another template's build: the outer instantiation wakes everything once it is injected.
        if (scope.Outer != null)
        {
            // From here the outer call owns these objects: it wakes them with its own, or destroys
            // them if its build or injection fails.
            scope.Outer.Created.AddRange(scope.Created);
            return root;
        }

        // Every flag is cleared before anything wakes, so no object is still deferred when a hook
        // of another one runs.
        foreach (var o in scope.Created) o.DeferAwake = false;
        root.ActivateTree();
        // Goes by the Created list rather than the hierarchy, which also reaches active objects
        // the build made outside the root's tree.
        foreach (var o in scope.Created)
            if (o.ActiveInHierarchy) o.ActivateComponents();
        return root;
    }

    private static void Inject(SceneObject obj, IObjectInjector injector, object?[] args)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Injected) continue;
            // Marked before the call, so a component already injected by a nested instantiation,
            // or reached again during its own injection, keeps its first injection and arguments.
            c.Injected = true;
            if (args.Length == 0) injector.Inject(c);
            else injector.Inject(c, args);
        }
        // Read after the object's own components are injected, so children added by those
        // injections are visited as well.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Inject(children[i].SceneObject, injector, args);
    }

    public override string ToString() => Name;
}

/// <summary>Templates by name.</summary>
public sealed class TemplateLibrary
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Enemy" and "enemy" are two entries.
    /// </summary>
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// A duplicate name throws and the template registered first stays in place.
    /// </summary>
    public void Register(Template template)
    {
        if (!_templates.TryAdd(template.Name, template))
            throw new ArgumentException($"TemplateLibrary: template already registered name=\"{template.Name}\"", nameof(template));
    }

    public Template Register(string name, Func<SceneObject> build)
    {
        var t = new Template(name, build);
        Register(t);
        return t;
    }

    public bool Contains(string name) => _templates.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template) =>
        _templates.TryGetValue(name, out template);

    public Template Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"TemplateLibrary: no template name=\"{name}\"");

    /// <summary>
    /// An unknown name throws in Get, before anything is built.
    /// </summary>
    public SceneObject Instantiate(string name, Vector3 position, Transform? parent = null, IObjectInjector? injector = null, params object?[] args) =>
        Get(name).Instantiate(position, parent, injector, args);
}

namespace Engine.Container;

/// <summary>Called once when its container initialises, in execution order.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called every frame in the Update phase while its container lives, in execution order.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called every frame in the LateUpdate phase while its container lives, in execution order.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>A start-up step run by <see cref="AsyncInitializableManager"/> in groups of equal order.</summary>
public interface IAsyncInitializable
{
    Task InitializeAsync(CancellationToken cancellationToken);
}

/// <summary>Marks the constructor or the methods (conventionally Construct) the container calls, and tunes how a parameter is resolved.</summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Method | AttributeTargets.Parameter)]
public class InjectAttribute : Attribute
{
    /// <summary>Resolve the binding made with this id (<c>WithId</c>) or added at run time under it.</summary>
    public object? Id { get; set; }
    /// <summary>Unbound gives null (or the parameter's default) instead of an error; an unbound list is empty anyway.</summary>
    public bool Optional { get; set; }
    /// <summary>For lists: only the bindings of the consumer's own container, none of its parents'.</summary>
    public bool Local { get; set; }
}

/// <summary>Shorthand for <c>[Inject(Optional = true)]</c>.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class InjectOptionalAttribute : InjectAttribute
{
    public InjectOptionalAttribute() => Optional = true;
}

/// <summary>Fills a container. Installers may have Construct methods: they are injected (from the parent container) before they bind.</summary>
public abstract class Installer
{
    public abstract void InstallBindings(DiContainer container);
}

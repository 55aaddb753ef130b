namespace Engine.Container;

public interface IFactory<out TValue>
{
    TValue Create();
}

public interface IFactory<in TParam1, out TValue>
{
    TValue Create(TParam1 param1);
}

public interface IFactory<in TParam1, in TParam2, out TValue>
{
    TValue Create(TParam1 param1, TParam2 param2);
}

public interface IFactory<in TParam1, in TParam2, in TParam3, out TValue>
{
    TValue Create(TParam1 param1, TParam2 param2, TParam3 param3);
}

/// <summary>
/// A factory whose way of creating is chosen by its binding (BindFactory): through the container, a method, a custom
/// factory class, a template hook or a pool. Derive a nested Factory class per value type and inject that.
/// </summary>
public abstract class PlaceholderFactoryBase<TValue>
{
    private Func<object?[], TValue>? _creator;

    internal void SetCreator(Func<object?[], TValue> creator) => _creator = creator;

    protected TValue CreateWith(object?[] args) =>
        _creator != null ? _creator(args) : throw new InvalidOperationException($"{GetType().Name}: factory is not bound through a container");
}

public class PlaceholderFactory<TValue> : PlaceholderFactoryBase<TValue>, IFactory<TValue>
{
    public virtual TValue Create() => CreateWith([]);
}

public class PlaceholderFactory<TParam1, TValue> : PlaceholderFactoryBase<TValue>, IFactory<TParam1, TValue>
{
    public virtual TValue Create(TParam1 param1) => CreateWith([param1]);
}

public class PlaceholderFactory<TParam1, TParam2, TValue> : PlaceholderFactoryBase<TValue>, IFactory<TParam1, TParam2, TValue>
{
    public virtual TValue Create(TParam1 param1, TParam2 param2) => CreateWith([param1, param2]);
}

public class PlaceholderFactory<TParam1, TParam2, TParam3, TValue> : PlaceholderFactoryBase<TValue>, IFactory<TParam1, TParam2, TParam3, TValue>
{
    public virtual TValue Create(TParam1 param1, TParam2 param2, TParam3 param3) => CreateWith([param1, param2, param3]);
}

/// <summary>
/// Common part of the factory binders. Without a From... call the value is created through the container with the
/// run-time arguments as extra constructor arguments (matched by their declared types, nulls included). The template
/// hook gets the factory's container as injector and the run-time arguments, so template code can create the object
/// and inject every component with them; there arguments match by their run-time types, so a null one leaves its
/// parameter to the container (declare such parameters optional).
/// </summary>
public abstract class FactoryBinderBase<TValue>
{
    private Func<DiContainer, Func<object?[], TValue>> _creator;

    private protected FactoryBinderBase(params Type[] parameterTypes)
    {
        _creator = c => args =>
        {
            var typed = new object?[args.Length];
            for (var i = 0; i < args.Length; i++) typed[i] = new TypedArgument(parameterTypes[i], args[i]);
            return (TValue)c.Instantiate(typeof(TValue), typed);
        };
    }

    internal Func<object?[], TValue> CreatorFor(DiContainer container) => _creator(container);

    private protected void Use(Func<DiContainer, Func<object?[], TValue>> creator) => _creator = creator;

    private protected static Func<DiContainer, Func<object?[], TValue>> FromCustom<TCustom>(Func<TCustom, object?[], TValue> call)
    {
        return c =>
        {
            TCustom? custom = default;
            return args => call(custom ??= c.Instantiate<TCustom>(), args);
        };
    }

    public void FromTemplate(Func<IObjectInjector, object?[], TValue> instantiate)
    {
        ArgumentNullException.ThrowIfNull(instantiate);
        Use(c => args => instantiate(c, args));
    }
}

public sealed class FactoryBinder<TValue, TFactory> : FactoryBinderBase<TValue>
{
    internal FactoryBinder() : base() { }

    public void FromMethod(Func<DiContainer, TValue> method) => Use(c => _ => method(c));

    public void FromFactory<TCustom>() where TCustom : IFactory<TValue> => Use(FromCustom<TCustom>((f, _) => f.Create()));

    /// <summary>Spawns from the pool bound with BindMemoryPool.</summary>
    public void FromPool<TPool>() where TPool : IMemoryPool<TValue> => Use(c => _ => c.Resolve<TPool>().Spawn());
}

public sealed class FactoryBinder<TParam1, TValue, TFactory> : FactoryBinderBase<TValue>
{
    internal FactoryBinder() : base(typeof(TParam1)) { }

    public void FromMethod(Func<DiContainer, TParam1, TValue> method) => Use(c => a => method(c, (TParam1)a[0]!));

    public void FromFactory<TCustom>() where TCustom : IFactory<TParam1, TValue> =>
        Use(FromCustom<TCustom>((f, a) => f.Create((TParam1)a[0]!)));

    /// <summary>Spawns from the pool bound with BindMemoryPool, passing the argument on.</summary>
    public void FromPool<TPool>() where TPool : IMemoryPool<TParam1, TValue> => Use(c => a => c.Resolve<TPool>().Spawn((TParam1)a[0]!));
}

public sealed class FactoryBinder<TParam1, TParam2, TValue, TFactory> : FactoryBinderBase<TValue>
{
    internal FactoryBinder() : base(typeof(TParam1), typeof(TParam2)) { }

    public void FromMethod(Func<DiContainer, TParam1, TParam2, TValue> method) =>
        Use(c => a => method(c, (TParam1)a[0]!, (TParam2)a[1]!));

    public void FromFactory<TCustom>() where TCustom : IFactory<TParam1, TParam2, TValue> =>
        Use(FromCustom<TCustom>((f, a) => f.Create((TParam1)a[0]!, (TParam2)a[1]!)));
}

public sealed class FactoryBinder<TParam1, TParam2, TParam3, TValue, TFactory> : FactoryBinderBase<TValue>
{
    internal FactoryBinder() : base(typeof(TParam1), typeof(TParam2), typeof(TParam3)) { }

    public void FromMethod(Func<DiContainer, TParam1, TParam2, TParam3, TValue> method) =>
        Use(c => a => method(c, (TParam1)a[0]!, (TParam2)a[1]!, (TParam3)a[2]!));

    public void FromFactory<TCustom>() where TCustom : IFactory<TParam1, TParam2, TParam3, TValue> =>
        Use(FromCustom<TCustom>((f, a) => f.Create((TParam1)a[0]!, (TParam2)a[1]!, (TParam3)a[2]!)));
}

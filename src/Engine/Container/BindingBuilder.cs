namespace Engine.Container;

/// <summary>Fluent options of one binding. The source (To, FromInstance, FromMethod, FromFactory) may be set once.</summary>
public sealed class BindingBuilder<T>
{
    private readonly Binding _binding;

    internal BindingBuilder(Binding binding) => _binding = binding;

    /// <summary>Creates <typeparamref name="TConcrete"/> through the container (constructor and inject methods).</summary>
    public BindingBuilder<T> To<TConcrete>() where TConcrete : T
    {
        CheckSourceUnset();
        _binding.Concrete = typeof(TConcrete);
        return this;
    }

    public BindingBuilder<T> FromInstance(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        CheckSourceUnset();
        _binding.Source = BindingSource.Instance;
        _binding.Instance = instance;
        return this;
    }

    /// <summary>The method gets the container the value is resolved in.</summary>
    public BindingBuilder<T> FromMethod(Func<DiContainer, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        CheckSourceUnset();
        _binding.Source = BindingSource.Method;
        _binding.Method = c => method(c);
        return this;
    }

    /// <summary>Values come from a <typeparamref name="TFactory"/> created once through the container.</summary>
    public BindingBuilder<T> FromFactory<TFactory>() where TFactory : IFactory<T>
    {
        TFactory? factory = default;
        return FromMethod(c => (factory ??= c.Instantiate<TFactory>()).Create());
    }

    public BindingBuilder<T> WithId(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _binding.Id = id;
        return this;
    }

    /// <summary>Constructor arguments matched by type before anything is resolved.</summary>
    public BindingBuilder<T> WithArguments(params object?[] arguments)
    {
        _binding.Arguments = arguments;
        return this;
    }

    /// <summary>One instance per container, created on first resolve.</summary>
    public BindingBuilder<T> AsSingle()
    {
        _binding.Lifetime = BindingLifetime.Single;
        return this;
    }

    /// <summary>A new value per resolve (the default).</summary>
    public BindingBuilder<T> AsTransient()
    {
        _binding.Lifetime = BindingLifetime.Transient;
        return this;
    }

    /// <summary>Created when the container initialises rather than on first resolve.</summary>
    public BindingBuilder<T> NonLazy()
    {
        _binding.NonLazy = true;
        return this;
    }

    /// <summary>Skipped when a contract is already bound here or in a parent container (see <see cref="DiContainer"/>).</summary>
    public BindingBuilder<T> IfNotBound()
    {
        _binding.IfNotBound = true;
        return this;
    }

    private void CheckSourceUnset()
    {
        if (_binding.Source != BindingSource.New || _binding.Concrete != null)
            throw new InvalidOperationException($"DiContainer: binding has a source already contract=\"{typeof(T).Name}\"");
    }
}

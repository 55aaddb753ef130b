using System.Reflection;
using Engine.Container;
using Engine.Logging;

namespace Engine.Signals;

/// <summary>Binds the run's one signal bus; skipped when a parent container already has one.</summary>
public sealed class SignalBusInstaller : Installer
{
    public override void InstallBindings(DiContainer container) => container.Bind<SignalBus>().AsSingle().IfNotBound();
}

/// <summary>
/// Signal declarations and signal handlers made by installers. Both take effect when the container is built (all
/// declarations of a container before its handlers) on the bus resolved from it, and are withdrawn when it is
/// disposed.
/// </summary>
public static class SignalContainerExtensions
{
    public static SignalDeclaration DeclareSignal<T>(this DiContainer container)
    {
        var declaration = new SignalDeclaration(typeof(T));
        container.AddBuildAction(0, c =>
        {
            var bus = c.Resolve<SignalBus>();
            bus.Declare(declaration);
            c.AddDisposeAction(() => bus.Withdraw(typeof(T)));
        });
        return declaration;
    }

    public static SignalBindingBuilder<T> BindSignal<T>(this DiContainer container) => new(container);
}

public sealed class SignalBindingBuilder<T>
{
    private readonly DiContainer _container;
    private bool _bound;

    internal SignalBindingBuilder(DiContainer container) => _container = container;

    public void ToMethod(Action<T> handler) => Bind(_ => handler);

    public void ToMethod(Action handler) => Bind(_ => _ => handler());

    /// <summary>A method of <typeparamref name="THandler"/>, resolved from the container at the first fire.</summary>
    public void ToMethod<THandler>(Func<THandler, Action<T>> method) where THandler : notnull =>
        Bind(c =>
        {
            Action<T>? handler = null;
            return s => (handler ??= method(c.Resolve<THandler>()))(s);
        });

    public void ToMethod<THandler>(Func<THandler, Action> method) where THandler : notnull =>
        Bind(c =>
        {
            Action? handler = null;
            return _ => (handler ??= method(c.Resolve<THandler>()))();
        });

    /// <summary>A new <typeparamref name="TCommand"/> made by the container for every fire, then its Execute(signal) or Execute().</summary>
    public void ToCommand<TCommand>() where TCommand : notnull
    {
        var execute = FindExecute(typeof(TCommand));
        var takesSignal = execute.GetParameters().Length == 1;
        Bind(c => s =>
        {
            var command = c.Instantiate<TCommand>();
            var result = execute.Invoke(command, BindingFlags.DoNotWrapExceptions, null, takesSignal ? [s] : [], null);
            if (result is Task task)
                task.ContinueWith(t => Log.Write(LogLevel.Error,
                        $"SignalBindingBuilder: command failed command=\"{typeof(TCommand).Name}\", error=\"{t.Exception!.InnerException?.Message}\"", null, t.Exception),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        });
    }

    /// <summary>Counts as a subscriber and does nothing.</summary>
    public void ToNothing() => Bind(_ => _ => { });

    private static MethodInfo FindExecute(Type command)
    {
        var methods = command.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == "Execute").ToList();
        return methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(typeof(T)))
               ?? methods.FirstOrDefault(m => m.GetParameters().Length == 0)
               ?? throw new InvalidOperationException($"SignalBindingBuilder: no Execute method command=\"{command.Name}\", signal=\"{typeof(T).Name}\"");
    }

    private void Bind(Func<DiContainer, Action<T>> make)
    {
        if (_bound) throw new InvalidOperationException($"SignalBindingBuilder: signal bound twice type=\"{typeof(T).Name}\"");
        _bound = true;
        _container.AddBuildAction(1, c =>
        {
            var bus = c.Resolve<SignalBus>();
            var handler = make(c);
            bus.Subscribe(handler);
            c.AddDisposeAction(() => bus.TryUnsubscribe(handler));
        });
    }
}

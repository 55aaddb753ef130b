using Engine.Logging;

namespace Engine.Signals;

/// <summary>Settings of a declared signal type. A signal without subscribers logs a warning unless it is optional.</summary>
public sealed class SignalDeclaration
{
    public SignalDeclaration(Type signalType) => SignalType = signalType;

    public Type SignalType { get; }
    public bool RequiresSubscriber { get; private set; } = true;

    /// <summary>Firing it with nobody subscribed is fine and reported nowhere.</summary>
    public SignalDeclaration OptionalSubscriber()
    {
        RequiresSubscriber = false;
        return this;
    }

    public SignalDeclaration RequireSubscriber()
    {
        RequiresSubscriber = true;
        return this;
    }
}

/// <summary>
/// Typed signals, delivered synchronously on the caller's thread. The run has one bus, in the project container;
/// scenes subscribe to it and their signal bindings end with their container.
///
/// - Every signal type, interfaces included, must be declared before it is subscribed to or fired; a type declared
///   again (another container) keeps its first settings and stays declared until every declarer is gone.
/// - <see cref="Fire{T}"/> reaches the subscribers of the signal's own type, then those of every declared interface
///   it implements (interfaces not declared are skipped), each subscription in subscription order and each handler
///   once per fire even when it is subscribed under several of those types.
/// - A fire that reaches nobody logs a warning unless the signal's own type is declared optional.
/// - Subscribing or unsubscribing during a fire is safe: a handler unsubscribed is not called any more, one
///   subscribed is first called at the next fire. A handler that throws ends the fire; the firer sees the error.
/// </summary>
public sealed class SignalBus
{
    private sealed class Subscription
    {
        public readonly Delegate Key;
        public readonly Action<object> Invoke;
        public bool Active = true;

        public Subscription(Delegate key, Action<object> invoke)
        {
            Key = key;
            Invoke = invoke;
        }
    }

    private sealed class Declaration
    {
        public readonly SignalDeclaration Settings;
        public int Count = 1;
        public Subscription[] Subscriptions = [];

        public Declaration(SignalDeclaration settings) => Settings = settings;
    }

    private readonly Dictionary<Type, Declaration> _declarations = new();
    private readonly Dictionary<Type, Declaration[]> _targets = new();

    public SignalDeclaration DeclareSignal<T>() => Declare(new SignalDeclaration(typeof(T)));

    public bool IsDeclared<T>() => _declarations.ContainsKey(typeof(T));

    internal SignalDeclaration Declare(SignalDeclaration declaration)
    {
        _targets.Clear();
        if (_declarations.TryGetValue(declaration.SignalType, out var existing))
        {
            existing.Count++;
            return existing.Settings;
        }
        _declarations[declaration.SignalType] = new Declaration(declaration);
        return declaration;
    }

    internal void Withdraw(Type signalType)
    {
        if (!_declarations.TryGetValue(signalType, out var declaration) || --declaration.Count > 0) return;
        _declarations.Remove(signalType);
        _targets.Clear();
    }

    public void Subscribe<T>(Action<T> handler) => Add(typeof(T), handler, s => handler((T)s));

    public void Subscribe<T>(Action handler) => Add(typeof(T), handler, _ => handler());

    public void Unsubscribe<T>(Action<T> handler) => Remove(typeof(T), handler, true);

    public void Unsubscribe<T>(Action handler) => Remove(typeof(T), handler, true);

    public bool TryUnsubscribe<T>(Action<T> handler) => Remove(typeof(T), handler, false);

    public bool TryUnsubscribe<T>(Action handler) => Remove(typeof(T), handler, false);

    public void Fire<T>(T signal)
    {
        if (signal is null) throw new ArgumentNullException(nameof(signal));
        var type = typeof(T).IsValueType ? typeof(T) : signal.GetType();
        var targets = TargetsOf(type);
        object boxed = signal;
        var delivered = 0;
        List<Delegate>? seen = targets.Length > 1 ? new List<Delegate>() : null;
        foreach (var target in targets)
        {
            foreach (var subscription in target.Subscriptions)
            {
                if (!subscription.Active) continue;
                if (seen != null)
                {
                    if (seen.Contains(subscription.Key)) continue;
                    seen.Add(subscription.Key);
                }
                delivered++;
                subscription.Invoke(boxed);
            }
        }
        if (delivered == 0 && targets[0].Settings.RequiresSubscriber)
            Log.Warning($"SignalBus: fired without subscribers type=\"{type.Name}\"");
    }

    private Declaration[] TargetsOf(Type type)
    {
        if (_targets.TryGetValue(type, out var targets)) return targets;
        var own = DeclarationOf(type);
        var list = new List<Declaration> { own };
        foreach (var face in type.GetInterfaces())
            if (_declarations.TryGetValue(face, out var declaration)) list.Add(declaration);
        return _targets[type] = list.ToArray();
    }

    private Declaration DeclarationOf(Type type) =>
        _declarations.TryGetValue(type, out var declaration)
            ? declaration
            : throw new InvalidOperationException($"SignalBus: signal is not declared type=\"{type.Name}\"");

    private void Add(Type type, Delegate key, Action<object> invoke)
    {
        ArgumentNullException.ThrowIfNull(key);
        var declaration = DeclarationOf(type);
        foreach (var s in declaration.Subscriptions)
            if (s.Key.Equals(key)) throw new InvalidOperationException($"SignalBus: handler already subscribed type=\"{type.Name}\"");
        declaration.Subscriptions = [.. declaration.Subscriptions, new Subscription(key, invoke)];
    }

    private bool Remove(Type type, Delegate key, bool required)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_declarations.TryGetValue(type, out var declaration))
            return required ? throw new InvalidOperationException($"SignalBus: signal is not declared type=\"{type.Name}\"") : false;
        var index = Array.FindIndex(declaration.Subscriptions, s => s.Key.Equals(key));
        if (index < 0)
            return required ? throw new InvalidOperationException($"SignalBus: handler is not subscribed type=\"{type.Name}\"") : false;
        declaration.Subscriptions[index].Active = false;
        declaration.Subscriptions = [.. declaration.Subscriptions.Where((_, i) => i != index)];
        return true;
    }
}

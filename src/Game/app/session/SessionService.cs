using Engine.Container;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.App.Session;

/// <summary>
/// Watches for ten seconds without input (<see cref="AppInactiveSignal"/>) and forwards every error the engine log
/// receives to the log server as a client error. Warnings and info lines are never forwarded.
/// </summary>
public sealed class SessionService : IInitializable, ITickable, IDisposable, ILogSink
{
    public const double SecondsToIdle = 10.0;

    private readonly SignalBus _signalBus;
    private readonly IClientErrorReporter _reporter;
    private readonly IGameClock _clock;
    private readonly InputState? _input;
    private double _lastActiveTime;
    private bool _subscribed;
    private IDisposable? _logListening;
    private SynchronizationContext? _mainContext;
    private int _mainThread;

    public SessionService(SignalBus signalBus, IClientErrorReporter reporter, IGameClock clock, [InjectOptional] InputState? input = null)
    {
        _signalBus = signalBus;
        _reporter = reporter;
        _clock = clock;
        _input = input;
    }

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _mainContext = SynchronizationContext.Current;
        _mainThread = Environment.CurrentManagedThreadId;
        _logListening = Log.ListenToHost(this);
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _logListening?.Dispose();
        _logListening = null;
    }

    void ILogSink.Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error) return;
        var type = entry.Exception != null ? "exception" : "error";
        var stack = entry.Exception?.StackTrace ?? entry.StackTrace ?? "";
        var message = entry.Message;
        // Sending belongs to the main thread; an error logged elsewhere is handed over.
        if (Environment.CurrentManagedThreadId != _mainThread && _mainContext != null)
            _mainContext.Post(_ => HandleException(message, stack, type), null);
        else
            HandleException(message, stack, type);
    }

    /// <summary>An error or exception of the engine log: posted as a client error.</summary>
    public void HandleException(string condition, string stackTrace, string errorType) => _reporter.Report(errorType, condition, stackTrace);

    public void Tick() => Tick(HasInput());

    /// <summary>One frame of the inactivity detector with the frame's input state.</summary>
    public void Tick(bool hasInput)
    {
        var time = _clock.Time;
        var elapsed = time - _lastActiveTime;
        var crossedEarlier = elapsed >= SecondsToIdle && elapsed - _clock.DeltaTime >= SecondsToIdle;
        if (hasInput)
        {
            _lastActiveTime = time;
            if (elapsed >= SecondsToIdle) _signalBus.Fire(new AppInactiveSignal(false));
        }
        else if (elapsed >= SecondsToIdle && !crossedEarlier)
        {
            _signalBus.Fire(new AppInactiveSignal(true));
        }
    }

    private bool HasInput()
    {
        if (_input == null) return false;
        return _input.AnyKey || _input.TouchCount > 0 || _input.GetMouseButton(0) || _input.GetMouseButton(1) || _input.GetMouseButton(2);
    }
}

/*
 * Runs scripted lobby tutorials from trigger to saved completion. TutorialsManager skips those the
 * state storage already marks as done and builds and initializes a TutorialController for the
 * others. The controller has the two factories turn the tutorial's conditions and step configs
 * into live objects through the container, then listens to the conditions and plays the steps in
 * order once they all hold. GenericTutorialStepExecutor links a step config to the presenter that
 * shows it. Initialization must come before execution, and disposing the manager cancels the runs
 * in flight through their controllers.
 */
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Tasks;

namespace Bubbles.Lobby.Tutorials;

public interface IConditionController
{
    bool IsConditionReached { get; }
    /// <summary>
    /// Raised to make the tutorial controller look again; it then reads IsConditionReached on all
    /// its conditions and ignores which one raised the event.
    /// </summary>
    event Action<IConditionController>? ConditionStateChanged;
}

public interface ITutorialStepExecutor
{
    /// <summary>
    /// The returned task marks the end of the step, because the next step starts only when it
    /// completes. On cancellation it may either throw or simply return; the controller treats both
    /// as a cancelled run.
    /// </summary>
    Task ExecuteAsync(CancellationToken cancellationToken);
}

public interface ITutorialStepPresenter
{
    Task PresentAsync(CancellationToken cancellationToken);
}

public interface ITutorialController : IInitializable, IDisposable
{
    ITutorial Tutorial { get; }
    bool IsExecuting { get; }
}

public interface ITutorialsStateStorage
{
    bool IsExecuted(ITutorial tutorial);
    void SetExecuted(ITutorial tutorial);
}

/// <summary>
/// The executed flags, one integer preference per tutorial ("Tutorials.{name}.Executed", 1 meaning done). A flag is
/// saved at once with the rest of the preferences, so a finished tutorial stays finished after a crash.
/// </summary>
public sealed class TutorialsStateStorage : ITutorialsStateStorage
{
    private readonly IPreferences _prefs;

    public TutorialsStateStorage(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    /// <summary>
    /// The name is the flag's identity: a tutorial named "Shop" is kept under
    /// "Tutorials.Shop.Executed". Renaming a tutorial makes it count as new, and two tutorials with
    /// the same name share one flag.
    /// </summary>
    public static string Key(ITutorial tutorial) => $"Tutorials.{tutorial.TutorialName}.Executed";

    /// <summary>
    /// Only the exact value 1 counts as done; any other stored number leaves the tutorial to play.
    /// </summary>
    public bool IsExecuted(ITutorial tutorial) => _prefs.GetInt(Key(tutorial)) == 1;

    public void SetExecuted(ITutorial tutorial)
    {
        _prefs.SetInt(Key(tutorial), 1);
        _prefs.Save();
    }
}

/// <summary>Builds a condition's controller kind with the record as an extra argument and the lobby's services for the rest.</summary>
public sealed class ConditionControllerFactory
{
    private readonly DiContainer _container;

    public ConditionControllerFactory(DiContainer container) => _container = container;

    public IConditionController Create(ICondition condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // The type comes from the condition itself, so the compiler can't check it. A type that
        // does not implement IConditionController gives null from the cast and fails here, with
        // its name in the message.
        return _container.Instantiate(condition.ControllerType, condition) as IConditionController
            ?? throw new InvalidOperationException($"ConditionControllerFactory: not a condition controller, type=\"{condition.ControllerType.Name}\"");
    }
}

public sealed class TutorialStepExecutorFactory
{
    private readonly DiContainer _container;

    public TutorialStepExecutorFactory(DiContainer container) => _container = container;

    public ITutorialStepExecutor Create(ITutorialStepConfig step)
    {
        ArgumentNullException.ThrowIfNull(step);
        return _container.Instantiate(step.ExecutorType, step) as ITutorialStepExecutor
            ?? throw new InvalidOperationException($"TutorialStepExecutorFactory: not a step executor, type=\"{step.ExecutorType.Name}\"");
    }
}

/// <summary>Plays a step through its presenter, which is built (and initialized) long before the step plays.</summary>
public sealed class GenericTutorialStepExecutor<TStep, TPresenter> : ITutorialStepExecutor, IInitializable, IDisposable
    where TStep : ITutorialStepConfig
    where TPresenter : class, ITutorialStepPresenter
{
    private readonly TStep _step;
    private readonly DiContainer _container;
    /// <summary>
    /// Null before Initialize and again after Dispose; ExecuteAsync throws in both states.
    /// </summary>
    private TPresenter? _presenter;

    public GenericTutorialStepExecutor(TStep step, DiContainer container)
    {
        _step = step;
        _container = container;
    }

    public void Initialize()
    {
        // The step is handed over as an extra argument, so the presenter's constructor can take it
        // beside its container services.
        _presenter = _container.Instantiate<TPresenter>(_step);
        (_presenter as IInitializable)?.Initialize();
    }

    public Task ExecuteAsync(CancellationToken cancellationToken) =>
        _presenter?.PresentAsync(cancellationToken) ?? throw new InvalidOperationException($"GenericTutorialStepExecutor: not initialized, step=\"{typeof(TStep).Name}\"");

    public void Dispose()
    {
        (_presenter as IDisposable)?.Dispose();
        _presenter = null;
    }
}

/// <summary>
/// One tutorial for one lobby visit: it watches its conditions and, once all hold, stops watching and plays the steps
/// one after another, then marks the tutorial executed. A cancelled run (the lobby went), a run stopped because the
/// Tutorials feature was switched off, and a run whose step threw leave it unmarked, so a later visit plays it again.
/// </summary>
public sealed class TutorialController : ITutorialController
{
    private readonly ITutorialsStateStorage _storage;
    private readonly IFeaturesModel _features;
    private readonly ConditionControllerFactory _conditionFactory;
    private readonly TutorialStepExecutorFactory _stepFactory;
    private readonly List<IConditionController> _conditions = new();
    private readonly List<ITutorialStepExecutor> _executors = new();
    /// <summary>
    /// Doubles as the "alive" mark: null before Initialize and after Dispose, and TryStart refuses
    /// to launch while it is null.
    /// </summary>
    private CancellationTokenSource? _lifetime;
    private bool _initialized;
    /// <summary>
    /// True while the handlers are attached, so Unsubscribe does its work once even though both
    /// TryStart and Dispose call it.
    /// </summary>
    private bool _subscribed;

    public TutorialController(ITutorial tutorial, ITutorialsStateStorage storage, IFeaturesModel features,
        ConditionControllerFactory conditionFactory, TutorialStepExecutorFactory stepFactory)
    {
        Tutorial = tutorial ?? throw new ArgumentNullException(nameof(tutorial));
        _storage = storage;
        _features = features;
        _conditionFactory = conditionFactory;
        _stepFactory = stepFactory;
    }

    public ITutorial Tutorial { get; }
    public bool IsExecuting { get; private set; }

    /// <summary>The run in flight, for those who wait for it; completed when none was launched.</summary>
    public Task Run { get; private set; } = Task.CompletedTask;

    public void Initialize()
    {
        // A second call does nothing, and neither does a call after a completed Initialize and a
        // Dispose, since _initialized is never reset.
        if (_initialized || _lifetime != null || _storage.IsExecuted(Tutorial)) return;
        _lifetime = new CancellationTokenSource();
        foreach (var condition in Tutorial.Conditions)
        {
            var controller = _conditionFactory.Create(condition);
            // Attached before the conditions are initialized, so a change raised during their
            // start-up does reach TryStart, which ignores it until _initialized is set.
            controller.ConditionStateChanged += OnConditionStateChanged;
            _conditions.Add(controller);
        }
        _subscribed = true;
        foreach (var step in Tutorial.TutorialSteps) _executors.Add(_stepFactory.Create(step));
        // Steps are initialized before conditions, so every presenter is ready by the time a
        // condition can launch the run.
        foreach (var executor in _executors) (executor as IInitializable)?.Initialize();
        foreach (var condition in _conditions) (condition as IInitializable)?.Initialize();
        _initialized = true;
        // Catches conditions that already hold and will raise no further event. A tutorial without
        // conditions starts here too, as TrueForAll is true for an empty list.
        TryStart();
    }

    private bool ConditionsReached => _conditions.TrueForAll(c => c.IsConditionReached);

    private void OnConditionStateChanged(IConditionController _) => TryStart();

    private void TryStart()
    {
        if (!_initialized || IsExecuting || _lifetime == null || !ConditionsReached) return;
        // Detaching before the launch makes this a single attempt per controller: a run that fails
        // or is stopped is not started again by a later condition change.
        Unsubscribe();
        // RunAsync runs synchronously up to its first incomplete await, so IsExecuting is already
        // set, and early steps may even be finished, before Run is assigned.
        Run = RunAsync(_lifetime.Token);
        Run.Forget();
    }

    private async Task RunAsync(CancellationToken token)
    {
        IsExecuting = true;
        try
        {
            Log.Info($"TutorialController: started, tutorial=\"{Tutorial.TutorialName}\"");
            for (var i = 0; i < _executors.Count; i++)
            {
                // Checked before each step, so switching the feature off lets the current step
                // finish and stops the run ahead of the next one.
                if (!_features.IsFeatureEnabled(FeatureType.Tutorials))
                {
                    Log.Info($"TutorialController: stopped, the feature is off, tutorial=\"{Tutorial.TutorialName}\", step=\"{i}\"");
                    return;
                }
                // After a cancel the remaining steps are passed over without being executed. With
                // three steps and a cancel during step 0, steps 1 and 2 land here and the check
                // after the loop ends the run.
                if (token.IsCancellationRequested) continue;
                try
                {
                    // Only a cancellation that comes from this run's token is swallowed. An
                    // OperationCanceledException from elsewhere reaches the outer catch and counts
                    // as a failed step.
                    await _executors[i].ExecuteAsync(token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                }
            }
            // Also covers a step that returned normally although the token was cancelled, which
            // would otherwise be saved as executed.
            if (token.IsCancellationRequested) return;
            _storage.SetExecuted(Tutorial);
            Log.Info($"TutorialController: executed, tutorial=\"{Tutorial.TutorialName}\"");
        }
        catch (Exception e)
        {
            Log.Warning($"TutorialController: a step failed, the tutorial stays to do, tutorial=\"{Tutorial.TutorialName}\", error=\"{e.Message}\"");
        }
        finally
        {
            IsExecuting = false;
        }
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var condition in _conditions) condition.ConditionStateChanged -= OnConditionStateChanged;
    }

    public void Dispose()
    {
        Unsubscribe();
        var lifetime = _lifetime;
        // Cleared before Cancel, because cancelling can run continuations synchronously and
        // TryStart must already see the controller as gone.
        _lifetime = null;
        if (lifetime != null)
        {
            lifetime.Cancel();
            lifetime.Dispose();
        }
        // Executors go after the cancel, so a running step is told to stop before its presenter is
        // disposed.
        foreach (var executor in _executors) (executor as IDisposable)?.Dispose();
        foreach (var condition in _conditions) (condition as IDisposable)?.Dispose();
        _executors.Clear();
        _conditions.Clear();
    }
}

/// <summary>
/// The module's last start-up step: every lobby tutorial not yet executed on this device gets a controller, started
/// at once. The controllers live until the lobby goes.
/// </summary>
public sealed class TutorialsManager : IVistasInitializable, IDisposable
{
    public const int Order = 101;

    private readonly IReadOnlyList<ITutorial> _tutorials;
    private readonly ITutorialsStateStorage _storage;
    private readonly DiContainer _container;
    private readonly List<ITutorialController> _controllers = new();

    public TutorialsManager(IReadOnlyList<ITutorial> tutorials, ITutorialsStateStorage storage, DiContainer container)
    {
        _tutorials = tutorials ?? throw new ArgumentNullException(nameof(tutorials));
        _storage = storage;
        _container = container;
    }

    public int InitializationOrder => Order;

    public IReadOnlyList<ITutorialController> Controllers => _controllers;

    /// <summary>
    /// Returns without waiting for the tutorials to play; a run goes on by itself and is reachable
    /// through its controller.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        _controllers.Clear();
        foreach (var tutorial in _tutorials)
        {
            if (_storage.IsExecuted(tutorial)) continue;
            try
            {
                // Only the tutorial is passed in; the container supplies the controller's other
                // constructor arguments.
                var controller = _container.Instantiate<TutorialController>(tutorial);
                // Added before Initialize, so a controller that throws halfway is still in the
                // list and gets disposed with the rest.
                _controllers.Add(controller);
                controller.Initialize();
            }
            catch (Exception e)
            {
                // One broken tutorial must not keep the others from the player.
                Log.Error($"TutorialsManager: a tutorial did not start, tutorial=\"{tutorial.TutorialName}\", error=\"{e.Message}\"");
            }
        }
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var controller in _controllers) controller.Dispose();
        _controllers.Clear();
    }
}

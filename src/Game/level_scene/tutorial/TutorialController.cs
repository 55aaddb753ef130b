using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Prefs;
using Engine.Tasks;

namespace Bubbles.Tutorial;

/// <summary>
/// The in-level tutorial's sequencer. It holds the level's introduction while the step's intro popup is open, then
/// runs the step's other entries one after another in ascending sub-step number (gaps skipped, never above the entry
/// count), each carried out by whichever presenter locks its handle, and shows a popup when a presenter asks for one.
/// </summary>
/// <remarks>
/// Tutorials are a feature switch ("Tutorials.Enabled"), and a step the player has gone through to its end is not
/// shown again: its key "Tutorial.&lt;Step&gt;.Shown" is kept in the preferences.
/// </remarks>
public sealed class TutorialController : IInitializable, IDisposable
{
    private readonly List<TutorialStepEntry> _entries = new();
    private readonly ITutorialPopupPresenter _popupPresenter;
    private readonly LevelsModel _levelsModel;
    private readonly ITutorialResources _resources;
    private readonly BubbleLevelInteractionModel _interaction;
    private readonly IBubbleLevelController _levelController;
    private readonly MessageDispatcher _dispatcher;
    private readonly IFeaturesModel? _features;
    private readonly IPreferences? _prefs;
    private readonly MessageHandler _onIntroFinished;
    private readonly MessageHandler _onNextStepTriggered;
    private bool _disposed;
    private bool _subscribed;

    public TutorialController(ITutorialPopupPresenter popupPresenter, LevelsModel levelsModel, ITutorialResources resources,
        BubbleLevelInteractionModel interaction, IBubbleLevelController levelController, MessageDispatcher dispatcher,
        [InjectOptional] IFeaturesModel? features = null, [InjectOptional] IPreferences? prefs = null)
    {
        _popupPresenter = popupPresenter ?? throw new ArgumentNullException(nameof(popupPresenter));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
        _interaction = interaction ?? throw new ArgumentNullException(nameof(interaction));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _features = features;
        _prefs = prefs;
        _onIntroFinished = _ => HandleIntroFinishedAsync().Forget();
        _onNextStepTriggered = m => NextStepTriggeredAsync(m.Data is int n ? n : -1).Forget();
    }

    public static string StartingMessage => MessageDispatcherEx.ToMessageName(TutorialMessageTypes.LevelTutorialStepStarting);
    public static string CompletedMessage => MessageDispatcherEx.ToMessageName(TutorialMessageTypes.LevelTutorialStepCompleted);
    public static string NextStepTriggeredMessage => MessageDispatcherEx.ToMessageName(TutorialMessageTypes.LevelTutorialNextStepTriggered);

    public static string ShownKey(TutorialStep step) => $"Tutorial.{step}.Shown";

    /// <summary>Raised for each sub-step; a listener that carries it out locks the handle inside the call and releases it when done.</summary>
    public event Action<TutorialStepEntry, IDeferredInvocation>? TutorialSubStepExecuting;

    public IReadOnlyList<TutorialStepEntry> Entries => _entries;

    /// <summary>The sub-step sequence has run to its end.</summary>
    public bool IsSequenceFinished { get; private set; }

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _levelController.LevelIntroduced += OnLevelIntroduced;
        _dispatcher.AddListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
        _dispatcher.AddListener(NextStepTriggeredMessage, _onNextStepTriggered, immediate: true);
        var step = _levelsModel.TutorialStep;
        if (step == TutorialStep.None) return;
        if (_features != null && !_features.IsFeatureEnabled(FeatureType.Tutorials))
        {
            Log.Info($"TutorialController: tutorials are switched off, step=\"{step}\"");
            return;
        }
        if (_prefs != null && _prefs.GetInt(ShownKey(step)) > 0)
        {
            Log.Info($"TutorialController: the step was shown before, step=\"{step}\"");
            return;
        }
        _entries.AddRange(_resources.FindEntries(step));
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _levelController.LevelIntroduced -= OnLevelIntroduced;
            _dispatcher.RemoveListener(LevelMessages.IntroFinished, _onIntroFinished, immediate: true);
            _dispatcher.RemoveListener(NextStepTriggeredMessage, _onNextStepTriggered, immediate: true);
        }
        _disposed = true;
    }

    private void OnLevelIntroduced(IDeferredInvocation introduced) => HoldIntroAsync(introduced).Forget();

    private async Task HoldIntroAsync(IDeferredInvocation introduced)
    {
        var hold = introduced.Lock();
        try
        {
            var entry = _entries.FirstOrDefault(e => e.IsIntroPopup);
            if (entry == null) return;
            Send(StartingMessage, entry.SubStepIdx);
            await ShowTutorialPopupAsync(entry);
            Send(CompletedMessage, entry.SubStepIdx);
        }
        finally
        {
            hold.Dispose();
        }
    }

    private async Task HandleIntroFinishedAsync()
    {
        if (_entries.Count == 0) return;
        Log.Info($"TutorialController: the introduction finished, the sub-steps start, step=\"{_levelsModel.TutorialStep}\"");
        for (var i = 0; i <= _entries.Count; i++)
        {
            var index = i;
            var entry = _entries.FirstOrDefault(e => e.SubStepIdx == index && !e.IsIntroPopup);
            if (entry == null || _disposed) continue;
            Send(StartingMessage, i);
            await ExecuteTutorialSubStepAsync(entry);
            Send(CompletedMessage, i);
        }
        if (_disposed) return;
        IsSequenceFinished = true;
        if (_prefs != null)
        {
            _prefs.SetInt(ShownKey(_levelsModel.TutorialStep), 1);
            _prefs.Save();
        }
    }

    private async Task ExecuteTutorialSubStepAsync(TutorialStepEntry entry)
    {
        var handle = new AwaitableDeferredInvocation(null, lockOnCreation: false);
        TutorialSubStepExecuting?.Invoke(entry, handle);
        await handle.WaitForInvocationAsync().SuppressCancellation();
    }

    private async Task NextStepTriggeredAsync(int subStep)
    {
        var entry = _entries.FirstOrDefault(e => e.SubStepIdx == subStep);
        if (entry == null || _disposed) return;
        // The popup waits for the player: held, not watched for a hang.
        using (_interaction.HoldInteraction())
        {
            Send(StartingMessage, entry.SubStepIdx);
            await ShowTutorialPopupAsync(entry);
            Send(CompletedMessage, entry.SubStepIdx);
        }
    }

    private Task ShowTutorialPopupAsync(TutorialStepEntry entry)
    {
        var closed = new TaskCompletionSource();
        _popupPresenter.ShowTutorialPopup(new TutorialPopupProps(entry), () => closed.TrySetResult());
        return closed.Task;
    }

    // Nothing is sent once the scene is torn down: the dispatcher then belongs to a scene that is gone.
    private void Send(string message, int subStep)
    {
        if (_disposed) return;
        _dispatcher.SendMessageData(message, subStep);
    }
}

/*
 * Puts the tutorial's interactive sub-steps on screen over a running level. When the controller
 * raises TutorialSubStepExecuting, an overlay presenter whose step and sub-step match takes a lock
 * on the sub-step's end, shows its view, polls until the player has made the expected move, then
 * removes the view and releases the lock. The derived presenters decide where the cut-out goes and
 * what ends the wait: a dispatcher message or a shooter event. The booster presenter shows no
 * overlay and instead turns a dispatcher message into a request for the next step. Initialize must
 * have run before a sub-step is raised, or the presenter misses it; the installer pairs presenters
 * with steps and templates.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Tutorial
{
    /// <summary>
    /// What the overlay presenters share: the match on step and sub-step, the executing-end lock, the overlay's life
    /// and the wait for the player, all ended by the presenter's own disposal so that nothing waits past the scene.
    /// </summary>
    public abstract class OverlayTutorialPresenter<TView> : IInitializable, IDisposable where TView : BaseTutorialView
    {
        private readonly TutorialController _controller;
        /// <summary>
        /// Cancelled in Dispose but not disposed itself, so Lifetime can still be read by the
        /// exception filters of a run that finishes after the presenter's disposal.
        /// </summary>
        private readonly CancellationTokenSource _lifetime = new();
        /// <summary>
        /// Lets Initialize and Dispose be called repeatedly without a second subscription or a
        /// stray removal. The lifetime stays cancelled after Dispose, so a presenter serves one
        /// scene only.
        /// </summary>
        private bool _subscribed;

        protected OverlayTutorialPresenter(TutorialController controller, TutorialStep step, int subStep, Template viewTemplate,
            BubbleLevelInteractionModel interaction, UIFrame? uiFrame)
        {
            _controller = controller ?? throw new ArgumentNullException(nameof(controller));
            Step = step;
            SubStep = subStep;
            ViewTemplate = viewTemplate ?? throw new ArgumentNullException(nameof(viewTemplate));
            Interaction = interaction ?? throw new ArgumentNullException(nameof(interaction));
            // May be null: the overlay is then created without a parent.
            UiFrame = uiFrame;
        }

        public TutorialStep Step { get; }
        public int SubStep { get; }
        public Template ViewTemplate { get; }
        protected BubbleLevelInteractionModel Interaction { get; }
        protected UIFrame? UiFrame { get; }
        protected CancellationToken Lifetime => _lifetime.Token;

        /// <summary>The overlay now up, none between sub-steps.</summary>
        public TView? View { get; private set; }

        public void Initialize()
        {
            if (_subscribed) return;
            _subscribed = true;
            _controller.TutorialSubStepExecuting += OnTutorialSubStepExecuting;
        }

        /// <summary>
        /// Stops new runs first, then cancels the lifetime. A run that is polling ends with a
        /// cancellation, and its finally blocks detach the listener, destroy the overlay and free
        /// the lock. A run still fading does not watch this token; it notices once the fade is over
        /// or the view is destroyed.
        /// </summary>
        public void Dispose()
        {
            if (_subscribed) _controller.TutorialSubStepExecuting -= OnTutorialSubStepExecuting;
            _subscribed = false;
            if (!_lifetime.IsCancellationRequested) _lifetime.Cancel();
        }

        private void OnTutorialSubStepExecuting(TutorialStepEntry entry, IDeferredInvocation executingEndHandle)
        {
            // Both values must match, because several presenters can serve one step. In the tap
            // variant two are bound to ShootInteractive, with 0 and 1, and an entry with index 1
            // gets past this line only in the second.
            if (entry.TutorialStep != Step || entry.SubStepIdx != SubStep) return;
            // Taken before the handler returns, while the controller is still raising the event.
            // Taken after an await, it could come too late to hold the sub-step open.
            var endLock = executingEndHandle.Lock();
            // Nobody awaits this task, so RunAsync has to deal with its own exceptions and owns
            // the lock from here on.
            RunAsync(entry, endLock).Forget();
        }

        /// <summary>
        /// Runs one sub-step from creation to removal. Whichever way it ends (done, overlay gone,
        /// disposal or error), the outer finally releases endLock, without which the tutorial would
        /// stay held at this sub-step.
        /// </summary>
        private async Task RunAsync(TutorialStepEntry entry, IDisposable endLock)
        {
            TView? view = null;
            try
            {
                // The frame is optional and may already be destroyed, so its canvas is touched
                // only after both checks.
                var parent = UiFrame != null && SceneObject.Exists(UiFrame) ? UiFrame.Canvas.Transform : null;
                view = ViewTemplate.Instantiate<TView>(parent);
                View = view;
                view.SetMessageText(entry.TutorialText);
                // Must come before the fade-in: the tap view places its cut-out again from the
                // stored screen point when it is first enabled, and this call is what stores that
                // point.
                PlaceCutOut(view, entry);
                // Blocks the player only while the overlay fades in. The lock has to be gone
                // before the wait starts, since the wait ends through the player's own move; using
                // also frees it on failure.
                using (Interaction.LockInteraction())
                {
                    // Skips the wait and the fade-out, but still passes through the finally below.
                    if (!await ShowAsync(view)) return;
                }
                Log.Info($"{GetType().Name}: overlay shown, step=\"{Step}\", subStep=\"{SubStep}\"");
                // Starts after the fade-in, so a move reported earlier is not counted. It stands
                // outside the try, so EndWait runs only once BeginWait has returned.
                BeginWait();
                try
                {
                    await GameTask.WaitUntil(IsDone, Lifetime);
                }
                finally
                {
                    // Detaches before the fade-out, and also when the wait is cancelled, so no
                    // handler of this run stays registered.
                    EndWait();
                }
                Log.Info($"{GetType().Name}: overlay done, step=\"{Step}\", subStep=\"{SubStep}\"");
                await HideAsync(view);
            }
            catch (OperationCanceledException) when (Lifetime.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                // Also catches a cancellation that did not come from this presenter's disposal.
                // The error is logged and the sub-step ends, so one broken overlay does not hold
                // up the tutorial.
                Log.Error($"{GetType().Name}: the tutorial sub-step failed, step=\"{Step}\", subStep=\"{SubStep}\", error=\"{e.Message}\"");
            }
            finally
            {
                View = null;
                // The view is null when instantiation failed, and may already be gone with its
                // scene. Its removal comes before the lock's release, so the next sub-step does
                // not start with this overlay still in place.
                if (view != null && SceneObject.Exists(view)) SceneObject.Destroy(view.SceneObject);
                endLock.Dispose();
            }
        }

        /// <summary>Fades the overlay in; false when the sub-step is to end at once (the overlay went).</summary>
        protected virtual async Task<bool> ShowAsync(TView view)
        {
            try
            {
                // The fade is tied to the view's destruction, not to Lifetime.
                await view.ShowAsync();
            }
            catch (OperationCanceledException) when (!Lifetime.IsCancellationRequested)
            {
                // The view was destroyed in mid-fade while the presenter lives on. If the
                // presenter was disposed too, the filter lets the exception through and RunAsync
                // ends quietly.
                return false;
            }
            return true;
        }

        /// <summary>
        /// A view destroyed during the fade-out counts as hidden, so the run still finishes
        /// normally.
        /// </summary>
        protected virtual async Task HideAsync(TView view)
        {
            try
            {
                await view.HideAsync();
            }
            catch (OperationCanceledException) when (!Lifetime.IsCancellationRequested)
            {
            }
        }

        /// <summary>
        /// Called once per run, on a new view that has its text but has not been shown.
        /// </summary>
        protected abstract void PlaceCutOut(TView view, TutorialStepEntry entry);
        protected abstract void BeginWait();
        /// <summary>
        /// Polled repeatedly until true, so it should only read state that the handlers set between
        /// BeginWait and EndWait.
        /// </summary>
        protected abstract bool IsDone();
        protected abstract void EndWait();

        /// <summary>
        /// Over one of the shooter's bubble slots (our shooter's aim container is the middle of the aim panel, far
        /// from the bubbles the player touches); the aim container when the view has no such slot.
        /// </summary>
        protected static void PlaceOverSlot(TView view, IBubbleShooterView? shooterView, int slot, Camera? camera)
        {
            // Nothing is placed without a shooter view: the cut-out keeps the centred position
            // from its template.
            if (shooterView == null) return;
            var slots = shooterView.BubbleLocationTransforms;
            // With slot 1, a list of two gives slots[1], while a list of one falls back to the aim
            // container.
            var at = slots.Count > slot ? slots[slot] : shooterView.AimHelperContainer;
            PlaceOver(view, at.Position, camera);
        }

        /// <summary>The world point under the cut-out as the main camera sees it; nothing when there is no camera.</summary>
        protected static void PlaceOver(TView view, Vector3 world, Camera? camera)
        {
            if (camera != null && SceneObject.Exists(camera)) view.SetCutOutPosition(world, camera);
        }
    }

    /// <summary>
    /// An overlay over one of the shooter's bubble slots that stays until the shooter reports the message the player's
    /// move sends.
    /// </summary>
    public abstract class ShooterSlotTutorialPresenter<TView> : OverlayTutorialPresenter<TView> where TView : BaseTutorialView
    {
        private readonly MessageDispatcher _dispatcher;
        private readonly IBubbleShooterView? _shooterView;
        private readonly Camera? _camera;
        private readonly string _doneMessage;
        private readonly int _slot;
        /// <summary>
        /// Kept in a field so that RemoveListener receives the same delegate AddListener was given.
        /// </summary>
        private readonly MessageHandler _onDone;
        private bool _done;

        /// <summary>
        /// The message and the slot are what tell the variants apart: Aiming with slot 0,
        /// ChangedShooterBubble with slot 1. Note that the controller comes fourth here but first
        /// in the base constructor.
        /// </summary>
        protected ShooterSlotTutorialPresenter(TutorialStep step, int subStep, Template viewTemplate, TutorialController controller,
            BubbleLevelInteractionModel interaction, MessageDispatcher dispatcher, UIFrame? uiFrame, IBubbleShooterView? shooterView,
            Camera? camera, string doneMessage, int slot)
            : base(controller, step, subStep, viewTemplate, interaction, uiFrame)
        {
            _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
            _shooterView = shooterView;
            _camera = camera;
            _doneMessage = doneMessage;
            _slot = slot;
            // Only the arrival of the message counts; its content is ignored.
            _onDone = _ => _done = true;
        }

        protected override void PlaceCutOut(TView view, TutorialStepEntry entry) => PlaceOverSlot(view, _shooterView, _slot, _camera);

        protected override void BeginWait() => _dispatcher.AddListener(_doneMessage, _onDone, immediate: true);
        protected override bool IsDone() => _done;
        protected override void EndWait() => _dispatcher.RemoveListener(_doneMessage, _onDone, immediate: true);
    }

    /// <summary>Aim variant, sub-step 0: the overlay over the bubble in front, where the player starts an aim, stays until they do.</summary>
    public sealed class ShowBubbleAimTutorialPresenter(TutorialStep step, int subStep, Template viewTemplate, TutorialController controller,
        BubbleLevelInteractionModel interaction, MessageDispatcher dispatcher, [InjectOptional] UIFrame? uiFrame = null,
        [InjectOptional] IBubbleShooterView? shooterView = null, [Inject(Id = CanvasExtensions.MainCameraName, Optional = true)] Camera? camera = null)
        : ShooterSlotTutorialPresenter<ShowBubbleAimTutorialView>(step, subStep, viewTemplate, controller, interaction, dispatcher, uiFrame,
            shooterView, camera, ShooterMessages.Aiming, slot: 0);

    /// <summary>Tap variant, sub-step 0 or 1: the overlay points at the entry's cell and stays until a bubble is fired.</summary>
    public sealed class ShowBubbleTapAreaTutorialPresenter : OverlayTutorialPresenter<ShowBubbleTapAreaTutorialView>
    {
        private readonly IBubbleDynamicUtils _dynamicUtils;
        private readonly IBubbleShooterController _shooter;
        private readonly Camera? _camera;
        private bool _fired;

        public ShowBubbleTapAreaTutorialPresenter(TutorialStep step, int subStep, Template viewTemplate, TutorialController controller,
            IBubbleDynamicUtils dynamicUtils, IBubbleShooterController shooter, BubbleLevelInteractionModel interaction,
            [InjectOptional] UIFrame? uiFrame = null, [Inject(Id = CanvasExtensions.MainCameraName, Optional = true)] Camera? camera = null)
            : base(controller, step, subStep, viewTemplate, interaction, uiFrame)
        {
            _dynamicUtils = dynamicUtils ?? throw new ArgumentNullException(nameof(dynamicUtils));
            _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
            _camera = camera;
        }

        /// <summary>
        /// The cell comes from the entry, so sub-steps 0 and 1 can point at different bubbles with
        /// the same code.
        /// </summary>
        protected override void PlaceCutOut(ShowBubbleTapAreaTutorialView view, TutorialStepEntry entry) =>
            PlaceOver(view, _dynamicUtils.WorldFromGridPosition(entry.TapGridPosition), _camera);

        protected override void BeginWait()
        {
            // Cleared before subscribing, or a shot from an earlier run would end this wait at
            // once.
            _fired = false;
            _shooter.BubbleFiring += OnFiring;
        }

        /// <summary>
        /// A vanished overlay also ends the wait; otherwise the tutorial would wait for a shot with
        /// no hint on screen.
        /// </summary>
        protected override bool IsDone() => _fired || View == null || !SceneObject.Exists(View);
        protected override void EndWait() => _shooter.BubbleFiring -= OnFiring;

        protected override async Task HideAsync(ShowBubbleTapAreaTutorialView view)
        {
            // The wait may have ended because the view was destroyed, in which case there is
            // nothing to fade.
            if (!SceneObject.Exists(view)) return;
            // Unlike the base, holds the interaction lock until the fade-out is over, so the
            // player's next move waits for the overlay to go.
            using (Interaction.LockInteraction()) await base.HideAsync(view);
        }

        private void OnFiring(Bubbles.Grid.GridItemType _) => _fired = true;
    }

    /// <summary>
    /// The swap step, sub-step 1: the overlay over the next bubble (a tap on it swaps) stays until the shooter's bubbles
    /// are re-arranged (a swap or a shot).
    /// </summary>
    public sealed class ShowBubblesShooterTutorialPresenter(TutorialStep step, int subStep, Template viewTemplate, TutorialController controller,
        BubbleLevelInteractionModel interaction, MessageDispatcher dispatcher, [InjectOptional] UIFrame? uiFrame = null,
        [InjectOptional] IBubbleShooterView? shooterView = null, [Inject(Id = CanvasExtensions.MainCameraName, Optional = true)] Camera? camera = null)
        : ShooterSlotTutorialPresenter<ShowBubblesShooterTutorialView>(step, subStep, viewTemplate, controller, interaction, dispatcher, uiFrame,
            shooterView, camera, ShooterMessages.ChangedShooterBubble, slot: 1);

    /// <summary>The booster step: once a charged booster is in the shooter, asks the controller for the explaining popup (entry 1).</summary>
    public sealed class ChargeableBoosterTutorialPresenter : IInitializable, IDisposable
    {
        private readonly TutorialController _controller;
        private readonly MessageDispatcher _dispatcher;
        private readonly MessageHandler _onBoosterConsumed;
        /// <summary>
        /// The dispatcher works with names, so the enum value is converted once and the same string
        /// serves adding and removing.
        /// </summary>
        private readonly string _boosterAdded = MessageDispatcherEx.ToMessageName(ChargeableBoosterEvents.BoosterAddedToShooter);
        private bool _subscribed;
        /// <summary>
        /// Separate from _subscribed: that one covers the controller's event, this one the
        /// dispatcher listener, which exists only between the step's start and the booster's
        /// arrival.
        /// </summary>
        private bool _listening;

        public ChargeableBoosterTutorialPresenter(TutorialStep step, TutorialController controller, MessageDispatcher dispatcher)
        {
            Step = step;
            _controller = controller ?? throw new ArgumentNullException(nameof(controller));
            _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
            _onBoosterConsumed = _ => BoosterConsumed();
        }

        public TutorialStep Step { get; }

        public void Initialize()
        {
            if (_subscribed) return;
            _subscribed = true;
            _controller.TutorialSubStepExecuting += OnTutorialSubStepExecuting;
        }

        public void Dispose()
        {
            if (_subscribed) _controller.TutorialSubStepExecuting -= OnTutorialSubStepExecuting;
            _subscribed = false;
            StopListening();
        }

        /// <summary>
        /// Takes no lock on the handle, so the sub-step is not held open while the booster is
        /// awaited.
        /// </summary>
        private void OnTutorialSubStepExecuting(TutorialStepEntry entry, IDeferredInvocation executingEndHandle)
        {
            // Compares the step alone, whatever the sub-step index. The second check keeps a
            // further entry of the step from registering the listener twice.
            if (entry.TutorialStep != Step || _listening) return;
            _listening = true;
            _dispatcher.AddListener(_boosterAdded, _onBoosterConsumed, immediate: true);
        }

        private void BoosterConsumed()
        {
            // Comes before the send, so that _listening is already false when receivers react and
            // another booster message cannot trigger the same request again.
            StopListening();
            _dispatcher.SendMessageData(TutorialController.NextStepTriggeredMessage, 1);
        }

        private void StopListening()
        {
            // Makes the call harmless when nothing is registered, as when Dispose follows
            // BoosterConsumed.
            if (!_listening) return;
            _listening = false;
            _dispatcher.RemoveListener(_boosterAdded, _onBoosterConsumed, immediate: true);
        }
    }

    /// <summary>
    /// The level scene's tutorial: the sequencer, the popup, the entries (the variant's file, aim or tap by the
    /// preference "IsTapEnabled" read here once, then the shared file) and the sub-step presenters.
    /// </summary>
    public sealed class TutorialInstaller : Installer
    {
        private readonly LevelsModel _levelsModel;

        public TutorialInstaller(LevelsModel levelsModel) => _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));

        /// <summary>
        /// One template per tap sub-step, each with its own name; the digit matches the sub-step
        /// index passed with it below.
        /// </summary>
        public static readonly Template TapAreaView0 = ShowBubbleTapAreaTutorialView.CreateTemplate("ShowBubbleTapAreaTutorialView0");
        public static readonly Template TapAreaView1 = ShowBubbleTapAreaTutorialView.CreateTemplate("ShowBubbleTapAreaTutorialView1");
        public static readonly Template AimView = ShowBubbleAimTutorialView.CreateTemplate();
        public static readonly Template ShooterView = ShowBubblesShooterTutorialView.CreateTemplate();

        public override void InstallBindings(DiContainer container)
        {
            // Copied to a local that the resource lambda captures, so the loaded entries and the
            // bound presenters follow the same variant even if the preference changes before the
            // lambda runs.
            var tap = _levelsModel.IsTapEnabled;
            container.BindInterfacesAndSelfTo<TutorialController>().AsSingle().NonLazy();
            container.BindExecutionOrder<TutorialController>(-1);
            container.BindInterfacesAndSelfTo<TutorialPopupPresenter>().AsSingle();
            container.BindInterfacesAndSelfTo<TutorialStepEntryProvider>().AsSingle();
            // Places the entry provider (-2) ahead of the controller (-1) in execution order; keep
            // that relation when changing either number.
            container.BindExecutionOrder<TutorialStepEntryProvider>(-2);
            // IfNotBound leaves an existing binding with this id in place. The ids keep the two
            // TutorialResources bindings apart.
            container.Bind<TutorialResources>().WithId(TutorialResourceInjectId.AbIndependent).FromMethod(_ => TutorialResources.Load("common")).AsSingle().IfNotBound();
            container.Bind<TutorialResources>().WithId(TutorialResourceInjectId.AbRelated).FromMethod(_ => TutorialResources.Load(tap ? "tap" : "aim")).AsSingle();
            if (tap)
            {
                // The same type is bound twice, so the bindings are transient and told apart by
                // their arguments: step, sub-step and template. The container supplies the other
                // constructor parameters.
                container.BindInterfacesAndSelfTo<ShowBubbleTapAreaTutorialPresenter>().AsTransient()
                    .WithArguments(TutorialStep.ShootInteractive, 0, TapAreaView0);
                container.BindInterfacesAndSelfTo<ShowBubbleTapAreaTutorialPresenter>().AsTransient()
                    .WithArguments(TutorialStep.ShootInteractive, 1, TapAreaView1);
            }
            else
            {
                // The aim variant binds an overlay for sub-step 0 only, so a ShootInteractive
                // entry with index 1 would match no overlay presenter here.
                container.BindInterfacesAndSelfTo<ShowBubbleAimTutorialPresenter>().AsTransient()
                    .WithArguments(TutorialStep.ShootInteractive, 0, AimView);
            }
            // Bound in both variants. The 1 is the sub-step index, and no overlay is bound for
            // this step's index 0.
            container.BindInterfacesAndSelfTo<ShowBubblesShooterTutorialPresenter>().AsTransient()
                .WithArguments(TutorialStep.ShooterBubblesSwitch, 1, ShooterView);
            container.BindInterfacesAndSelfTo<ChargeableBoosterTutorialPresenter>().AsTransient()
                .WithArguments(TutorialStep.ChargeableBooster);
        }
    }
}

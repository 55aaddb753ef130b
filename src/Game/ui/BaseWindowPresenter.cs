/*
 * Runs a popup from opening to closing on top of UIFrame, and adds helpers that wait for windows
 * and their transitions. TryOpenWindow finds the view, subscribes to it and opens the window by
 * id; the view's events then reach the handlers here, which close the window or fire analytics
 * signals. View is the shared state: TryOpenWindow sets it and CloseWindow clears it, so
 * subscribing and unsubscribing must stay paired around it.
 */
using Bubbles.Analytics;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>
/// The presenter half of a popup: opens and closes its one window by id, listens to the view's buttons and reports
/// the popup analytics: opened after the in-transition, closed by the close button, clicked by the OK button.
/// </summary>
public abstract class BaseWindowPresenter<TView, TProps>
    where TView : BaseWindow<TProps>
    where TProps : WindowProperties, new()
{
    public const string ProceedButtonName = "ok_button";

    private readonly string _windowId;
    private readonly Action _onContinue;
    private readonly Action _onClose;
    private readonly Action _onOpened;
    private PopupOpeningTrigger _openingTrigger;

    protected BaseWindowPresenter(UIFrame uiFrame, SignalBus signalBus, string windowId)
    {
        UIFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));
        SignalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _windowId = windowId ?? throw new ArgumentNullException(nameof(windowId));
        // Kept in fields so that unsubscribing removes the same delegates that were added; the
        // calls inside still reach a subclass's overrides.
        _onContinue = () => OnContinueButtonClicked();
        _onClose = () => OnCloseButtonClicked();
        _onOpened = OnViewOpened;
    }

    protected UIFrame UIFrame { get; }
    protected SignalBus SignalBus { get; }
    protected string WindowId => _windowId;

    public TView? View { get; private set; }

    public event Action? WindowOpened;
    public event Action? WindowClosing;

    /// <summary>True while the view opened through this presenter still exists.</summary>
    public bool IsWindowOpen => View != null && SceneObject.Exists(View);

    public bool TryOpenWindow(TProps? properties, PopupOpeningTrigger openingTrigger)
    {
        if (IsWindowOpen)
        {
            Log.Warning("T already open");
            return false;
        }
        // Stored before opening, because the opened, closed and clicked events all report it.
        _openingTrigger = openingTrigger;
        // The search includes inactive objects, since a window that is not yet shown may be
        // inactive.
        View = UIFrame.GetWindow<TView>(includeInactive: true);
        // Subscribing comes before OpenWindow, so an opened event raised during that call is not
        // missed.
        SubscribeToView();
        UIFrame.OpenWindow(_windowId, properties);
        return true;
    }

    /// <summary>
    /// An override should call the base method and be matched in UnsubscribeFromView; otherwise
    /// handlers pile up on a view that is opened repeatedly.
    /// </summary>
    protected virtual void SubscribeToView()
    {
        if (View == null) return;
        View.ContinueButtonClicked += _onContinue;
        View.CloseButtonClicked += _onClose;
        View.WindowOpened += _onOpened;
    }

    protected virtual void UnsubscribeFromView()
    {
        if (View == null) return;
        View.ContinueButtonClicked -= _onContinue;
        View.CloseButtonClicked -= _onClose;
        View.WindowOpened -= _onOpened;
    }

    protected virtual void CloseWindow(bool animate)
    {
        // Raised first, while View is still set, so handlers can read the view that is closing.
        WindowClosing?.Invoke();
        UnsubscribeFromView();
        UIFrame.CloseWindow(_windowId, animate);
        // Makes IsWindowOpen false at once, even if the closing animation is still running, and
        // must follow UnsubscribeFromView, which needs the view.
        View = null;
    }

    protected virtual void OnCloseButtonClicked()
    {
        CloseWindow(true);
        // Only this handler reports PopupClosed; a subclass that calls CloseWindow directly sends
        // no analytics. The id and trigger outlive the closing, so they can still be read here.
        SignalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PopupClosed, PopupEventBuilder.GetNew(_windowId, _openingTrigger)));
    }

    protected virtual void OnContinueButtonClicked()
    {
        CloseWindow(true);
        var builder = PopupEventBuilder.GetNew(_windowId, _openingTrigger).SetProceedButtonName(ProceedButtonName);
        // The builder returned by the hook is the one sent, so an override must return it after
        // adding its parameters.
        SignalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PopupClicked, FillSucceedEventParameters(builder)));
    }

    protected virtual AnalyticsEventParametersBuilder FillOpenEventParameters(AnalyticsEventParametersBuilder builder) => builder;
    protected virtual AnalyticsEventParametersBuilder FillSucceedEventParameters(AnalyticsEventParametersBuilder builder) => builder;

    private void OnViewOpened()
    {
        var builder = FillOpenEventParameters(PopupEventBuilder.GetNew(_windowId, _openingTrigger));
        // The analytics signal goes out before WindowOpened, so it precedes anything the
        // subscribers do in response, such as closing the popup.
        SignalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.PopupOpened, builder));
        WindowOpened?.Invoke();
    }
}

/// <summary>A popup presenter whose window takes the framework's plain properties.</summary>
public abstract class BaseWindowPresenter<TView> : BaseWindowPresenter<TView, WindowProperties> where TView : BaseWindow<WindowProperties>
{
    protected BaseWindowPresenter(UIFrame uiFrame, SignalBus signalBus, string windowId) : base(uiFrame, signalBus, windowId) { }
}

public static class BaseWindowPresenterExtensions
{
    /// <summary>Opens the popup and waits, frame by frame, until it starts hiding; at once when it was already open.</summary>
    public static async Task TryOpenWindowAndWaitForCloseAsync<TView>(this BaseWindowPresenter<TView> presenter) where TView : BaseWindow<WindowProperties>
    {
        if (!presenter.TryOpenWindow(null, PopupOpeningTrigger.Unknown)) return;
        var view = presenter.View;
        // Destroying the view's object cancels the wait, so the caller then sees a cancellation
        // instead of a normal return.
        var token = view != null ? view.SceneObject.DestroyCancellationToken : CancellationToken.None;
        // Ends when the presenter drops its view or the view starts hiding, whichever comes first.
        // It relies on OpenWindow having set the view's properties, which is what turns the view's
        // IsWindowOpen true.
        await GameTask.WaitUntil(() => presenter.View == null || !presenter.View.IsWindowOpen, token);
    }
}

public static class UIFrameExtensions
{
    /// <summary>The first <typeparamref name="T"/> in the frame's object and its descendants; none when absent.</summary>
    public static T? GetWindow<T>(this UIFrame frame, bool includeInactive) where T : class =>
        frame.SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Passing false leaves inactive objects out of the search, so the result is null when no
    /// active layer is found.
    /// </summary>
    public static WindowLayer? GetWindowLayer(this UIFrame frame) => frame.SceneObject.GetComponentInChildren<WindowLayer>(false);
}

public static class AUIScreenControllerExtensionMethods
{
    public static Task WaitAnimInFinishedCoroutine(this UIScreenController screen) => WaitFor(screen, screen.InTransition, true);
    public static Task WaitAnimOutFinishedCoroutine(this UIScreenController screen) => WaitFor(screen, screen.OutTransition, false);

    /// <summary>
    /// Turns a transition's end event into a task. Call it before the transition ends: an end
    /// raised before the subscription is not seen, and the wait has no token to stop it.
    /// </summary>
    private static async Task WaitFor(UIScreenController screen, ScreenTransition? transition, bool inTransition)
    {
        // Without a transition there is nothing to wait for, so the task completes at once.
        if (transition == null) return;
        var finished = false;
        void Mark(UIScreenController _) => finished = true;
        if (inTransition) screen.InTransitionFinished += Mark;
        else screen.OutTransitionFinished += Mark;
        try { await GameTask.WaitUntil(() => finished); }
        finally
        {
            // Removal works although Mark is converted to a delegate again, because delegates with
            // the same method and target compare equal.
            if (inTransition) screen.InTransitionFinished -= Mark;
            else screen.OutTransitionFinished -= Mark;
        }
    }
}

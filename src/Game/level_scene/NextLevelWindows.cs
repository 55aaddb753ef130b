/*
 * Shows two popups through the UI frame, opening them by the same screen ids that Templates()
 * pairs with their builders. The coming-soon popup wires its own buttons to close it, so showing
 * it is a single call. The update window has no button logic of its own: ShowUpdateTheAppAsync
 * attaches the handlers, and its task lasts until that window is no longer open.
 */
using Bubbles.App.Startup;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>The lobby's two other answers to a play request.</summary>
public interface INextLevelWindows
{
    void ShowComingSoon();
    Task ShowUpdateTheAppAsync();
}

/// <summary>
/// The coming-soon popup and the update-the-app window, as plain popups of the UI frame: the continue button of the
/// update window opens the app's store page where the game has one.
/// </summary>
public sealed class NextLevelWindows : INextLevelWindows
{
    private readonly Engine.UI.UIFrame _frame;
    private readonly IAppStorePageRedirector? _store;

    public NextLevelWindows(Engine.UI.UIFrame frame, [InjectOptional] IAppStorePageRedirector? store = null)
    {
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _store = store;
    }

    public void ShowComingSoon() => _frame.OpenWindow(ScreenIds.ComingSoonLevelsPopup);

    public async Task ShowUpdateTheAppAsync()
    {
        // The open check comes first, so a second request during a showing returns at once and
        // does not attach a second pair of handlers, which would redirect to the store twice on
        // one click.
        if (_frame.IsWindowOpen(ScreenIds.UpdateTheAppToPlayLevelWindow) || !_frame.OpenWindow(ScreenIds.UpdateTheAppToPlayLevelWindow)) return;
        var view = UI.UIFrameExtensions.GetWindow<UpdateTheAppWindow>(_frame, includeInactive: false);
        if (view == null) return;
        // Closing the window also ends the wait below; without a store redirector, closing is all
        // the button does.
        void OnContinue()
        {
            _frame.CloseWindow(ScreenIds.UpdateTheAppToPlayLevelWindow);
            _store?.RedirectToAppPageOnStore();
        }
        void OnClose() => _frame.CloseWindow(ScreenIds.UpdateTheAppToPlayLevelWindow);
        view.ContinueButtonClicked += OnContinue;
        view.CloseButtonClicked += OnClose;
        try
        {
            // A view destroyed while open cancels the wait; the cancellation is suppressed, so
            // callers see a normal end.
            await GameTask.WaitUntil(() => !view.IsWindowOpen, view.SceneObject.DestroyCancellationToken).SuppressCancellation();
        }
        finally
        {
            // Detached however the wait ends, so a later showing of the same view starts without
            // old handlers.
            view.ContinueButtonClicked -= OnContinue;
            view.CloseButtonClicked -= OnClose;
        }
    }

    public static IReadOnlyList<Template> Templates() =>
    [
        new(ScreenIds.ComingSoonLevelsPopup, () =>
        {
            var parts = UI.PopupBuilder.Build<ComingSoonWindow>(ScreenIds.ComingSoonLevelsPopup, "Coming soon", "New levels are on their way. Check back soon!", okCaption: "OK");
            return parts.Root;
        }),
        new(ScreenIds.UpdateTheAppToPlayLevelWindow, () =>
        {
            var parts = UI.PopupBuilder.Build<UpdateTheAppWindow>(ScreenIds.UpdateTheAppToPlayLevelWindow, "Update the game",
                "This level needs a newer version of the game.", okCaption: "Update");
            return parts.Root;
        }),
    ];
}

/// <summary>Closes itself with either button.</summary>
public sealed class ComingSoonWindow : UI.BaseWindow
{
    protected override void AddListeners()
    {
        base.AddListeners();
        ContinueButtonClicked += RequestClose;
        CloseButtonClicked += RequestClose;
    }

    protected override void RemoveListeners()
    {
        ContinueButtonClicked -= RequestClose;
        CloseButtonClicked -= RequestClose;
        base.RemoveListeners();
    }
}

/// <summary>
/// Adds nothing to the base window, but its distinct type is what GetWindow looks up.
/// </summary>
public sealed class UpdateTheAppWindow : UI.BaseWindow;

using Bubbles.Analytics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.App.Windows;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.App.Startup;

/// <summary>The force-update window: opened when the app is older than the minimum; its button leads to the store.</summary>
public sealed class AppForceUpdateWindowController
{
    public const string ContinueButtonId = "continue";

    private readonly IWindowOpener _windows;
    private readonly IAppStorePageRedirector _redirector;
    private readonly PopupAnalytics _analytics;
    private IOpenedWindow? _view;

    public AppForceUpdateWindowController(IWindowOpener windows, IAppStorePageRedirector redirector, SignalBus? signalBus = null)
    {
        _windows = windows;
        _redirector = redirector;
        _analytics = new PopupAnalytics(signalBus, ScreenIds.AppForceUpdateWindow);
    }

    public bool IsOpen => _view != null;

    public void Show()
    {
        if (_view != null) return;
        _view = _windows.Open(ScreenIds.AppForceUpdateWindow);
        if (_view == null) return;
        _view.Clicked += OnClicked;
        _analytics.Opened();
    }

    private void OnClicked(string buttonId)
    {
        if (buttonId != ContinueButtonId || _view == null) return;
        _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(ScreenIds.AppForceUpdateWindow, animate: true);
        _analytics.Continued();
        _redirector.RedirectToAppPageOnStore();
    }
}

/// <summary>The site that hosts the terms of use ("/terms") and the privacy policy ("/privacy").</summary>
public sealed record TermsLinksConfig(string SiteUrl, string TermsOfUseLinkId = "terms", string PrivacyPolicyLinkId = "privacy")
{
    public string TermsOfUseUrl => SiteUrl.TrimEnd('/') + "/terms";
    public string PrivacyPolicyUrl => SiteUrl.TrimEnd('/') + "/privacy";
}

/// <summary>
/// The terms popup of the first start: its two links open the documents in the system browser, continue stores
/// the agreement. <see cref="ShowAsync"/> ends when the player continued.
/// </summary>
public sealed class TermsAndConditionsPopupPresenter
{
    public const string ContinueButtonId = "continue";
    /// <summary>Shows a link's address when no browser opens.</summary>
    public const string CopyButtonId = "copy";

    private readonly IWindowOpener _windows;
    private readonly IInitModel _initModel;
    private readonly IUrlOpener _browser;
    private readonly TermsLinksConfig _links;
    private readonly PopupAnalytics _analytics;
    private readonly IClipboard? _clipboard;
    private IOpenedWindow? _view;
    private TaskCompletionSource? _closed;
    private string? _shownAddress;

    public TermsAndConditionsPopupPresenter(IWindowOpener windows, IInitModel initModel, IUrlOpener browser, TermsLinksConfig links,
        SignalBus? signalBus = null, [InjectOptional] IClipboard? clipboard = null)
    {
        _windows = windows;
        _initModel = initModel;
        _browser = browser;
        _links = links;
        _analytics = new PopupAnalytics(signalBus, ScreenIds.TermsAndConditionsPopup);
        _clipboard = clipboard;
    }

    /// <summary>Opens the popup (once) and ends when the player continued; false when the window could not open.</summary>
    public Task<bool> ShowAsync()
    {
        if (_view != null && _closed != null) return WaitAsync(_closed.Task);
        _view = _windows.Open(ScreenIds.TermsAndConditionsPopup);
        if (_view == null) return Task.FromResult(false);
        _closed = new TaskCompletionSource();
        _view.Clicked += OnClicked;
        _analytics.Opened();
        return WaitAsync(_closed.Task);
    }

    private static async Task<bool> WaitAsync(Task closed)
    {
        await closed;
        return true;
    }

    private void OnClicked(string id)
    {
        if (id == _links.TermsOfUseLinkId) OpenLink(_links.TermsOfUseUrl);
        else if (id == _links.PrivacyPolicyLinkId) OpenLink(_links.PrivacyPolicyUrl);
        else if (id == ContinueButtonId) Continue();
        else Log.Error("Unhandled link, linkId=" + id);
    }

    // Without a browser the player still gets the address: shown, and copied at a press.
    private void OpenLink(string url)
    {
        if (_browser.Open(url) || !SystemUrlOpener.IsOpenable(url)) return;
        var window = _windows.Open(ScreenIds.LinkAddressPopup, new DetailProps { Text = url });
        if (window == null) return;
        _shownAddress = url;
        window.Clicked -= OnAddressClicked;
        window.Clicked += OnAddressClicked;
    }

    private void OnAddressClicked(string id)
    {
        if (id != CopyButtonId || _shownAddress == null) return;
        var copied = SetClipboard(_clipboard, _shownAddress);
        Log.Info($"TermsAndConditionsPopupPresenter: link address copied=\"{copied}\", url=\"{_shownAddress}\"");
        _windows.Close(ScreenIds.LinkAddressPopup, animate: true);
    }

    private static bool SetClipboard(IClipboard? clipboard, string text)
    {
        if (clipboard == null) return false;
        clipboard.Text = text;
        return true;
    }

    private void Continue()
    {
        if (_view == null) return;
        _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(ScreenIds.TermsAndConditionsPopup, animate: true);
        _analytics.Continued();
        _initModel.IsTermsAndConditionsAgreed = true;
        var closed = _closed;
        _closed = null;
        closed?.TrySetResult();
    }
}

/// <summary>
/// The popup analytics of the start-up windows, which open through <see cref="IWindowOpener"/> rather than a
/// <see cref="BaseWindowPresenter{TView}"/>: the same events with the same parameters as every other popup.
/// </summary>
internal sealed class PopupAnalytics(SignalBus? signalBus, string windowId)
{
    public void Opened() => Send(AnalyticsEvent.PopupOpened, PopupEventBuilder.GetNew(windowId, PopupOpeningTrigger.Unknown));

    public void Continued() => Send(AnalyticsEvent.PopupClicked,
        PopupEventBuilder.GetNew(windowId, PopupOpeningTrigger.Unknown).SetProceedButtonName(BaseWindowPresenter<BaseWindow>.ProceedButtonName));

    private void Send(AnalyticsEvent analyticsEvent, AnalyticsEventParametersBuilder builder)
    {
        if (signalBus != null && signalBus.IsDeclared<SendAnalyticsSignal>()) signalBus.Fire(new SendAnalyticsSignal(analyticsEvent, builder));
    }
}

/*
 * Checks that the two start-up windows report their opening and their continue button like other
 * popups. Both presenters share one window opener and one signal bus; the test shows one window,
 * clicks in it and compares the collected signals as text.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Startup;
using Bubbles.Toolkit;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Server.Tests;

public sealed class StartupWindowAnalyticsTests
{
    [Theory]
    [InlineData(ScreenIds.TermsAndConditionsPopup, "terms_and_conditions_popup")]
    [InlineData(ScreenIds.AppForceUpdateWindow, "app_force_update_window")]
    public void StartupWindows_ReportOpeningAndContinue_AsEveryPopupDoes(string windowId, string popupName)
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var sent = new List<string>();
        // Turns each signal into "event: key=value, ..." and leaves popup_type out of the
        // comparison.
        bus.Subscribe<SendAnalyticsSignal>(s => sent.Add(s.AnalyticsEvent + ": " +
            string.Join(", ", s.ParametersBuilder!.Parameters.Where(p => p.Key != "popup_type").Select(p => p.Key + "=" + p.Value))));
        var opener = new RecordingWindowOpener();
        var terms = new TermsAndConditionsPopupPresenter(opener, new InitModel(bus, new MemoryPreferences()), new RecordingUrlOpener(),
            new TermsLinksConfig("https://site.example/"), bus);
        var forceUpdate = new AppForceUpdateWindowController(opener,
            new AppStorePageRedirector(new AppStoreLinksConfig("", ""), new RecordingUrlOpener()), bus);

        // The task is dropped because it stays open until continue is clicked, so awaiting it here
        // would hang.
        if (windowId == ScreenIds.TermsAndConditionsPopup) _ = terms.ShowAsync();
        else forceUpdate.Show();
        // A link click must send nothing; the expected text holds just the opening and the
        // continue click, reported as ok_button.
        opener.Click(windowId, "terms");
        opener.Click(windowId, "continue");

        var common = $"popup_name={popupName}, trigger=unknown";
        Assert.Equal($"PopupOpened: {common}|PopupClicked: {common}, button_clicked=ok_button", string.Join("|", sent));
    }
}

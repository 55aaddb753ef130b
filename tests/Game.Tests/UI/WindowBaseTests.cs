/*
 * Checks the life of a popup driven by BaseWindowPresenter: opening, its transition, the ways of
 * closing, and the analytics sent along the way. Popup() starts a harness, registers a built view
 * unless told not to, and wires a TestPresenter whose events and signals are appended to one order
 * list. Tests open the window, run 0.6 s when they need the in-transition finished, close it, and
 * compare that list or the harness's recorded signals. ScreenTypes, which sorts screen ids into
 * kinds, is checked at the end.
 */
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Tests.UI;

public sealed class WindowBaseTests
{
    public sealed class TestPopup : BaseWindow { }

    /// <summary>
    /// Makes CloseWindow callable from tests and marks the reports: "extra" goes only into the
    /// opened one and "reward" only into the clicked one, so a PopupClosed report carries neither.
    /// </summary>
    private sealed class TestPresenter(UIFrame frame, SignalBus bus, string id, List<string> order) : BaseWindowPresenter<TestPopup>(frame, bus, id)
    {
        public void Close(bool animate) => CloseWindow(animate);

        protected override AnalyticsEventParametersBuilder FillOpenEventParameters(AnalyticsEventParametersBuilder builder) =>
            builder.AddOrSetParameter("extra", 7);

        protected override AnalyticsEventParametersBuilder FillSucceedEventParameters(AnalyticsEventParametersBuilder builder) =>
            builder.AddOrSetParameter("reward", "coins");

        protected override void OnContinueButtonClicked()
        {
            // Recorded before the base call, which does the closing and reporting, so "continue"
            // must come ahead of "closing" in the list.
            order.Add("continue");
            base.OnContinueButtonClicked();
        }
    }

    /// <summary>
    /// With register set to false the frame knows no view for the id, while the presenter is built
    /// just the same. The caller disposes the harness.
    /// </summary>
    private static (GameUiHarness Ui, TestPresenter Presenter, List<string> Order) Popup(string id = ScreenIds.LevelIntroPopup, bool register = true)
    {
        var ui = new GameUiHarness().Start();
        if (register)
        {
            var parts = PopupBuilder.Build<TestPopup>(id, "Title", "Body", "OK");
            ui.Frame.RegisterScreen(id, parts.View, parts.Root.Transform);
        }
        var order = new List<string>();
        var presenter = new TestPresenter(ui.Frame, ui.Signals, id, order);
        presenter.WindowOpened += () => order.Add("opened");
        presenter.WindowClosing += () => order.Add("closing");
        ui.Signals.Subscribe<SendAnalyticsSignal>(s => order.Add(s.AnalyticsEvent.ToString()));
        return (ui, presenter, order);
    }

    [Fact]
    public void OpenedIsReportedAfterTheInTransition_AndOkClosesAndReportsTheClickWithTheTrigger()
    {
        var (ui, presenter, order) = Popup();
        using (ui)
        {
            Assert.True(presenter.TryOpenWindow(null, PopupOpeningTrigger.LivesButton));
            Assert.True(presenter.IsWindowOpen);
            Assert.True(presenter.View!.IsWindowOpen);
            // One frame is too short for the in-transition, so the window already counts as open
            // while nothing has been reported yet.
            ui.Step();
            Assert.Empty(ui.Analytics);
            ui.Run(0.6f);
            Assert.Equal(["PopupOpened", "opened"], order);
            Assert.Equal("PopupOpened: popup_name=level_intro_popup, popup_type=info, trigger=lives_button, extra=7", GameUiHarness.Describe(ui.Analytics[0]));

            var view = presenter.View!;
            // No frame runs between the press and the checks below, so closing, reporting and the
            // change of state all happen within Press.
            Assert.True(view.OkButton!.Press());
            Assert.Equal(["PopupOpened", "opened", "continue", "closing", "PopupClicked"], order);
            Assert.Equal("PopupClicked: popup_name=level_intro_popup, popup_type=info, trigger=lives_button, button_clicked=ok_button, reward=coins",
                GameUiHarness.Describe(ui.Analytics[1]));
            Assert.False(presenter.IsWindowOpen);
            Assert.False(view.IsWindowOpen);
            Assert.False(ui.Frame.IsWindowOpen(ScreenIds.LevelIntroPopup));
        }
    }

    [Fact]
    public void ASecondOpenIsRefused_WithItsWarning_AndChangesNothing()
    {
        var (ui, presenter, _) = Popup();
        using (ui)
        {
            presenter.TryOpenWindow(null, PopupOpeningTrigger.CoinsButton);
            ui.Run(0.6f);
            // The refused call carries another trigger on purpose: the close report below still
            // says coins_button, so the refusal did not overwrite the trigger of the first
            // opening.
            Assert.False(presenter.TryOpenWindow(null, PopupOpeningTrigger.BoosterButton));
            Assert.Contains("T already open", ui.Lines(LogLevel.Warning));
            ui.Run(0.6f);
            presenter.View!.CloseButton!.Press();
            Assert.Equal(["PopupOpened: popup_name=level_intro_popup, popup_type=info, trigger=coins_button, extra=7",
                "PopupClosed: popup_name=level_intro_popup, popup_type=info, trigger=coins_button"], ui.Analytics.Select(GameUiHarness.Describe));
        }
    }

    [Theory]
    [InlineData("by code", "")]
    [InlineData("before the transition ended", "")]
    [InlineData("escape", "PopupOpened,PopupClosed")]
    [InlineData("return", "PopupOpened,PopupClicked")]
    public void WhatEachWayOfClosingReports(string how, string expected)
    {
        var (ui, presenter, _) = Popup(ScreenIds.OutOfMovesWindow);
        using (ui)
        {
            presenter.TryOpenWindow(null, PopupOpeningTrigger.Unknown);
            // Closing this early means the opened report was never sent, and no close report
            // follows either, even after a full second.
            if (how == "before the transition ended")
            {
                ui.Step();
                presenter.Close(true);
                ui.Run(1f);
            }
            else
            {
                ui.Run(0.6f);
                ui.Analytics.Clear();
                if (how == "by code") presenter.Close(false);
                if (how == "escape") ui.Key(KeyCode.Escape);
                if (how == "return") ui.Key(KeyCode.Return);
                // The opened report was cleared above, so its part is cut from the expected text
                // too: for "return", "PopupOpened,PopupClicked" becomes "PopupClicked".
                expected = expected.Replace("PopupOpened,", "");
            }
            Assert.Equal(expected, string.Join(",", ui.Analytics.Select(a => a.AnalyticsEvent)));
            Assert.False(presenter.IsWindowOpen);
        }
    }

    [Fact]
    public void WithoutAViewTheOpenIsStillAsked_ButThePresenterStaysClosed()
    {
        var (ui, presenter, _) = Popup(register: false);
        using (ui)
        {
            // True means only that the frame was asked to open the window. Whether it is open has
            // to be read from IsWindowOpen, which stays false without a view.
            Assert.True(presenter.TryOpenWindow(null, PopupOpeningTrigger.Unknown));
            Assert.False(presenter.IsWindowOpen);
            ui.Run(0.6f);
            Assert.Empty(ui.Analytics);
            Assert.Contains(ui.Lines(LogLevel.Error), l => l.Contains("UIFrame: no window registered id=\"LevelIntroPopup\""));
        }
    }

    [Fact]
    public void ADestroyedViewCountsAsClosed()
    {
        var (ui, presenter, _) = Popup();
        using (ui)
        {
            presenter.TryOpenWindow(null, PopupOpeningTrigger.Unknown);
            SceneObject.Destroy(presenter.View!.SceneObject);
            // The step lets the destruction take effect; the presenter was never told to close,
            // yet it must count as closed and accept a new opening.
            ui.Step();
            Assert.False(presenter.IsWindowOpen);
            Assert.True(presenter.TryOpenWindow(null, PopupOpeningTrigger.Unknown));
        }
    }

    [Fact]
    public void WaitingForTheCloseEndsWhenTheViewStartsHiding_OrAtOnceWhenAlreadyOpen()
    {
        var (ui, presenter, _) = Popup();
        using (ui)
        {
            var wait = presenter.TryOpenWindowAndWaitForCloseAsync();
            ui.Run(0.6f);
            Assert.False(wait.IsCompleted);
            // A call for a window that is already open does not join the first wait but completes
            // immediately.
            Assert.True(presenter.TryOpenWindowAndWaitForCloseAsync().IsCompleted);
            // The close goes through the frame and not the presenter, and the wait must still end,
            // within two frames and without waiting for a later opening or press.
            ui.Frame.CloseWindow(ScreenIds.LevelIntroPopup);
            ui.Step(2);
            Assert.True(wait.IsCompletedSuccessfully);
        }
    }

    /// <summary>
    /// Ids are matched by exact case, so "levelintropopup" gets None, as does the empty id.
    /// </summary>
    [Theory]
    [InlineData("RefillLivesPopup", ScreenTypes.ScreenType.Offer)]
    [InlineData("LevelBottomPanel", ScreenTypes.ScreenType.Panel)]
    [InlineData("BubbleEditorWindow", ScreenTypes.ScreenType.Internal)]
    [InlineData("PurchaseFailPopup", ScreenTypes.ScreenType.Info)]
    [InlineData("ChoiceSelectionWindow", ScreenTypes.ScreenType.None)]
    [InlineData("levelintropopup", ScreenTypes.ScreenType.None)]
    [InlineData("", ScreenTypes.ScreenType.None)]
    public void EveryScreenIdHasOneKind(string id, ScreenTypes.ScreenType expected)
    {
        Assert.Equal(expected, ScreenTypes.GetPopupType(id));
        var all = ScreenTypes.ScreenTypesMap.SelectMany(kv => kv.Value).ToList();
        // The total covers the ids of all kinds together, so adding or removing one in the map
        // means changing this number. An id listed under two kinds would make the distinct count
        // smaller and fail the next check.
        Assert.Equal(29, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}

/*
 * Presses a link in the terms popup against small fakes and checks what follows. The presenter
 * opens its popup through the fake window opener, the test clicks the recorded window, and the
 * fake browser notes the address and answers whether it opened. After a refusal the test goes on
 * to the address popup, presses its copy button and reads the in-memory clipboard.
 */
using Bubbles.App;
using Bubbles.App.Startup;
using Bubbles.App.Windows;
using Bubbles.Toolkit;
using Engine.Input;
using Engine.UI;

namespace Bubbles.Tests.App;

/// <summary>The terms popup's links: the browser opens them, and where none opens the address is shown and copied at a press.</summary>
public sealed class TermsLinksTests
{
    private sealed class Browser(bool opens) : IUrlOpener
    {
        public List<string> Asked { get; } = new();

        public bool Open(string url)
        {
            Asked.Add(url);
            return opens;
        }
    }

    private sealed class Window(string id) : IOpenedWindow
    {
        public string WindowId { get; } = id;
        public event Action<string>? Clicked;
        public void Click(string button) => Clicked?.Invoke(button);
    }

    private sealed class Windows : IWindowOpener
    {
        public Dictionary<string, (Window Window, WindowProperties? Properties)> Open { get; } = new();

        /// <summary>
        /// Explicit, because the class already uses the name Open for its dictionary. An id that is
        /// already open gives null, so there is one window at most per id.
        /// </summary>
        IOpenedWindow? IWindowOpener.Open(string windowId, object? properties)
        {
            if (Open.ContainsKey(windowId)) return null;
            var window = new Window(windowId);
            Open[windowId] = (window, properties as WindowProperties);
            return window;
        }

        /// <summary>
        /// Takes effect at once and ignores the animation, so a test can check the result right
        /// after a click.
        /// </summary>
        public void Close(string windowId, bool animate = true) => Open.Remove(windowId);
    }

    private sealed class Init : IInitModel
    {
        public bool IsLoggedIn { get; set; }
        public bool IsTermsAndConditionsAgreed { get; set; }
    }

    [Theory]
    [InlineData("terms", true, "https://games.example/terms", null)]
    [InlineData("terms", false, "https://games.example/terms", "https://games.example/terms")]
    [InlineData("privacy", false, "https://games.example/privacy", "https://games.example/privacy")]
    public void ALink_OpensInTheBrowser_OrItsAddressIsShownAndCopied(string link, bool browserOpens, string asked, string? shown)
    {
        var windows = new Windows();
        var browser = new Browser(browserOpens);
        var clipboard = new MemoryClipboard();
        var presenter = new TermsAndConditionsPopupPresenter(windows, new Init(), browser, new TermsLinksConfig("https://games.example/"), clipboard: clipboard);
        // Not awaited, since the popup is still waiting for an answer. The lookup below needs the
        // window to be registered by the time this call returns.
        _ = presenter.ShowAsync();

        windows.Open[ScreenIds.TermsAndConditionsPopup].Window.Click(link);

        // Compares the whole list, so a second request from the same press fails too.
        Assert.Equal([asked], browser.Asked);
        if (shown == null)
        {
            Assert.False(windows.Open.ContainsKey(ScreenIds.LinkAddressPopup));
            return;
        }
        var (address, properties) = windows.Open[ScreenIds.LinkAddressPopup];
        Assert.Equal(shown, Assert.IsType<DetailProps>(properties).Text);
        address.Click(TermsAndConditionsPopupPresenter.CopyButtonId);
        Assert.Equal(shown, clipboard.Text);
        Assert.False(windows.Open.ContainsKey(ScreenIds.LinkAddressPopup));
        // The terms popup itself stays for the player's answer.
        Assert.True(windows.Open.ContainsKey(ScreenIds.TermsAndConditionsPopup));
    }
}

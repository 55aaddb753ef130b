/*
 * Picks the store address for the running platform and hands it to the URL opener, or logs a
 * warning when there is none. The force-update window calls it once its continue button has closed
 * the window.
 */
using Engine.Logging;

namespace Bubbles.App.Startup;

public interface IAppStoreLinksConfig
{
    string IOSStoreURL { get; }
    string AndroidStoreURL { get; }
}

public sealed record AppStoreLinksConfig(string IOSStoreURL, string AndroidStoreURL) : IAppStoreLinksConfig;

public interface IAppStorePageRedirector
{
    void RedirectToAppPageOnStore();
}

/// <summary>Opens the app's store page; the desktop build has no store, so it only warns.</summary>
public sealed class AppStorePageRedirector : IAppStorePageRedirector
{
    private readonly IAppStoreLinksConfig _links;
    private readonly IUrlOpener _opener;

    public AppStorePageRedirector(IAppStoreLinksConfig links, IUrlOpener opener)
    {
        _links = links;
        _opener = opener;
    }

    /// <summary>
    /// Null on every platform but Android, which sends the redirect to its warning branch.
    /// </summary>
    public string? StoreURL => OperatingSystem.IsAndroid() ? _links.AndroidStoreURL : null;

    public void RedirectToAppPageOnStore()
    {
        var url = StoreURL;
        // An empty Android link counts as no store, so the opener is not called with an empty
        // address.
        if (!string.IsNullOrEmpty(url))
        {
            Log.Info("Redirecting to application store page");
            _opener.Open(url);
            return;
        }
        Log.Warning($"Can't show store page. Platform ({Environment.OSVersion.Platform}) is not supported");
    }
}

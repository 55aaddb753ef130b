/*
 * Decides from the text of a URL whether it may be requested; RequestClient asks before its first
 * attempt and puts the reason, empty when allowed, into its exception.
 */
using System.Net;

namespace Bubbles.App.Network;

/// <summary>Which addresses the game may talk to: https anywhere, plain http only on the loopback interface.</summary>
public static class ServerAddress
{
    public static bool IsAllowed(string url, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            reason = $"scheme {uri.Scheme} is not http or https";
            return false;
        }
        if (IsLoopback(uri)) return true;
        reason = "plain http is allowed on the loopback address only";
        return false;
    }

    /// <summary>
    /// Names are not looked up: besides loopback IP addresses, only a name that Uri itself treats
    /// as loopback passes, such as localhost.
    /// </summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}

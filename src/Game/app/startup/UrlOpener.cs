using System.Diagnostics;
using Engine.Logging;

namespace Bubbles.App.Startup;

/// <summary>Opens a web page in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused (only http and https open) or the browser could not start.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser: the address goes to the system opener as one argument, never through a shell, and only
/// absolute http or https addresses are opened.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning($"SystemUrlOpener: refused, not an http or https address url=\"{url}\"");
            return false;
        }
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.UseShellExecute = false;
        info.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"SystemUrlOpener: could not start the browser error=\"{e.Message}\"");
            return false;
        }
    }
}

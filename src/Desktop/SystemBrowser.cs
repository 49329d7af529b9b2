using System.Diagnostics;
using Engine.Logging;

namespace Desktop;

/// <summary>
/// Opens the addresses the client asks to open (store pages, notices' links) in the user's browser, as the
/// phone's system handler would. The address comes from remote configuration, so only an absolute http or https
/// URL is handed on, as one argument to the system's opener (never through a shell line); anything else is
/// refused with a log line.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The address to open, or null when it is no absolute http or https URL.</summary>
    public static Uri? Accept(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    public static void Open(string url)
    {
        if (Accept(url) is not { } uri)
        {
            EngineLog.Warning("not opened: only http and https addresses go to the browser: " + url);
            return;
        }

        try
        {
            using var opener = Process.Start(Opener(uri.AbsoluteUri));
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning("the browser could not be started for " + uri.GetLeftPart(UriPartial.Path) + ": " + failure.Message);
        }
    }

    private static ProcessStartInfo Opener(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}

namespace Desktop;

/// <summary>
/// What the desktop app checks before it starts the client, so that a user gets one plain sentence and exit
/// code 1 instead of a crash deep inside the window library or the client's first write.
/// </summary>
public static class StartChecks
{
    public const string NoDisplay = "no display: run under a desktop session, or use --headless --frames N";

    /// <summary>
    /// Why no window can be opened here, or null. On Linux and the BSDs the window library opens X displays only
    /// (its build there has no Wayland backend, and it crashes the process on a display it cannot reach), so a
    /// window needs an X display that answers: a Wayland session serves through its X server, and a
    /// WAYLAND_DISPLAY alone leads nowhere the library can go. Elsewhere the desktop session always has one.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = environment("DISPLAY");
        return string.IsNullOrEmpty(display) || !XDisplayAnswers(display) ? NoDisplay : null;
    }

    /// <summary>
    /// Whether the X server of a display name ("[host]:N[.screen]") accepts a connection: its local socket for
    /// no host or "unix", else TCP port 6000 + N on the host. A name in another form is left to the library.
    /// </summary>
    private static bool XDisplayAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? string.Empty : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            return true;
        }

        var host = display[..colon];
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                local.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + number));
                return true;
            }

            using var remote = new System.Net.Sockets.TcpClient();
            return remote.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && remote.Connected;
        }
        catch (Exception refused) when (refused is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Makes the data folder when it is missing; why it cannot be made, or null.</summary>
    public static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder '{folder}' cannot be created: {failure.Message} (choose another with --data DIR)";
        }
    }
}

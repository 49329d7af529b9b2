using System.Diagnostics;

namespace Window.Tests.Support;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, else a private Xvfb started
/// for the test run. Without either the tests are skipped, except under CI, where they must run.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? xvfb;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var server = FindOnPath("Xvfb");
        if (server == null)
        {
            Unavailable = "no DISPLAY is set and Xvfb is not installed";
            return;
        }

        var start = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without -noreset the server resets whenever its last client leaves, as each test's window closes; a
        // window opened while that reset runs is dropped ("failed to open display"), and under load the reset is slow.
        foreach (var arg in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            Unavailable = "Xvfb started but reported no display number";
            return;
        }

        Display = ":" + number.Trim();
        IsPrivate = true;
    }

    /// <summary>The DISPLAY value to hand to window processes, or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Whether the display is the Xvfb this run started, rather than the session's own.</summary>
    public bool IsPrivate { get; }

    /// <summary>Why there is no display, or null when there is one.</summary>
    public string? Unavailable { get; }

    /// <summary>Skips the calling test when there is no display, unless this run is CI.</summary>
    public void RequireDisplay()
    {
        if (Display != null)
        {
            return;
        }

        var underCi = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        if (underCi)
        {
            throw new InvalidOperationException("window tests must run under CI: " + Unavailable);
        }

        Skip.If(true, Unavailable);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit(5000);
        }

        xvfb?.Dispose();
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class VirtualScreenCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "virtual screen";
}

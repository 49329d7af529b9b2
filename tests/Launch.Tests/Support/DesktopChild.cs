using System.Diagnostics;

namespace Launch.Tests.Support;

/// <summary>
/// The desktop app run headless as a process of its own on a data folder, routed to a content server of the
/// test's: for faults where a kill or a restart is the point. Its log is the data folder's log file, which the
/// app appends line by line, so a test can wait on what the app has done.
/// </summary>
internal sealed class DesktopChild : IDisposable
{
    // A guard against a child that hangs or never gets there, not a measure: a whole launch takes a few seconds.
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(90);

    private readonly Process process;

    private DesktopChild(Process process, string dataFolder)
    {
        this.process = process;
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }

    /// <summary>
    /// Starts the app on <paramref name="dataFolder"/> against <paramref name="contentUrl"/>. The log of earlier
    /// starts is cleared first, so <see cref="Log"/> holds this start's lines only.
    /// </summary>
    public static DesktopChild Start(string dataFolder, string contentUrl)
    {
        var logs = Path.Combine(dataFolder, "logs");
        if (Directory.Exists(logs))
        {
            Directory.Delete(logs, recursive: true);
        }

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--headless", "--frames", "1000000", "--data", dataFolder, "--cdn", contentUrl })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new DesktopChild(process, dataFolder);
    }

    /// <summary>Starts the app, waits until it has shown the game's screen, and ends it.</summary>
    public static string RunToGameScreen(string dataFolder, string contentUrl)
    {
        using var child = Start(dataFolder, contentUrl);
        child.WaitFor(child.ShowedGameScreen);
        return child.Log;
    }

    /// <summary>This start's log lines so far, as the app's log file holds them.</summary>
    public string Log
    {
        get
        {
            var logs = Path.Combine(DataFolder, "logs");
            if (!Directory.Exists(logs))
            {
                return string.Empty;
            }

            using var lines = new StringWriter();
            foreach (var file in Directory.GetFiles(logs, "*.log").Order(StringComparer.Ordinal))
            {
                using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                lines.Write(reader.ReadToEnd());
            }

            return lines.ToString();
        }
    }

    /// <summary>Whether the game-logic module has shown its screen: the launch is over.</summary>
    public bool ShowedGameScreen() => Log.Contains("GameScreen shown:", StringComparison.Ordinal);

    /// <summary>Waits on the child's observable progress, with a generous overall give-up.</summary>
    public void WaitFor(Func<bool> reached)
    {
        var patience = Stopwatch.StartNew();
        while (!reached())
        {
            Assert.False(process.HasExited, "the app ended before it got there; its log ended with:\n" + Tail);
            Assert.True(patience.Elapsed < GiveUp, "the app did not get there; its log ended with:\n" + Tail);
            Thread.Sleep(5);
        }
    }

    /// <summary>What the log ended with, for a failure message.</summary>
    public string Tail => string.Join("\n", Log.Split('\n').TakeLast(25));

    /// <summary>Kills the app, as a player or the system would, and waits until it is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

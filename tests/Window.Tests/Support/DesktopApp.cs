using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Window.Tests.Support;

/// <summary>Runs the built desktop app as its own process, as a user would, and collects what it printed.</summary>
public static class DesktopApp
{
    public static string DllPath =>
        typeof(DesktopApp).Assembly.GetCustomAttribute<DesktopBuildAttribute>()?.Path
        ?? throw new InvalidOperationException("the test assembly does not know where the desktop app is");

    /// <summary>Starts the app with the arguments and waits for it to exit by itself within the time limit.</summary>
    public static Result Run(string? display, TimeSpan limit, params string[] args) =>
        Run(display, limit, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run(string?, TimeSpan, string[])"/>, with <paramref name="environment"/> set for the app.</summary>
    public static Result Run(string? display, TimeSpan limit, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(display, limit, environment, static _ => { }, args);

    /// <summary>
    /// As <see cref="Run(string?, TimeSpan, string[])"/>, doing <paramref name="meanwhile"/> on the caller's thread
    /// once the app has started (as a user would act on the window; it is told whether the app has exited), then
    /// waiting for the app to exit.
    /// </summary>
    public static Result Run(string? display, TimeSpan limit, IReadOnlyDictionary<string, string> environment, Action<Func<bool>> meanwhile, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(DllPath)!,
        };
        start.ArgumentList.Add(DllPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        meanwhile(() => process.HasExited);
        var exited = process.WaitForExit(limit);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        else
        {
            process.WaitForExit();
        }

        lock (output)
        {
            return new Result(exited, exited ? process.ExitCode : -1, output.ToString());
        }
    }

    public sealed record Result(bool ExitedByItself, int ExitCode, string Output);
}

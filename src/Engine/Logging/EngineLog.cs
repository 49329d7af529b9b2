namespace Engine.Logging;

/// <summary>Kinds of message that the engine's log carries.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>
/// The engine's own log. Everything the engine reports (and whatever code sends here) reaches the
/// <see cref="MessageLogged"/> subscribers on the thread that logged it; the console echo is optional so that
/// a logger hooked to the event can take over the console.
/// </summary>
public static class EngineLog
{
    private static readonly object EchoLock = new();

    /// <summary>Raised for every message with its text, its stack trace (empty when none) and its kind.</summary>
    public static event Action<string, string, LogKind>? MessageLogged;

    /// <summary>Whether messages are also written to the process console.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// Whether the console echo keeps to warnings and errors, one line each (the first line of the text, no
    /// stack), so that a player's console shows what went wrong and not every step; subscribers still get all.
    /// </summary>
    public static bool EchoProblemsOnly { get; set; }

    public static void Info(string text) => Write(text, string.Empty, LogKind.Info);

    public static void Warning(string text) => Write(text, string.Empty, LogKind.Warning);

    public static void Error(string text) => Write(text, string.Empty, LogKind.Error);

    /// <summary>Logs an exception: its type and message as the text, its stack trace as the stack.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogKind.Exception);
    }

    public static void Write(string text, string stackTrace, LogKind kind)
    {
        if (EchoToConsole && !(EchoProblemsOnly && kind == LogKind.Info))
        {
            lock (EchoLock)
            {
                var writer = kind == LogKind.Info ? Console.Out : Console.Error;
                writer.WriteLine(EchoProblemsOnly ? OneLine(text) : stackTrace.Length == 0 ? text : text + Environment.NewLine + stackTrace);
            }
        }

        var handlers = MessageLogged;
        if (handlers == null)
        {
            return;
        }

        // Walked in place: the list as an array would be a new one for every line logged.
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(text, stackTrace, kind);
            }
            catch (Exception hookFailure)
            {
                // A failing subscriber must not silence the others or throw into the code that logged.
                lock (EchoLock)
                {
                    Console.Error.WriteLine("log subscriber failed: " + hookFailure);
                }
            }
        }
    }

    /// <summary>The text up to its first line break, and before a stack trace that was joined onto it.</summary>
    internal static string OneLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? text : text[..end];
        var stack = line.IndexOf(StackStart, StringComparison.Ordinal);
        return stack < 0 ? line : line[..stack];
    }

    /// <summary>How a joined stack trace begins: a separator, then the runtime's "   at " frame prefix.</summary>
    private const string StackStart = ",   at ";

    /// <summary>Drops every subscriber; used when a test starts a new world.</summary>
    public static void ClearSubscribers() => MessageLogged = null;
}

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
        if (EchoToConsole)
        {
            lock (EchoLock)
            {
                var writer = kind == LogKind.Info ? Console.Out : Console.Error;
                writer.WriteLine(stackTrace.Length == 0 ? text : text + Environment.NewLine + stackTrace);
            }
        }

        var handlers = MessageLogged;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogKind>)handler)(text, stackTrace, kind);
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

    /// <summary>Drops every subscriber; used when a test starts a new world.</summary>
    public static void ClearSubscribers() => MessageLogged = null;
}

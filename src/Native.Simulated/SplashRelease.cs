namespace Native.Simulated;

/// <summary>
/// A phone's native splash: once the native side has shown its own launch screen it tells the client to go on by
/// sending "DoSplash" to the object that waits. The text of the go-ahead (a text containing "mark" or "slient"
/// asks for review mode) is sent at the next frame; null holds every go-ahead until <see cref="Give"/>.
/// </summary>
internal sealed class SplashRelease(NativeMessenger messenger)
{
    public const string Method = "DoSplash";

    private readonly List<string> waiting = new();

    public string? GoAhead { get; set; } = string.Empty;

    /// <summary>The object waits for the go-ahead: at once when one is set, else until it is given.</summary>
    public void Wait(string objectName)
    {
        if (GoAhead == null)
        {
            waiting.Add(objectName);
        }
        else
        {
            messenger.SendLaterIfPresent(objectName, Method, GoAhead);
        }
    }

    /// <summary>Sends the go-ahead to every object that asked for it and has not had it yet.</summary>
    public void Give(string message)
    {
        foreach (var objectName in waiting)
        {
            messenger.SendLaterIfPresent(objectName, Method, message);
        }

        waiting.Clear();
    }
}

namespace Engine.Web;

/// <summary>
/// Where the web service of the process is found. The default goes to the real network over HTTP; a host or a
/// test may put another in its place.
/// </summary>
public static class WebAccess
{
    private static readonly Lock Gate = new();
    private static IWebService? service;

    public static IWebService Service
    {
        get
        {
            lock (Gate)
            {
                return service ??= new HttpWebService();
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                service = value;
            }
        }
    }

    /// <summary>Goes back to a fresh default service (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            service = null;
        }
    }
}

namespace ContentServer;

/// <summary>
/// A misbehaviour the server shows for a path instead of its normal answer, so that tests can
/// drive a client through the failures of real networks and mirrors. Set one with
/// <see cref="LoopbackContentServer.SetFault"/> or <see cref="LoopbackContentServer.SetFaultUnder"/>.
/// </summary>
public abstract class Fault
{
    private protected Fault()
    {
    }

    /// <summary>Drops the connection without any response, as a refused or reset connection looks to a client.</summary>
    public static Fault Refuse() => new RefuseFault();

    /// <summary>Answers with an error status (400 to 599) and a UTF-8 text body.</summary>
    public static Fault Status(int statusCode, string body) => new StatusFault(statusCode, body);

    /// <summary>
    /// Sends nothing (or, with <paramref name="afterHeaders"/>, only the real status line and
    /// headers) and keeps the connection open until the client gives up or the server stops.
    /// </summary>
    public static Fault Stall(bool afterHeaders) => new StallFault(afterHeaders);

    /// <summary>Declares the full Content-Length, sends at most <paramref name="bytesSent"/> bytes (always fewer than the body), then drops the connection.</summary>
    public static Fault CutShort(long bytesSent) => new DeliveryFault(Delivery.Normal with
    {
        CutAfter = bytesSent >= 0 ? bytesSent : throw new ArgumentOutOfRangeException(nameof(bytesSent)),
    });

    /// <summary>Sends a body of the right length in which every byte is wrong.</summary>
    public static Fault WrongBytes() => new DeliveryFault(Delivery.Normal with { Corrupt = true });

    /// <summary>Sends the correct body <paramref name="bytesPerStep"/> bytes at a time, pausing <paramref name="interval"/> between steps.</summary>
    public static Fault Trickle(int bytesPerStep, TimeSpan interval) => new DeliveryFault(Delivery.Normal with
    {
        StepBytes = bytesPerStep > 0 ? bytesPerStep : throw new ArgumentOutOfRangeException(nameof(bytesPerStep)),
        Pause = interval >= TimeSpan.Zero ? interval : throw new ArgumentOutOfRangeException(nameof(interval)),
    });

    /// <summary>Answers 200 with a body that has no declared length and never ends.</summary>
    public static Fault EndlessBody() => new ExchangeFault(static exchange => exchange.SendEndlessAsync());

    /// <summary>Declares a Content-Length of <paramref name="declaredLength"/> bytes (more than any client should take), sends the real body and holds the connection.</summary>
    public static Fault HugeLength(long declaredLength) => declaredLength > 0
        ? new ExchangeFault(exchange => exchange.SendWithDeclaredLengthAsync(declaredLength))
        : throw new ArgumentOutOfRangeException(nameof(declaredLength));

    /// <summary>Redirects every request to the same path again, for ever.</summary>
    public static Fault RedirectLoop() => new ExchangeFault(static exchange => exchange.RedirectToItselfAsync());

    internal abstract Task ApplyAsync(Exchange exchange);
}

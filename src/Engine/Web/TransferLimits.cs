using System.Globalization;

namespace Engine.Web;

/// <summary>
/// The bounds every transfer is held to, so that no server can make a download grow without end or keep it alive
/// by dribbling. A body longer than its cap, or declared longer, fails the transfer; so does one that averages less
/// than <see cref="MinBytesPerSecond"/> over any <see cref="RateWindow"/>.
/// </summary>
public static class TransferLimits
{
    /// <summary>
    /// The cap of a body whose size nobody has listed (remote documents: configuration, lists, notices). Real
    /// documents are a few KiB; this leaves them room and still ends an endless body long before memory does.
    /// </summary>
    public const long DocumentMaxBytes = 4L * 1024 * 1024;

    /// <summary>The least average speed a transfer must keep up over each window.</summary>
    public const long MinBytesPerSecond = 1024;

    /// <summary>The span over which the speed is averaged; short enough that a trickle ends in under a minute.</summary>
    public static readonly TimeSpan RateWindow = TimeSpan.FromSeconds(30);

    /// <summary>The error of a body over its cap.</summary>
    public static InvalidDataException TooLarge(long bytes, long cap) =>
        new(string.Format(CultureInfo.InvariantCulture, "body of {0} bytes or more exceeds the limit of {1} bytes", bytes, cap));
}

/// <summary>
/// Watches the average speed of one transfer in consecutive windows of a clock the caller reads (the web
/// service's time provider, or an engine clock): a window that ends with fewer bytes than the minimum rate asks
/// for is a transfer that has in effect stalled, however many single bytes still trickle in.
/// </summary>
public sealed class RateFloor
{
    private readonly double windowSeconds;
    private readonly long minBytesPerSecond;
    private double windowStart;
    private long bytesAtWindowStart;

    /// <param name="windowSeconds">The span of each window; an infinite one never ends, so nothing fails.</param>
    /// <param name="minBytesPerSecond">The least average speed over a window.</param>
    /// <param name="startSeconds">The clock's reading as the transfer begins.</param>
    public RateFloor(double windowSeconds, long minBytesPerSecond, double startSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minBytesPerSecond);
        this.windowSeconds = windowSeconds;
        this.minBytesPerSecond = minBytesPerSecond;
        windowStart = startSeconds;
    }

    /// <summary>
    /// True once a whole window has gone by with fewer than the minimum rate's bytes; a window that kept up starts
    /// the next one.
    /// </summary>
    public bool FellBelow(long bytesReceived, double nowSeconds)
    {
        var elapsed = nowSeconds - windowStart;
        if (!(elapsed >= windowSeconds))
        {
            return false;
        }

        if (bytesReceived - bytesAtWindowStart < minBytesPerSecond * elapsed)
        {
            return true;
        }

        windowStart = nowSeconds;
        bytesAtWindowStart = bytesReceived;
        return false;
    }

    /// <summary>The error of a transfer that fell below the floor.</summary>
    public static TimeoutException TooSlow(long minBytesPerSecond, double windowSeconds) =>
        new(string.Format(CultureInfo.InvariantCulture, "fewer than {0} bytes a second over {1} s", minBytesPerSecond, windowSeconds));
}

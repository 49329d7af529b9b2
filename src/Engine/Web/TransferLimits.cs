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
/// Watches the average speed of one transfer in consecutive windows on the given clock: a window that ends with
/// fewer bytes than the minimum rate asks for fails the transfer as a stall does.
/// </summary>
internal sealed class RateFloor
{
    private readonly TimeProvider time;
    private readonly TimeSpan window;
    private readonly long minBytesPerSecond;
    private long windowStart;
    private long bytesAtWindowStart;

    public RateFloor(TimeProvider time, TimeSpan window, long minBytesPerSecond)
    {
        this.time = time;
        this.window = window;
        this.minBytesPerSecond = minBytesPerSecond;
        windowStart = time.GetTimestamp();
    }

    /// <summary>Throws a time-out when a whole window has gone by at less than the minimum rate.</summary>
    public void Check(long bytesReceived)
    {
        var elapsed = time.GetElapsedTime(windowStart);
        if (elapsed < window)
        {
            return;
        }

        var needed = (long)(minBytesPerSecond * elapsed.TotalSeconds);
        if (bytesReceived - bytesAtWindowStart < needed)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "fewer than {0} bytes a second over {1} s", minBytesPerSecond, window.TotalSeconds));
        }

        windowStart = time.GetTimestamp();
        bytesAtWindowStart = bytesReceived;
    }
}

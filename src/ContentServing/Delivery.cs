namespace ContentServer;

/// <summary>
/// How a body goes out. The normal answer and the body faults (cut short, wrong bytes,
/// trickle) share one send loop and differ only in these settings.
/// </summary>
internal readonly record struct Delivery
{
    private const int DefaultStepBytes = 64 * 1024;

    /// <summary>Every byte inverted, so the length is right and the content never is.</summary>
    public bool Corrupt { get; init; }

    /// <summary>Send at most this many bytes of the declared length, then drop the connection.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Bytes written per step.</summary>
    public int StepBytes { get; init; }

    /// <summary>Pause after each step; zero sends at full speed.</summary>
    public TimeSpan Pause { get; init; }

    public static Delivery Normal { get; } = new() { StepBytes = DefaultStepBytes };
}

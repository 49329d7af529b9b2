namespace Engine.Time;

/// <summary>
/// Per-frame time of the running world: scaled and unscaled deltas, game time, real time since start,
/// the frame count and the time scale.
/// </summary>
public sealed class FrameTimeState
{
    /// <summary>The longest step that game time takes in one frame, so a stall does not jump the game.</summary>
    public const float MaximumDelta = 1f / 3f;

    private readonly IClock clock;
    private readonly double startSeconds;
    private double lastFrameSeconds;
    private float timeScale = 1f;

    public FrameTimeState(IClock clock)
    {
        this.clock = clock;
        startSeconds = clock.Seconds;
        lastFrameSeconds = startSeconds;
    }

    public IClock Clock => clock;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled time at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started, read now (not frozen at the frame start).</summary>
    public double RealTimeSinceStart => clock.Seconds - startSeconds;

    public int FrameCount { get; private set; }

    /// <summary>Serial of the frame now running, counted from 1 as each frame begins (0 before the first).</summary>
    internal int FrameSerial { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            }

            timeScale = value;
        }
    }

    internal void BeginFrame()
    {
        FrameSerial++;
        var now = clock.Seconds;
        var real = (float)(now - lastFrameSeconds);
        lastFrameSeconds = now;
        UnscaledDeltaTime = real;
        UnscaledTime = now - startSeconds;
        DeltaTime = Math.Min(real, MaximumDelta) * timeScale;
        GameTime += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Static view of the current world's frame time, for code that has no world at hand.</summary>
public static class FrameTime
{
    private static FrameTimeState State => Core.World.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static double GameTime => State.GameTime;

    public static double UnscaledTime => State.UnscaledTime;

    public static double RealTimeSinceStart => State.RealTimeSinceStart;

    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static DateTime LocalNow => State.Clock.LocalNow;

    public static DateTime UtcNow => State.Clock.UtcNow;
}

using Engine.Core;
using Engine.Time;

namespace Engine.Testing;

/// <summary>
/// Runs a world made with a <see cref="ManualClock"/> frame by frame, moving the clock by a set time before each
/// frame, so that a test or a benchmark walks through seconds of the client without waiting for them. A host
/// with a real clock calls <see cref="World.RunFrame"/> instead.
/// </summary>
public static class ManualStepping
{
    public const double SixtiethOfASecond = 1.0 / 60.0;

    /// <summary>Moves the world's manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(this World world, double seconds = SixtiethOfASecond)
    {
        if (world.Time.Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("stepping needs a world made with a manual clock");
        }

        manual.Advance(seconds);
        world.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="secondsPerFrame"/> each.</summary>
    public static void StepFrames(this World world, int frames, double secondsPerFrame = SixtiethOfASecond)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(secondsPerFrame);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public static void StepUntil(this World world, Func<bool> done, int maxFrames = 10_000, double secondsPerFrame = SixtiethOfASecond)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }

            world.Step(secondsPerFrame);
        }

        if (!done())
        {
            throw new TimeoutException($"condition not met within {maxFrames} frames");
        }
    }
}

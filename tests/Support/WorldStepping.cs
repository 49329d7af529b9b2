using Engine.Core;
using Engine.Testing;

namespace TestSupport;

/// <summary>Stepping a world while work on other threads (transfers against the loopback server) moves.</summary>
public static class WorldStepping
{
    /// <summary>
    /// Steps frames of <paramref name="secondsPerFrame"/> until <paramref name="done"/> holds. The frame cap is
    /// generous because each frame is short; the condition yields so the workers get the CPU.
    /// </summary>
    public static void StepUntilSettled(this World world, Func<bool> done, double secondsPerFrame = 1.0 / 60.0) =>
        world.StepUntil(() =>
        {
            Thread.Yield();
            return done();
        }, maxFrames: 5_000_000, secondsPerFrame: secondsPerFrame);
}

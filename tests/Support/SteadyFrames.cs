using Engine.Core;
using Engine.Testing;

namespace TestSupport;

/// <summary>What a world's frames allocate once it has settled, on the thread that runs them.</summary>
public static class SteadyFrames
{
    /// <summary>
    /// Steps <paramref name="warmUp"/> frames (first draws, pools and lists growing to their working size), then
    /// counts the managed bytes that <paramref name="frames"/> more allocate on this thread.
    /// </summary>
    public static long AllocatedBytes(World world, int warmUp = 30, int frames = 20)
    {
        world.StepFrames(warmUp);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.StepFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

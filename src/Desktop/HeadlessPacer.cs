using System.Diagnostics;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Keeps a frame loop without a window to the app's target frame rate (60 while it sets none): nothing else paces
/// it, and a loop that ran flat out would age the real clock by slivers and spin the CPU the transfers need.
/// </summary>
public sealed class HeadlessPacer
{
    private const int DefaultFrameRate = 60;

    private readonly Stopwatch elapsed = Stopwatch.StartNew();
    private long frames;

    /// <summary>Waits until the next frame of <paramref name="world"/> is due, counted from the pacer's start.</summary>
    public void WaitForNextFrame(World world)
    {
        frames++;
        var rate = world.Environment.TargetFrameRate > 0 ? world.Environment.TargetFrameRate : DefaultFrameRate;
        var wait = TimeSpan.FromSeconds(frames / (double)rate) - elapsed.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
}

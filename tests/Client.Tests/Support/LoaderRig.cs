using Engine.Web;
using Orvane;
using TestSupport;
using TestSupport.Web;

namespace Client.Tests.Support;

/// <summary>
/// A client world with a fresh HTTP loader whose transports go to <see cref="Service"/>: by default the real web
/// service pointed at an in-process loopback content server, or a scripted one.
/// </summary>
internal sealed class LoaderRig : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public LoaderRig(IWebService? service = null, bool withScheduler = true)
    {
        World = new ClientWorld(withScheduler: withScheduler);
        Site = LoopbackSite.Start();
        Service = service ?? new HttpWebService();
        WebAccess.Service = Service;
        Loader = QsWWWLoader.Singleton;

        // The loader's own time-out runs on the engine clock, which these tests step far faster than the network
        // moves; cases about the time-out set one.
        Loader.TimeOut = float.PositiveInfinity;
    }

    public ClientWorld World { get; }

    public LoopbackSite Site { get; }

    public IWebService Service { get; }

    public QsWWWLoader Loader { get; }

    public string CacheFolder => Path.Combine(World.WritableFolder, "98");

    /// <summary>
    /// Steps frames of <paramref name="secondsPerFrame"/> until <paramref name="done"/> holds, yielding the CPU so
    /// the transfers on other threads move. The frame cap is generous because each frame is short.
    /// </summary>
    public void RunUntil(Func<bool> done, double secondsPerFrame = 1.0 / 60.0) =>
        World.World.StepUntilSettled(done, secondsPerFrame);

    /// <summary>Steps <paramref name="seconds"/> of engine time in frames of <paramref name="secondsPerFrame"/>.</summary>
    public void StepSeconds(double seconds, double secondsPerFrame = 0.1)
    {
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += secondsPerFrame)
        {
            World.World.Step(secondsPerFrame);
        }
    }

    /// <summary>Waits for the cache's body writes to end.</summary>
    public void AwaitCacheWrites()
    {
        var writes = Loader.WhenCacheWritten();
        Assert.True(SpinWait.SpinUntil(() => writes.IsCompleted, Patience), "the cache writes never ended");
    }

    /// <summary>Switches log lines on, for cases that read them (error lines are always kept).</summary>
    public void EnableLogging()
    {
        QsDebuger.Enabled = true;
        QsDebuger.SetWorking();
    }

    public List<string> Lines() => World.ConsoleLines();

    public void Dispose()
    {
        WebAccess.Reset();
        (Service as IDisposable)?.Dispose();
        Site.Dispose();
        World.Dispose();
    }
}

using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Bundles;

/// <summary>
/// A bundle or asset load spread over frames. Requests wait in the world's load queue and are carried out on the
/// main thread, highest priority first; asking for the result before it is done carries the request out at once
/// (forced completion), so a caller may switch from waiting to needing the result now.
/// </summary>
public abstract class LoadRequest : AsyncOperation
{
    private readonly long serial;

    protected LoadRequest(int priority)
    {
        Priority = priority;
        serial = LoadQueue.NextSerial();
    }

    internal long Serial => serial;

    /// <summary>Carries the request out now when it has not run yet.</summary>
    public void Complete()
    {
        if (!IsDone)
        {
            LoadQueue.Withdraw(this);
            Run();
        }
    }

    internal void Run()
    {
        if (IsDone)
        {
            return;
        }

        try
        {
            Execute();
        }
        catch (Exception failure)
        {
            EngineLog.Exception(failure);
        }

        Finish();
    }

    /// <summary>Does the work and stores the result; failures store none.</summary>
    protected abstract void Execute();
}

/// <summary>An asynchronous bundle load; <see cref="Bundle"/> is none when the bytes did not form a bundle.</summary>
public sealed class BundleLoadRequest : LoadRequest
{
    private readonly Func<Bundle?> load;
    private Bundle? bundle;

    private BundleLoadRequest(Func<Bundle?> load, int priority)
        : base(priority) => this.load = load;

    /// <summary>The loaded bundle; reading it early completes the load at once.</summary>
    public Bundle? Bundle
    {
        get
        {
            Complete();
            return bundle;
        }
    }

    internal static BundleLoadRequest Queue(Func<Bundle?> load, int priority) => LoadQueue.Add(new BundleLoadRequest(load, priority));

    protected override void Execute() => bundle = load();
}

/// <summary>An asynchronous load of one asset or of several from a bundle.</summary>
public sealed class AssetLoadRequest : LoadRequest
{
    private readonly Func<Asset?[]> load;
    private Asset[] assets = Array.Empty<Asset>();

    private AssetLoadRequest(Func<Asset?[]> load, int priority)
        : base(priority) => this.load = load;

    /// <summary>The first loaded asset, or none; reading it early completes the load at once.</summary>
    public Asset? Asset
    {
        get
        {
            Complete();
            return assets.Length > 0 ? assets[0] : null;
        }
    }

    /// <summary>Every loaded asset; reading it early completes the load at once.</summary>
    public IReadOnlyList<Asset> AllAssets
    {
        get
        {
            Complete();
            return assets;
        }
    }

    internal static AssetLoadRequest Queue(Func<Asset?[]> load, int priority) => LoadQueue.Add(new AssetLoadRequest(load, priority));

    protected override void Execute() => assets = load().Where(static a => a != null).ToArray()!;
}

/// <summary>
/// The waiting loads. Each frame, at the start of the frame, the queue carries out up to
/// <see cref="PerFrame"/> requests, highest priority first and, within one priority, oldest first. Without a
/// running world there are no frames to spread over, so a request is carried out as it is made.
/// </summary>
public static class LoadQueue
{
    /// <summary>How many requests are carried out per frame.</summary>
    public const int PerFrame = 4;

    private static readonly List<LoadRequest> Pending = new();
    private static World? stepPostedTo;
    private static long serials;

    public static int Count => Pending.Count;

    /// <summary>Carries out every waiting request now (used when a world goes away and by tests).</summary>
    public static void CompleteAll()
    {
        while (Pending.Count > 0)
        {
            var next = TakeNext();
            next.Run();
        }
    }

    internal static long NextSerial() => ++serials;

    internal static T Add<T>(T request) where T : LoadRequest
    {
        if (!World.HasCurrent)
        {
            request.Run();
            return request;
        }

        Pending.Add(request);
        EnsureStepPosted();
        return request;
    }

    internal static void Withdraw(LoadRequest request) => Pending.Remove(request);

    private static void EnsureStepPosted()
    {
        var world = World.Current;
        if (stepPostedTo == world)
        {
            return;
        }

        stepPostedTo = world;
        world.MainContext.Post(_ => Step(world), null);
    }

    private static void Step(World world)
    {
        if (stepPostedTo == world)
        {
            stepPostedTo = null;
        }

        for (var i = 0; i < PerFrame && Pending.Count > 0; i++)
        {
            TakeNext().Run();
        }

        if (Pending.Count > 0 && World.HasCurrent)
        {
            EnsureStepPosted();
        }
    }

    private static LoadRequest TakeNext()
    {
        var best = Pending[0];
        foreach (var candidate in Pending)
        {
            if (candidate.Priority > best.Priority || (candidate.Priority == best.Priority && candidate.Serial < best.Serial))
            {
                best = candidate;
            }
        }

        Pending.Remove(best);
        return best;
    }
}

using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>
/// Stands in for the current world's bundle downloader (<see cref="ClientServices.BundleDownloader"/>): records every request and
/// answers it the way the test says - by storing the served bytes in the background-download folder (scrambled,
/// as the downloader stores them) and reporting success, or by failing with a bundle or none. Like the
/// downloader, it reports the name with ".9" added.
/// </summary>
public sealed class ScriptedBundleDownloader : IBundleDownloader
{
    private readonly Dictionary<string, byte[]> served = new(StringComparer.Ordinal);

    public ScriptedBundleDownloader() => ClientServices.Attach(World.Current, new ClientServices { BundleDownloader = this });

    public Action<string>? OnWriteComplete { get; set; }

    /// <summary>Whether the manager finds the downloader with nothing to do; a test sets it busy.</summary>
    public bool Free { get; set; } = true;

    public List<string> Requests { get; } = new();

    /// <summary>When set, a bundle without served bytes fails with this bundle instead of none.</summary>
    public Bundle? FailureBundle { get; set; }

    /// <summary>Bytes the server has for a name; a request for it is stored and succeeds.</summary>
    public void Serve(string resName, byte[] bundle) => served[resName] = bundle;

    /// <summary>The server no longer has the name: a request for it fails.</summary>
    public void Withhold(string resName) => served.Remove(resName);

    public bool IsFree() => Free;

    public void Load(string resName, Action<string, string>? onSuccess, Action<string, string, Bundle?>? onFailed, bool important = true)
    {
        Requests.Add(resName);
        var reported = resName.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal) ? resName : resName + QsPathUtil.abSuffix;
        if (served.TryGetValue(resName, out var bytes))
        {
            SourcesWorld.StoreScrambled(QsPathUtil.GetBackABPath(resName), bytes);
            onSuccess?.Invoke(reported, string.Empty);
        }
        else
        {
            onFailed?.Invoke(reported, string.Empty, FailureBundle);
        }
    }
}

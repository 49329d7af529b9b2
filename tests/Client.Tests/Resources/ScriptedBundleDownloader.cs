using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>
/// Stands in for the bundle downloader behind <see cref="QsABManager.DownloadBundle"/>: records every request and
/// answers it the way the test says - by storing the served bytes in the background-download folder (scrambled,
/// as the downloader stores them) and reporting success, or by failing with a bundle or none. Like the
/// downloader, it reports the name with ".9" added.
/// </summary>
public sealed class ScriptedBundleDownloader
{
    private readonly Dictionary<string, byte[]> served = new(StringComparer.Ordinal);

    public ScriptedBundleDownloader() => QsABManager.DownloadBundle = Load;

    public List<string> Requests { get; } = new();

    /// <summary>When set, a bundle without served bytes fails with this bundle instead of none.</summary>
    public Bundle? FailureBundle { get; set; }

    /// <summary>Bytes the server has for a name; a request for it is stored and succeeds.</summary>
    public void Serve(string resName, byte[] bundle) => served[resName] = bundle;

    /// <summary>The server no longer has the name: a request for it fails.</summary>
    public void Withhold(string resName) => served.Remove(resName);

    private void Load(string resName, Action<string, string> onSuccess, Action<string, string?, Bundle?> onFailed, bool important)
    {
        Requests.Add(resName);
        var reported = resName.EndsWith(QsPathUtil.abSuffix, StringComparison.Ordinal) ? resName : resName + QsPathUtil.abSuffix;
        if (served.TryGetValue(resName, out var bytes))
        {
            SourcesWorld.StoreScrambled(QsPathUtil.GetBackABPath(resName), bytes);
            onSuccess(reported, string.Empty);
        }
        else
        {
            onFailed(reported, string.Empty, FailureBundle);
        }
    }
}

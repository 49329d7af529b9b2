using Engine.Bundles;
using Engine.Json;
using Engine.Web;
using Orvane;
using TestSupport;
using TestSupport.Web;

namespace Client.Tests.Support;

/// <summary>
/// A client world for launcher tests: the package's built-in text assets written into a real bundle in the
/// package folder, a local configuration built from a few settings, a loopback content server for the remote
/// documents; the launcher's state is the world's own, so each starts afresh.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    private readonly Dictionary<string, string> builtIn = new();

    public LauncherWorld()
    {
        World = new ClientWorld();

        // Launcher cases read the info lines, which reach the console only while logging works.
        QsDebuger.Enabled = true;
        QsDebuger.SetWorking();
        Site = LoopbackSite.Start();
        WebAccess.Reset();
        PatientLoader();
        Channel("desktop", "7");
    }

    public ClientWorld World { get; }

    public LoopbackSite Site { get; }

    /// <summary>The content server's base address, as the channel's base URL.</summary>
    public string ServerBase => Site.Server.BaseUrl;

    /// <summary>Puts a document on the content server.</summary>
    public void Serve(string relativePath, string text)
    {
        var path = Path.Combine(Site.Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds while transfers move.</summary>
    public void RunUntil(Func<bool> done) => World.World.StepUntilSettled(done);

    public string Package => World.Environment.StreamingFolder;

    /// <summary>Sets a built-in text asset; the package bundle is rewritten before the next read.</summary>
    public LauncherWorld BuiltIn(string name, string text)
    {
        builtIn[name] = text;
        var writer = new BundleWriter("resources");
        foreach (var (assetName, assetText) in builtIn)
        {
            writer.AddText(assetName, assetText);
        }

        writer.WriteTo(Path.Combine(Package, PackageResources.FileName));
        PackageResources.Reset();
        return this;
    }

    /// <summary>A new launch on the same device: a new world over the same folders, read as the start-up does.</summary>
    public LauncherWorld Restart()
    {
        World.Restart();
        PatientLoader();
        return Prepared();
    }

    /// <summary>
    /// The HTTP loader's own time-out runs on the engine clock, which these tests step far faster than the
    /// network moves, so the world's loader never times out.
    /// </summary>
    private static void PatientLoader()
    {
        QsWWWLoader.Singleton.TimeOut = float.PositiveInfinity;
    }

    public LauncherWorld Channel(string name, string value) =>
        BuiltIn(QsChannelManager.ChannelAssetName, $"{{\"current\":\"{name}\",\"{name}\":\"{value}\"}}");

    /// <summary>A package "LocalConfig" with one formal entry and the given build settings.</summary>
    public LauncherWorld LocalConfig(
        string configUrl = "cfg/{0}/{1}/version.json",
        IEnumerable<string>? bases = null,
        IReadOnlyDictionary<string, string>? settings = null,
        int appVer = 3,
        int forceResVer = 10,
        string configTag = "tagA",
        string channel = "desktop")
    {
        var entry = JNode.NewObject();
        entry["appVer"] = appVer;
        entry["forceResVer"] = forceResVer;
        entry["configTag"] = configTag;
        entry["fullPackage"] = false;
        entry["configUrl"] = configUrl;
        var urls = JNode.NewArray();
        foreach (var url in bases ?? new[] { ServerBase })
        {
            urls.Add(url);
        }

        var channels = JNode.NewObject();
        channels[channel] = urls;
        entry["channelUrl"] = channels;
        var setting = JNode.NewObject();
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            setting[key] = value;
        }

        entry["setting"] = setting;
        var root = JNode.NewObject();
        root[QsLocalConfig.FORMAL_KEY] = entry;
        return BuiltIn(QsLocalConfig.PackageAssetName, root.ToJson());
    }

    /// <summary>Reads the channel and the local configuration as the start-up does.</summary>
    public LauncherWorld Prepared()
    {
        QsChannelManager.Init();
        QsLocalConfig.Singleton.Setup();
        return this;
    }

    public void Dispose()
    {
        WebAccess.Reset();
        Site.Dispose();
        PackageResources.Reset();
        World.Dispose();
    }
}

using Engine.Bundles;
using Engine.Json;
using Orvane;

namespace Client.Tests.Support;

/// <summary>
/// A client world for launcher tests: the package's built-in text assets written into a real bundle in the
/// package folder, a local configuration built from a few settings, and every launcher state reset.
/// </summary>
public sealed class LauncherWorld : IDisposable
{
    private readonly Dictionary<string, string> builtIn = new();

    public LauncherWorld()
    {
        ClientState.ResetForTests();
        World = new ClientWorld();
        Channel("desktop", "7");
    }

    public ClientWorld World { get; }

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
        ClientState.ResetForTests();
        return this;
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
        foreach (var url in bases ?? new[] { "http://cdn.test/" })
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
        ClientState.ResetForTests();
        PackageResources.Reset();
        World.Dispose();
    }
}

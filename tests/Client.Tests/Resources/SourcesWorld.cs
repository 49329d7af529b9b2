using Client.Tests.Support;
using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Json;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>
/// A client world whose bundle sources read only the package and writable folders the test wrote itself.
/// </summary>
public sealed class SourcesWorld : IDisposable
{
    public SourcesWorld(bool withScheduler = true)
    {
        Client = new ClientWorld(withScheduler: withScheduler);

        // A normal package that is not full, whatever the launcher's defaults say.
        QsLocalConfig.Singleton.FullPackage = false;

        // Warnings are part of what these sources report, and they are written only while logging works.
        QsDebuger.Enabled = true;
        QsDebuger.SetWorking();
    }

    public ClientWorld Client { get; }

    public string Package => Client.Environment.StreamingFolder;

    public string Writable => Client.WritableFolder;

    public string PackagePath(string name) => Path.Combine(Package, name);

    /// <summary>Bytes of an engine bundle named <paramref name="name"/> holding one text asset per (name, text).</summary>
    public static byte[] TextBundle(string name, params (string Asset, string Text)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (asset, text) in assets)
        {
            writer.AddText(asset, text);
        }

        return writer.ToBytes();
    }

    public static string TextOf(Bundle? bundle, string asset) => bundle?.LoadAsset<TextAsset>(asset)?.Text ?? "<none>";

    /// <summary>The path of a file in the writable folder's "/config/" folder.</summary>
    public string Config(string name) => Path.Combine(Writable, "config", name);

    /// <summary>Writes a bundle version list ("local.conf", "server.conf") in the binary JSON form.</summary>
    public void WriteVersionList(string name, params (string Key, long Version)[] entries)
    {
        var list = JNode.NewObject();
        foreach (var (key, version) in entries)
        {
            list[key] = version;
        }

        Directory.CreateDirectory(Path.Combine(Writable, "config"));
        BinaryJson.SaveToFile(list, Config(name));
    }

    /// <summary>Stores a bundle in the scrambled layout, as the downloader and the forced update store what they fetched.</summary>
    public static string StoreScrambled(string path, byte[] bundle)
    {
        ScrambledBundleFile.Write(path, bundle);
        return path;
    }

    /// <summary>Mounts the device's external storage and gives the path where the expansion file is looked for.</summary>
    public string MountExpansionPath()
    {
        var device = Client.Environment.Device;
        device.ExternalStorageMounted = true;
        device.ExternalStoragePath = Path.Combine(Client.Root, "sdcard");
        return ExpansionFileWriter.PathOnDevice(device.ExternalStoragePath, device.PackageId, device.VersionCode);
    }

    public List<string> Errors() => Client.ConsoleLines();

    public void Dispose() => Client.Dispose();
}

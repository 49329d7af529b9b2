using Client.Tests.Support;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>
/// A client world with every bundle-source singleton and launch flag put back, so each test reads only the
/// package and writable folders it wrote itself.
/// </summary>
public sealed class SourcesWorld : IDisposable
{
    public SourcesWorld(bool withScheduler = true)
    {
        ResetAll(unloadBundles: false);
        Client = new ClientWorld(withScheduler: withScheduler);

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

    public List<string> Errors() => Client.ConsoleLines();

    public void Dispose()
    {
        ResetAll(unloadBundles: true);
        Client.Dispose();
    }

    private static void ResetAll(bool unloadBundles)
    {
        if (unloadBundles)
        {
            foreach (var bundle in Bundle.AllLoaded)
            {
                bundle.Unload(true);
            }
        }

        ClientState.ResetForTests();
        if (!unloadBundles)
        {
            BundleSources.Connect();

            // The launch flags as a normal package that is not full, whatever the launcher's defaults say.
            ResourceLaunchFlags.FullPackage = static () => false;
        }
    }
}

using Client.Tests.Support;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>A client world with the path state, the resource seams and every loaded bundle reset around the test.</summary>
public sealed class ResourceWorld : IDisposable
{
    public ResourceWorld()
    {
        ResetAll();
        QsPathUtil.ResetState();
    }

    public ClientWorld Client { get; } = new();

    public string Writable => Client.WritableFolder;

    public string Package => Client.Environment.StreamingFolder;

    /// <summary>The package folder the content builder wrote beside the test assembly.</summary>
    public static string BuiltPackage => Path.Combine(AppContext.BaseDirectory, "package");

    public string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes a bundle into the package folder as its built-in file.</summary>
    public string WriteBuiltIn(string fileName, BundleWriter writer) => WriteFile(Path.Combine(Package, fileName), writer.ToBytes());

    public void Dispose()
    {
        ResetAll();
        Client.Dispose();
    }

    private static void ResetAll()
    {
        QsBibResources.ResetState();
        ResourceSeams.Reset();
        PackageResources.Reset();
        LoadQueue.CompleteAll();
        Bundle.UnloadAll(unloadLoadedAssets: true);
    }
}

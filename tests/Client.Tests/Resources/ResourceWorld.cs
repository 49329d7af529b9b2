using Client.Tests.Support;
using ContentBuilder.Sources;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>A client world with the path state, the client's singletons and every loaded bundle reset around the test.</summary>
public sealed class ResourceWorld : IDisposable
{
    private readonly List<PackBundle> builtIn = new();

    public ResourceWorld()
    {
        ResetAll();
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

    /// <summary>
    /// Writes a bundle into the package folder as its own file of the built-in pack, and the pack configuration
    /// naming every bundle written so far.
    /// </summary>
    public string WriteBuiltIn(string fileName, BundleWriter writer) => WriteBuiltIn(fileName, writer.ToBytes());

    /// <inheritdoc cref="WriteBuiltIn(string, BundleWriter)"/>
    public string WriteBuiltIn(string fileName, byte[] bundle)
    {
        builtIn.Add(new PackBundle(BundleKeys.WithSuffix(fileName), fileName, bundle));
        new BuiltInPackWriter { OneBundle = false, Encrypt = false }.Write(Package, builtIn);
        return Path.Combine(Package, fileName);
    }

    public void Dispose()
    {
        ResetAll();
        Client.Dispose();
    }

    private static void ResetAll()
    {
        PackageResources.Reset();
        LoadQueue.CompleteAll();
        Bundle.UnloadAll(unloadLoadedAssets: true);
    }
}

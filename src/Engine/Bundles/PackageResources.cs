using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// The resources built into the package itself: the bundle <see cref="FileName"/> at the root of the streaming
/// folder, opened on first use. Assets are addressed by path-like names ("Fonts/Default"). A package without
/// that file simply has no built-in resources.
/// </summary>
public static class PackageResources
{
    public const string FileName = "resources" + BundleFormat.FileSuffix;

    private static Bundle? bundle;
    private static string? openedFrom;

    public static Asset? Load(string path, Type? type = null) => Open()?.LoadAsset(path, type);

    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>An asynchronous load; a package without built-in resources answers none when it completes.</summary>
    public static AssetLoadRequest LoadAsync(string path, Type? type = null, int priority = 0)
    {
        var opened = Open();
        return opened != null ? opened.LoadAssetAsync(path, type, priority) : EmptyRequest(priority);
    }

    /// <summary>Forgets the opened bundle (a new world with another streaming folder, or tests).</summary>
    public static void Reset()
    {
        bundle?.Unload(unloadLoadedAssets: false);
        bundle = null;
        openedFrom = null;
    }

    private static AssetLoadRequest EmptyRequest(int priority) => AssetLoadRequest.Queue(static () => Array.Empty<Asset?>(), priority);

    private static Bundle? Open()
    {
        if (!World.HasCurrent)
        {
            return null;
        }

        var path = Path.Combine(World.Current.Environment.StreamingFolder, FileName);
        if (bundle is { IsDestroyed: false } && openedFrom == path)
        {
            return bundle;
        }

        bundle = File.Exists(path) ? Bundle.OpenFromFile(path) : null;
        openedFrom = path;
        return bundle;
    }
}

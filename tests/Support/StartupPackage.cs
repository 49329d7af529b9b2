using Engine.Bundles;

namespace TestSupport;

/// <summary>
/// The package folder that the content builder wrote beside the test assembly (projects that import
/// ContentBuilder.targets), copied into a test's own package folder so the test can change it.
/// </summary>
public static class StartupPackage
{
    public const string BuiltInResources = "_res_data";

    public static string Built => Path.Combine(AppContext.BaseDirectory, "package");

    public static void CopyTo(string folder)
    {
        foreach (var file in Directory.GetFiles(Built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

using Engine.Bundles;
using Engine.Core;

namespace TestSupport;

/// <summary>
/// Bundles of the package the build wrote beside the test assembly, opened straight from their files. The shader
/// list is loaded the way the start-up loads it: the shared shaders' bundle first, then the stored object
/// "shader_list" made in the current world, whose component makes the shaders findable by name and carries the
/// pipeline asset of each quality level.
/// </summary>
public static class BuiltPackage
{
    public const string ShaderList = "shader_list";
    public const string SharedShaders = "shared_shaders";

    public static SceneObject LoadShaderList()
    {
        Open(SharedShaders);
        return Instantiate(ShaderList);
    }

    /// <summary>A live copy of the stored object named like its bundle (its dependencies opened first by the caller).</summary>
    public static SceneObject Instantiate(string bundle) =>
        (Open(bundle).LoadAsset<StoredObject>(bundle) ?? throw new InvalidDataException(bundle + " holds no stored object of its name")).Instantiate();

    public static Bundle Open(string name) =>
        Bundle.LoadFromFile(Path.Combine(StartupPackage.Built, name + BundleFormat.FileSuffix)) ?? throw new InvalidDataException(name + " did not load from " + StartupPackage.Built);
}

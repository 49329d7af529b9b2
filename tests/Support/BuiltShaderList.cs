using Engine.Bundles;
using Engine.Core;

namespace TestSupport;

/// <summary>
/// The game's shader list from the package the build wrote, loaded the way the start-up loads it: the shared
/// shaders' bundle first, then the stored object "shader_list" made in the current world, whose component makes
/// the shaders findable by name and carries the pipeline asset of each quality level.
/// </summary>
public static class BuiltShaderList
{
    public const string ObjectName = "shader_list";
    public const string SharedShaders = "shared_shaders";

    public static SceneObject Load() => Load(StartupPackage.Built);

    public static SceneObject Load(string package)
    {
        Open(package, SharedShaders);
        var list = Open(package, ObjectName).LoadAsset<StoredObject>(ObjectName) ?? throw new InvalidDataException(ObjectName + " holds no stored object");
        return list.Instantiate();
    }

    private static Bundle Open(string package, string name) =>
        Bundle.LoadFromFile(Path.Combine(package, name + BundleFormat.FileSuffix)) ?? throw new InvalidDataException(name + " did not load from " + package);
}

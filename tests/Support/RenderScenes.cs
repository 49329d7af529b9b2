using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace TestSupport;

/// <summary>Small scenes for pipeline tests: shaders with one pass per light mode, cameras and cubes.</summary>
public static class RenderScenes
{
    /// <summary>A shader with one pass per light mode given, each named after its mode.</summary>
    public static Shader ShaderWith(string name, params string[] lightModes) =>
        new(name, lightModes.Select(mode => new ShaderPass(mode, "void main(){}", "void main(){}", tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = mode })).ToArray());

    /// <summary>A camera at <paramref name="position"/> (default 10 units before the origin) looking along +Z.</summary>
    public static Camera AddCamera(World world, string name, float depth = 0, bool withData = true, Vector3? position = null)
    {
        var holder = new SceneObject(name, world);
        holder.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = holder.AddComponent<Camera>();
        camera.Depth = depth;
        if (withData)
        {
            holder.AddComponent<CameraData>();
        }

        return camera;
    }

    public static MeshRenderer AddCube(World world, string name, Material material, Vector3 position, int layer = 0)
    {
        var holder = new SceneObject(name, world) { Layer = layer };
        holder.Transform.Position = position;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Cube();
        renderer.Material = material;
        return renderer;
    }
}

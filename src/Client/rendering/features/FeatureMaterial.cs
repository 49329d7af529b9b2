using Engine.Bundles;
using Engine.Core;
using Orvane;

/// <summary>
/// A feature's material, made at the first request that finds its shader through <see cref="PipelineRes"/>. A
/// shader that is missing is looked up again at the next request, so content that arrives later still works.
/// </summary>
internal sealed class FeatureMaterial
{
    private readonly string shaderName;
    private Material? material;

    public FeatureMaterial(string shaderName) => this.shaderName = shaderName;

    /// <summary>The material as it stands, without looking the shader up.</summary>
    public Material? Current => material.Alive() ? material : null;

    /// <summary>The material, made now when the shader can be found; none while it cannot.</summary>
    public Material? GetOrCreate()
    {
        if (material.Alive())
        {
            return material;
        }

        var shader = PipelineRes.GetShader(shaderName);
        material = shader != null ? new Material(shader, shaderName) : null;
        return material;
    }

    public void Destroy()
    {
        if (material.Alive())
        {
            EngineObject.Destroy(material!);
        }

        material = null;
    }
}

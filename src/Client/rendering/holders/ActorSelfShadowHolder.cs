using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Reports the actor's world box every frame so that the main light's shadow map is fitted around the actors.
/// Every holder empties the pipeline's bounds list in its per-frame step and adds its own box in its late-frame
/// step; per-frame steps all run before late-frame steps, so while a frame renders the list holds exactly one
/// entry per active holder.
/// </summary>
[StoredComponent("ActorSelfShadowHolder")]
public class ActorSelfShadowHolder : SceneComponent
{
    public MeshRenderer?[]? renderers;

    /// <summary>用自定义bound: use <see cref="bounds"/> as stored instead of computing it.</summary>
    public bool useCustomBound;

    /// <summary>The actor's box in world space; kept from the last frame when no renderer counts.</summary>
    public Bounds bounds;

    /// <summary>The renderers of the object and its active children, less the fire quads laid over the actor.</summary>
    public void CacheRender()
    {
        renderers = Owner.GetComponentsInChildren<MeshRenderer>().ToArray();
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i]!.Owner.Name == ActorFireHolder.QuadName)
            {
                renderers[i] = null;
            }
        }
    }

    protected override void OnCreated() => CacheRender();

    protected override void OnFrame() => PipelineConfigExtension.ClearHighQualityShadowBoundsList();

    protected override void OnLateFrame()
    {
        if (!useCustomBound && ActorBounds.TryUnion(renderers, static r => r.IsActiveAndEnabled, out var union))
        {
            bounds = union;
        }

        PipelineConfigExtension.AddHighQualityShadowBounds(new LayerBounds(1 << (Owner.Layer & 31), bounds));
    }

    protected override void OnDisabled() => PipelineConfigExtension.ClearHighQualityShadowBoundsList();

    protected override void OnDestroyed() => PipelineConfigExtension.ClearHighQualityShadowBoundsList();
}

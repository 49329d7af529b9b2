using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;
using Color = Engine.Graphics.Color;

/// <summary>
/// Gives an actor a planar stencil shadow: one extra material on each of its renderers, drawn by the pipeline's
/// "ShadowPlane" pass, and fed every frame with the actor root's position and the light settings. Nested
/// wrappers take their root from the outermost wrapper above them.
/// </summary>
/// <remarks>
/// The shadow material belongs to the wrapper: when the wrapper is destroyed it is taken off the renderers that
/// still carry it and destroyed, so renderers do not go on drawing a shadow nobody feeds.
/// </remarks>
[StoredComponent("PlaneShadowWrapper")]
public class PlaneShadowWrapper : SceneComponent
{
    public const string ShaderName = "Shadow/PlanarShadowStencil";

    private static readonly PerWorld<int> RenderQueueSlot = new(static () => 2022);

    /// <summary>The render queue of the shadow materials made from now on; the module may set it, each world has its own.</summary>
    public static int RenderQueue
    {
        get => RenderQueueSlot.Value;
        set => RenderQueueSlot.Value = value;
    }

    private static readonly int ShadowFadeId = ShaderIds.Of("_ShadowFade");
    private static readonly int UseSelfLightId = ShaderIds.Of("_UseSelfLight");
    private static readonly int SelfLightDirId = ShaderIds.Of("_SelfLightDir");
    private static readonly int RootPointId = ShaderIds.Of("_RootPoint");
    private static readonly int ShadowFadeScaleId = ShaderIds.Of("_ShadowFadeScale");
    private static readonly int ShadowTotalOffsetId = ShaderIds.Of("_ShadowTotalOffset");

    public Color shadowColor = new(0, 0, 0, 0.4f);

    public Material? shadowMaterial;

    public MeshRenderer?[]? renderers;

    /// <summary>自定义灯光方向: use <see cref="lightDir"/> instead of the scene light.</summary>
    public bool selfDefineLightDir;

    public Vector3 lightDir = new(0.45f, 0.84f, -0.55f);

    /// <summary>阴影淡出: fade the shadow with distance from the root.</summary>
    public bool shadowFadeOut;

    /// <summary>Fade scale, 0 to 3 in the editor.</summary>
    public float shadowFadeScale = 0.65f;

    /// <summary>The outermost wrapper among the ancestors, whose position is the shadow's root.</summary>
    public PlaneShadowWrapper? parentWrapper;

    protected override void OnFirstFrame()
    {
        if (renderers == null)
        {
            return;
        }

        for (var ancestor = Owner.Parent; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor.GetComponent<PlaneShadowWrapper>() is { } wrapper)
            {
                parentWrapper = wrapper;
            }
        }

        if (ShaderList.Find(ShaderName) is not { } shader)
        {
            return;
        }

        shadowMaterial = new Material(shader, ShaderName) { RenderQueue = RenderQueue };
        foreach (var renderer in renderers)
        {
            if (renderer.Alive())
            {
                renderer!.Materials.Add(shadowMaterial);
            }
        }
    }

    protected override void OnFrame()
    {
        if (shadowMaterial == null)
        {
            return;
        }

        var root = parentWrapper.Alive() ? parentWrapper! : this;
        var rootPosition = root.Transform.Position;
        shadowMaterial.SetInt(ShadowFadeId, shadowFadeOut ? 1 : 0);
        shadowMaterial.SetInt(UseSelfLightId, selfDefineLightDir ? 1 : 0);
        if (selfDefineLightDir)
        {
            shadowMaterial.SetVector(SelfLightDirId, new Vector4(lightDir, 0));
        }

        if (shadowFadeOut)
        {
            shadowMaterial.SetVector(RootPointId, new Vector4(rootPosition, 0));
            shadowMaterial.SetFloat(ShadowFadeScaleId, shadowFadeScale);
        }

        shadowMaterial.SetFloat(ShadowTotalOffsetId, rootPosition.Y);
    }

    protected override void OnDestroyed()
    {
        if (shadowMaterial == null)
        {
            return;
        }

        if (renderers != null)
        {
            foreach (var renderer in renderers)
            {
                renderer?.Materials.Remove(shadowMaterial);
            }
        }

        EngineObject.Destroy(shadowMaterial);
        shadowMaterial = null;
    }
}

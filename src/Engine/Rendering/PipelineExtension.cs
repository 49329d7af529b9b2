using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The fixed points at which a game changes what the pipeline does: the HDR decision, the game-camera cull mask,
/// the object pass tags, the camera depth request, the camera shadow decision, the main-light shadow fit and an action at the end of each frame. The base class is the plain pipeline; a game
/// gives its own to <see cref="RenderSystem.Extension"/>.
/// </summary>
public class PipelineExtension
{
    /// <summary>Layers game cameras may cull and draw this frame.</summary>
    public virtual uint GameCameraCullMask => uint.MaxValue;

    /// <summary>Whether some effect needs the camera depth texture this frame.</summary>
    public virtual bool NeedCameraDepth => false;

    /// <summary>Whether a camera that asks for HDR renders in HDR.</summary>
    public virtual bool EffectiveHdr(bool requested) => requested;

    /// <summary>Fills the shader pass tags an object drawing pass draws with, from the pass's own tags.</summary>
    public virtual void BuildObjectTags(List<string> tags, IReadOnlyList<string> ownTags)
    {
        tags.Clear();
        tags.AddRange(ownTags);
    }

    /// <summary>Whether a camera of this culling mask (whose own switch is on) renders shadows.</summary>
    public virtual bool CameraRendersShadows(int cullingMask) => true;

    /// <summary>The box the main light's shadow map is fitted to, for a light of this culling mask; false to keep the pipeline's own.</summary>
    public virtual bool TryGetShadowBounds(int lightCullingMask, out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Runs after the last camera of each frame and the end-of-frame notification.</summary>
    public virtual void EndOfFrame()
    {
    }
}

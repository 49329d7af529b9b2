using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Testing;

/// <summary>
/// A render backend that carries nothing out, so a headless frame measures the pipeline's own work (culling,
/// sorting, building particle meshes, issuing draws) without a recorder's copies of every draw: the backend of
/// the frame benchmarks and of the tests that a steady frame allocates nothing.
/// </summary>
public sealed class DiscardingBackend : IRenderBackend
{
    public bool SupportsBlending(RenderTextureFormat format) => true;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
    }

    public void SetTarget(RenderTexture? target, RectF viewport)
    {
    }

    public void Clear(bool color, bool depth, Color background)
    {
    }

    public void SetCullingInverted(bool inverted)
    {
    }

    public void Draw(in DrawRequest draw, ShaderGlobals globals)
    {
    }

    public void Copy(RenderTexture source)
    {
    }

    public void DrawDisplayList(DisplayList list, System.Numerics.Matrix4x4 pixelsToClip, bool clearFirst)
    {
    }

    public void EndFrame()
    {
    }
}

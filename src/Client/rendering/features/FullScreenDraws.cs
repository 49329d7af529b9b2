using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

/// <summary>The draws the full-screen features share: every pass of a material, and a veil over the camera's viewport.</summary>
internal static class FullScreenDraws
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    // Per world: the mesh carries the GPU handle of the window that drew it.
    private static readonly PerWorldSingleton<Mesh> quad = new(MakeQuad);

    /// <summary>A square covering clip space (-1..1), drawn with identity view and projection.</summary>
    public static Mesh Quad => quad.Instance;

    public static int PassCount(Material material) => Math.Max(1, material.Shader?.Passes.Count ?? 1);

    /// <summary>Draws the source into the destination once per pass of the material, in pass order.</summary>
    public static void DrawEveryPass(CommandBuffer buffer, RenderTargetId source, RenderTargetId destination, Material material)
    {
        var passes = PassCount(material);
        for (var pass = 0; pass < passes; pass++)
        {
            buffer.DrawFullScreen(source, destination, material, pass);
        }
    }

    /// <summary>
    /// Lays the material over the camera's target through the full-screen quad: identity view and projection for
    /// the draw, the camera's own matrices after it. Pass -1 draws every pass.
    /// </summary>
    public static void DrawVeil(CommandBuffer buffer, CameraFrame frame, Material material, int pass = -1)
    {
        buffer.SetRenderTarget(RenderTargetId.CameraTarget);
        buffer.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        var first = pass < 0 ? 0 : pass;
        var last = pass < 0 ? PassCount(material) - 1 : pass;
        for (var p = first; p <= last; p++)
        {
            buffer.DrawMesh(Quad, Matrix4x4.Identity, material, p);
        }

        buffer.SetViewProjectionMatrices(frame.View, frame.Projection);
    }

    /// <summary>A temporary as large as the camera's target, without depth or MSAA.</summary>
    public static RenderTextureDescriptor CameraCopy(CameraFrame frame, TextureFilter filter = TextureFilter.Bilinear) =>
        frame.TargetDescriptor with { DepthBits = 0, MsaaSamples = 1, Filter = filter };

    private static Mesh MakeQuad()
    {
        var mesh = new Mesh("FullScreenQuad");
        mesh.SetData(
            new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
            QuadIndices,
            new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return mesh;
    }
}

using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// One draw as the backend gets it: a mesh (none for a full-screen triangle) at a place, with a material's pass,
/// seen through a view and a projection. <see cref="Label"/> says what is drawn, for records and messages.
/// <see cref="RendererValues"/> are the drawn renderer's own values (its property block and light map), which win
/// over the material's. <see cref="Bones"/> are a skinned renderer's bone matrices (none for every other draw): the
/// draw then takes the pass's skinning variant (<see cref="SkinnedMeshRenderer.SkinningKeyword"/>) and the matrices
/// as "_Bones".
/// </summary>
public readonly record struct DrawRequest(Mesh? Mesh, Matrix4x4 Model, Material Material, int Pass, Matrix4x4 View, Matrix4x4 Projection, string Label, ShaderPropertyBlock? RendererValues = null, ReadOnlyMemory<Matrix4x4> Bones = default)
{
    public bool IsSkinned => !Bones.IsEmpty;
}

/// <summary>
/// What carries out the pipeline's work: the GPU in the window, a recorder headless. Targets are render textures
/// or the screen (none); viewports are in target pixels with the origin at the bottom left.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Whether colour of that format can be blended on this device.</summary>
    bool SupportsBlending(RenderTextureFormat format);

    void BeginFrame(int screenWidth, int screenHeight);

    void SetTarget(RenderTexture? target, RectF viewport);

    /// <summary>Clears colour, depth (with stencil) or both inside the current viewport only; the rest of the target keeps what it has.</summary>
    void Clear(bool color, bool depth, Color background);

    /// <summary>
    /// While on, a pass that culls back faces culls front ones and the other way round; a pass without culling
    /// keeps none. Comes back off at the end of the frame at the latest.
    /// </summary>
    void SetCullingInverted(bool inverted);

    /// <summary>Draws with the material's values as they are now, over the global values and keywords.</summary>
    void Draw(in DrawRequest draw, ShaderGlobals globals);

    /// <summary>Copies all colour of <paramref name="source"/> into the current target's viewport, scaled to fit.</summary>
    void Copy(RenderTexture source);

    /// <summary>
    /// Draws the frame's display list over the current target (clearing it first to the list's background when
    /// asked), its stage pixels taken to clip space by <paramref name="pixelsToClip"/> (see <see cref="DisplayStage"/>).
    /// </summary>
    void DrawDisplayList(DisplayList list, Matrix4x4 pixelsToClip, bool clearFirst);

    void EndFrame();
}

/// <summary>Property values and keywords that hold for every draw unless a material sets its own.</summary>
public sealed class ShaderGlobals
{
    public ShaderPropertyBlock Values { get; } = new();

    public KeywordSet Keywords { get; } = new();

    public void SetFloat(int id, float value) => Values.Set(id, ShaderValue.Of(value));

    public void SetVector(int id, Vector4 value) => Values.Set(id, ShaderValue.Of(value));

    public void SetColor(int id, Color value) => Values.Set(id, ShaderValue.Of(value));

    public void SetMatrix(int id, Matrix4x4 value) => Values.Set(id, ShaderValue.Of(value));

    public void SetTexture(int id, Core.EngineObject? texture) => Values.Set(id, ShaderValue.OfTexture(texture));

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);

    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);

    public bool IsKeywordEnabled(string keyword) => Keywords.IsEnabled(keyword);

    /// <summary>The value a draw with this material sees: the material's, else the shader's default, else the global one.</summary>
    public bool TryResolve(Material material, int id, out ShaderValue value) => material.TryGetValue(id, out value) || Values.TryGet(id, out value);
}

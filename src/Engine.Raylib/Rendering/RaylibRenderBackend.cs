using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using ClearBufferMask = Silk.NET.OpenGL.ClearBufferMask;
using DepthFunction = Silk.NET.OpenGL.DepthFunction;
using DrawElementsType = Silk.NET.OpenGL.DrawElementsType;
using EnableCap = Silk.NET.OpenGL.EnableCap;
using GLEnum = Silk.NET.OpenGL.GLEnum;
using GL = Silk.NET.OpenGL.GL;
using PrimitiveType = Silk.NET.OpenGL.PrimitiveType;
using StencilFunction = Silk.NET.OpenGL.StencilFunction;
using Color = Engine.Graphics.Color;
using Material = Engine.Bundles.Material;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Bundles.Shader;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// The pipeline's backend on the GPU through rlgl, and through <see cref="GlFunctions"/> for what rlgl lacks: render
/// textures become framebuffers as their descriptors ask (see <see cref="GpuTarget"/>), meshes become vertex
/// arrays, and each shader pass variant is compiled on first use and kept with its uniform locations. Matrices are
/// uploaded transposed, because the engine's matrices multiply row vectors and GLSL's column vectors.
/// </summary>
/// <remarks>
/// Which colour formats can be blended into is found once, when the backend is made, by blending into a pixel of
/// each and reading it back: the driver's own answer, not an assumption.
/// </remarks>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly Dictionary<(Shader Shader, int Pass, string Variant), GpuProgram?> programs = new();
    private readonly Dictionary<(Material Material, int Pass, bool Skinned), VariantName> variantNames = new();
    private readonly Matrix4x4[] boneScratch = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
    private readonly Dictionary<Texture, uint> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDisposable> released = new();
    private readonly DisplayListRenderer displayList;
    private readonly GlFunctions functions = GlFunctions.OfWindow();
    private readonly GL gl;
    private readonly int maxSamples;
    private readonly HashSet<RenderTextureFormat> blendable = new();
    private readonly Mesh fullScreenQuad = new("FullScreen");
    private readonly Material copyMaterial = new(BuiltinShaders.Copy);
    private RenderTexture? target;
    private GpuTarget? boundTarget;
    private uint boundFramebuffer;

    // The screen's depth clear that waits for a draw that uses depth (see ClearDepthLater); a target's is its own.
    private RectF? screenWaitingDepthClear;

    // Whether a copy of a multisampled target may resolve it straight onto the target (see Copy).
    private bool resolvesStraightOnto = true;
    private uint whiteTexture;

    // The render state of the last draw; none while the 2D drawing's state holds. Consecutive draws of one state
    // set it once, and the 2D state comes back only before the display list and at the end of the frame.
    private RenderState? applied;

    // A clear sets the depth and stencil write masks its own way: the next draw sets its state again even when it
    // equals the one applied before the clear.
    private bool masksCleared;

    // Whether back and front are swapped for a mirrored view; part of the applied state, so a change re-applies it.
    private bool cullingInverted;
    private int targetWidth;
    private int targetHeight;
    private RectF viewport;
    private int screenWidth;
    private int screenHeight;

    public RaylibRenderBackend(DisplayListRenderer displayList)
    {
        this.displayList = displayList;
        int[] indices = [0, 1, 2, 0, 2, 3];
        fullScreenQuad.SetData(
            new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
            indices,
            null,
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        gl = functions.Gl;
        maxSamples = gl.GetInteger(GLEnum.MaxSamples);
        FindBlendableFormats();
    }

    /// <summary>Variants built so far, for checks that a steady frame compiles nothing.</summary>
    public int ProgramCount => programs.Count;

    /// <summary>The most samples a render target can have on this GPU; a target that asks more is refused.</summary>
    public int MaxSamples => maxSamples;

    /// <summary>Multisampled targets brought up to date for reading so far: one for each read after draws, never one per draw.</summary>
    public int ResolveCount { get; private set; }

    public bool SupportsBlending(RenderTextureFormat format) => blendable.Contains(format);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        viewport = new RectF(0, 0, screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
    }

    public void SetTarget(RenderTexture? target, RectF viewport)
    {
        Rlgl.DrawRenderBatchActive();
        this.target = target;
        if (target == null)
        {
            Rlgl.DisableFramebuffer();
            boundTarget = null;
            boundFramebuffer = 0;
            targetWidth = screenWidth;
            targetHeight = screenHeight;
        }
        else
        {
            var gpu = TargetOf(target);
            Rlgl.EnableFramebuffer(gpu.FramebufferId);
            boundTarget = gpu;
            boundFramebuffer = gpu.FramebufferId;
            gpu.MarkDrawn();
            targetWidth = gpu.Width;
            targetHeight = gpu.Height;
        }

        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        this.viewport = viewport;
    }

    public void SetCullingInverted(bool inverted)
    {
        if (cullingInverted == inverted)
        {
            return;
        }

        cullingInverted = inverted;
        if (applied is { } state)
        {
            ApplyCulling(state.Cull);
        }
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (!color && !depth)
        {
            return;
        }

        if (depth)
        {
            // A waiting depth clear that this one covers is done by it; one it does not cover is done first.
            if (WaitingDepthClear is { } waiting && !Covers(viewport, waiting))
            {
                ClearWaitingDepth();
            }

            WaitingDepthClear = null;
            if (!color)
            {
                ClearDepthLater(viewport);
                return;
            }
        }

        ClearNow(color, depth, background, viewport);
    }

    public void Draw(in DrawRequest draw, ShaderGlobals globals)
    {
        var material = draw.Material;
        if (material.Shader is not { } shader || draw.Pass < 0 || draw.Pass >= shader.Passes.Count)
        {
            return;
        }

        var pass = shader.Passes[draw.Pass];
        var program = ProgramFor(shader, draw.Pass, pass, material, globals, draw.IsSkinned);
        if (program == null)
        {
            return;
        }

        var drawn = draw.Mesh ?? fullScreenQuad;
        var mesh = MeshOf(drawn);
        if (WaitingDepthClear != null && UsesDepthOrStencil(pass.State))
        {
            ClearWaitingDepth();
        }

        if (masksCleared || applied != pass.State)
        {
            ApplyState(pass.State);
            applied = pass.State;
            masksCleared = false;
        }

        Rlgl.EnableShader(program.Id);
        SetMatrix(program.Model, draw.Model);
        SetMatrix(program.View, draw.View);
        SetMatrix(program.Projection, draw.Projection);
        var unit = 0;
        foreach (var (id, value) in globals.Values)
        {
            SetValue(program, id, value, ref unit);
        }

        var properties = shader.Properties;
        for (var i = 0; i < properties.Count; i++)
        {
            SetValue(program, properties[i].Id, properties[i].Default, ref unit);
        }

        foreach (var (id, value) in material.Values)
        {
            SetValue(program, id, value, ref unit);
        }

        if (draw.RendererValues != null)
        {
            foreach (var (id, value) in draw.RendererValues)
            {
                SetValue(program, id, value, ref unit);
            }
        }

        if (draw.IsSkinned)
        {
            SetBones(program, draw.Bones.Span);
        }

        Rlgl.EnableVertexArray(mesh.VertexArrayId);
        gl.DrawElements(PrimitiveType.Triangles, (uint)Math.Min(mesh.IndexCount, drawn.DrawnIndexCount), mesh.WideIndices ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        for (var i = unit - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
    }

    public void Copy(RenderTexture source)
    {
        // A multisampled picture of the viewport's size goes onto an 8-bit target in one blit that resolves it on
        // the way: the pixels a resolve and a full-screen draw of the resolved texture give, one pass over them
        // fewer. Where the driver refuses such blits, it is never asked again.
        Rlgl.DrawRenderBatchActive();
        if (resolvesStraightOnto && source != target && !source.IsDestroyed && TargetOf(source) is var gpu && TakesResolveOf(gpu))
        {
            if (gpu.ResolveInto(boundFramebuffer, viewport))
            {
                return;
            }

            resolvesStraightOnto = false;
        }

        copyMaterial.SetTexture(ShaderIds.MainTex, source);
        Draw(new DrawRequest(null, Matrix4x4.Identity, copyMaterial, 0, Matrix4x4.Identity, Matrix4x4.Identity, "Copy"), EmptyGlobals);
    }

    public void DrawDisplayList(DisplayList list, Matrix4x4 pixelsToClip, bool clearFirst)
    {
        RestoreState();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        displayList.Replay(list, pixelsToClip, viewport, clearFirst);
    }

    public void EndFrame()
    {
        cullingInverted = false;
        RestoreState();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        boundFramebuffer = 0;
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        foreach (var gpu in released)
        {
            gpu.Dispose();
        }

        released.Clear();
    }

    /// <summary>Reads a render texture back as RGBA floats, bottom row first (as the GPU stores it).</summary>
    public float[] ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var gpu = TargetOf(texture);
        Resolve(gpu);
        return gpu.ReadColor();
    }

    public void Dispose()
    {
        foreach (var program in programs.Values)
        {
            program?.Dispose();
        }

        foreach (var id in textures.Values)
        {
            Rlgl.UnloadTexture(id);
        }

        programs.Clear();
        textures.Clear();
        if (whiteTexture != 0)
        {
            Rlgl.UnloadTexture(whiteTexture);
            whiteTexture = 0;
        }
    }

    private static ShaderGlobals EmptyGlobals { get; } = new();

    private GpuTarget TargetOf(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuTarget existing)
        {
            return existing;
        }

        var gpu = new GpuTarget(texture.Descriptor, functions, maxSamples);
        texture.BackendHandle = gpu;
        texture.Released += t =>
        {
            if (t.BackendHandle is GpuTarget dead)
            {
                released.Add(dead);
                t.BackendHandle = null;
            }
        };
        return gpu;
    }

    private GpuMesh MeshOf(Mesh mesh)
    {
        // A mesh kept across windows (a static full-screen quad, say) may still hold the upload of an earlier
        // backend, whose context may be gone; its ids could name other objects here, so only this backend's own
        // upload is reused or freed.
        var own = mesh.BackendHandle is GpuMesh handle && handle.Owner == this ? handle : null;
        if (own != null && own.Version == mesh.Version)
        {
            return own;
        }

        if (own != null && own.Fits(mesh))
        {
            own.Update(mesh);
            return own;
        }

        if (own != null)
        {
            own.Dispose();
        }
        else
        {
            mesh.Released += m =>
            {
                if (m.BackendHandle is GpuMesh dead && dead.Owner == this)
                {
                    released.Add(dead);
                    m.BackendHandle = null;
                }
            };
        }

        var gpu = new GpuMesh(mesh, this);
        mesh.BackendHandle = gpu;
        return gpu;
    }

    /// <summary>The variant of the pass for the keywords enabled now, built on first use; one that fails is logged once and skipped.</summary>
    private GpuProgram? ProgramFor(Shader shader, int index, ShaderPass pass, Material material, ShaderGlobals globals, bool skinned)
    {
        // The variant's name is worked out again only when a keyword set changed since it was last asked for.
        if (!variantNames.TryGetValue((material, index, skinned), out var name) || name.MaterialVersion != material.Keywords.Version || name.GlobalVersion != globals.Keywords.Version)
        {
            name = new VariantName(material.Keywords.Version, globals.Keywords.Version, pass.VariantKey(material.Keywords, globals.Keywords, skinned));
            variantNames[(material, index, skinned)] = name;
        }

        var key = name.Key;

        if (programs.TryGetValue((shader, index, key), out var program))
        {
            return program;
        }

        try
        {
            program = GpuProgram.Build(shader.Name, pass, key);
        }
        catch (ShaderCompileException failure)
        {
            EngineLog.Error(failure.Message);
            program = null;
        }

        programs[(shader, index, key)] = program;
        return program;
    }

    private void SetValue(GpuProgram program, int id, ShaderValue value, ref int unit)
    {
        var location = program.Location(id);
        if (location < 0)
        {
            return;
        }

        switch (value.Kind)
        {
            case ShaderValueKind.Float:
                var f = value.Float;
                Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case ShaderValueKind.Int:
                var i = value.Int;
                Rlgl.SetUniform(location, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            case ShaderValueKind.Color:
            case ShaderValueKind.Vector:
                var v = value.Vector;
                Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
                break;
            case ShaderValueKind.Matrix:
                SetMatrix(location, value.Matrix);
                break;
            case ShaderValueKind.Texture:
                // The slot first: a texture made on first use is bound while it is made, which must not unbind
                // the one the slot before holds. A sampler with no texture reads white, so an unset texture
                // leaves the colour as it is.
                Rlgl.ActiveTextureSlot(unit);
                var textureId = TextureIdOf(value.Texture);
                if (textureId == 0)
                {
                    textureId = WhiteTexture();
                }

                Rlgl.EnableTexture(textureId);
                var slot = unit;
                Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
                unit++;
                break;
        }
    }

    private uint TextureIdOf(EngineObject? texture)
    {
        switch (texture)
        {
            case RenderTexture { IsDestroyed: false } render when render != target:
                var gpu = TargetOf(render);
                Resolve(gpu);
                return gpu.ColorId;
            case Texture { IsDestroyed: false } picture:
                if (!textures.TryGetValue(picture, out var id))
                {
                    id = Upload(picture);
                    textures[picture] = id;
                }

                return id;
            default:
                return 0;
        }
    }

    private uint WhiteTexture()
    {
        if (whiteTexture == 0)
        {
            var white = stackalloc byte[] { 255, 255, 255, 255 };
            whiteTexture = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        return whiteTexture;
    }

    /// <summary>Uploads a picture bottom row first, so that UV (0, 0) is its bottom-left corner as on every target.</summary>
    private static uint Upload(Texture picture)
    {
        var rows = new byte[picture.Pixels.Length];
        var stride = picture.Width * 4;
        for (var y = 0; y < picture.Height; y++)
        {
            picture.Pixels.Slice((picture.Height - 1 - y) * stride, stride).CopyTo(rows.AsSpan(y * stride));
        }

        fixed (byte* p = rows)
        {
            var id = Rlgl.LoadTexture(p, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.TextureParameters(id, 0x2800, 0x2601);
            Rlgl.TextureParameters(id, 0x2801, 0x2601);
            return id;
        }
    }

    /// <summary>The bone matrices as one uniform array, transposed like every matrix, through a buffer kept for it.</summary>
    private void SetBones(GpuProgram program, ReadOnlySpan<Matrix4x4> bones)
    {
        var location = program.Location(SkinnedMeshRenderer.BonesId);
        if (location < 0)
        {
            return;
        }

        var count = Math.Min(bones.Length, boneScratch.Length);
        for (var i = 0; i < count; i++)
        {
            boneScratch[i] = Matrix4x4.Transpose(bones[i]);
        }

        fixed (Matrix4x4* p = boneScratch)
        {
            Rlgl.SetUniformMatrices(location, p, count);
        }
    }

    private static void SetMatrix(int location, Matrix4x4 matrix)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(matrix));
        }
    }

    private void ApplyState(RenderState state)
    {
        if (state.Blends)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlFactor(state.SourceBlend), GlFactor(state.DestinationBlend), 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            gl.DepthFunc(DepthFunction.Never + (int)state.DepthTest);
        }

        if (state.DepthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        ApplyCulling(state.Cull);

        ApplyStencil(state.Stencil);
    }

    private void ApplyStencil(StencilState stencil)
    {
        if (!stencil.Enabled)
        {
            gl.Disable(EnableCap.StencilTest);
            return;
        }

        gl.Enable(EnableCap.StencilTest);
        gl.StencilFunc(StencilFunction.Never + (int)stencil.Compare, stencil.Reference, stencil.ReadMask);
        gl.StencilOp(GlStencilOp(stencil.Fail), GlStencilOp(stencil.DepthFail), GlStencilOp(stencil.Pass));
        gl.StencilMask(stencil.WriteMask);
    }

    private void ApplyCulling(CullMode cull)
    {
        if (cullingInverted)
        {
            cull = cull switch
            {
                CullMode.Back => CullMode.Front,
                CullMode.Front => CullMode.Back,
                _ => cull,
            };
        }

        // Front faces wind clockwise on screen (the engine's world is left-handed), the GPU's default is the
        // other way round: culling the engine's back faces is culling the GPU's front ones.
        switch (cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }
    }

    /// <summary>Puts back what the 2D drawing expects: alpha blending, no depth, no culling, no stencil.</summary>
    private void RestoreState()
    {
        if (applied == null)
        {
            return;
        }

        applied = null;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Disable(EnableCap.StencilTest);
    }

    private static int GlFactor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        _ => 0x0307,
    };

    private readonly record struct VariantName(int MaterialVersion, int GlobalVersion, string Key);

    private static Silk.NET.OpenGL.StencilOp GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Keep => Silk.NET.OpenGL.StencilOp.Keep,
        StencilOp.Zero => Silk.NET.OpenGL.StencilOp.Zero,
        StencilOp.Replace => Silk.NET.OpenGL.StencilOp.Replace,
        StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
        StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
        StencilOp.Invert => Silk.NET.OpenGL.StencilOp.Invert,
        StencilOp.IncrementWrap => Silk.NET.OpenGL.StencilOp.IncrWrap,
        _ => Silk.NET.OpenGL.StencilOp.DecrWrap,
    };

    /// <summary>The waiting depth clear of the bound framebuffer (the screen's or the bound target's).</summary>
    private RectF? WaitingDepthClear
    {
        get => boundTarget != null ? boundTarget.WaitingDepthClear : screenWaitingDepthClear;
        set
        {
            if (boundTarget != null)
            {
                boundTarget.WaitingDepthClear = value;
            }
            else
            {
                screenWaitingDepthClear = value;
            }
        }
    }

    /// <summary>
    /// Notes a clear of depth and stencil alone (an overlay camera's, say) instead of doing it: only a draw that
    /// tests or writes depth or stencil can tell the difference, so the clear is done before the first such draw
    /// into this framebuffer, in this frame or a later one, and not at all when a clear that covers it comes first
    /// (the next frame's camera clearing the whole target). Colour draws, the copy of a target and the display
    /// list, which leave depth and stencil alone, go ahead of it. Depth and stencil are never read otherwise: they
    /// are renderbuffers, never sampled or blitted.
    /// </summary>
    private void ClearDepthLater(RectF area) => WaitingDepthClear = area;

    private void ClearWaitingDepth()
    {
        if (WaitingDepthClear is { } area)
        {
            WaitingDepthClear = null;
            ClearNow(color: false, depth: true, default, area);
        }
    }

    private static bool Covers(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    private static bool UsesDepthOrStencil(RenderState state) =>
        state.DepthTest != CompareFunction.Always || state.DepthWrite || state.Stencil.Enabled;

    /// <summary>Clears the buffers within <paramref name="area"/> of the bound framebuffer (target pixels from the bottom left).</summary>
    private void ClearNow(bool color, bool depth, Color background, RectF area)
    {
        // As floats, so float targets clear to values above 1.
        gl.ClearColor(background.R, background.G, background.B, background.A);

        // glClear honours the write masks: a mask that is off keeps that buffer as it is.
        Rlgl.ColorMask(color, color, color, color);
        if (depth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        // glClear ignores the viewport; the scissor keeps it to the camera's part of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        var buffers = ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit;
        if (depth)
        {
            gl.StencilMask(0xFF);
            gl.ClearStencil(0);
            buffers |= ClearBufferMask.StencilBufferBit;
        }

        gl.Clear(buffers);
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        masksCleared = true;
    }

    /// <summary>Whether the bound framebuffer's viewport can take the samples of <paramref name="source"/> in one blit: same size, 8-bit colour on both sides, one sample here.</summary>
    private bool TakesResolveOf(GpuTarget source) =>
        source.Samples > 1 && source.Format == RenderTextureFormat.Rgba8
        && (int)viewport.Width == source.Width && (int)viewport.Height == source.Height
        && (boundTarget == null || (boundTarget.Samples == 1 && boundTarget.Format == RenderTextureFormat.Rgba8));

    /// <summary>Resolves a multisampled target that was drawn into since it was last read.</summary>
    private void Resolve(GpuTarget gpu)
    {
        if (gpu.Resolve(boundFramebuffer))
        {
            ResolveCount++;
        }
    }

    /// <summary>
    /// Asks the driver, by trying, which colour formats it blends into: a pixel of each is cleared to a quarter
    /// and a quarter is added with blending; a format that cannot be made, or reads back other than a half,
    /// does not blend. 8-bit colour always does.
    /// </summary>
    private void FindBlendableFormats()
    {
        Rlgl.DrawRenderBatchActive();
        blendable.Add(RenderTextureFormat.Rgba8);
        var adds = new Material(new Shader("Hidden/BlendProbe", new[]
        {
            BuiltinShaders.FullScreenPass("Add", "out vec4 color; void main() { color = vec4(0.25); }", RenderState.FullScreen with { SourceBlend = BlendFactor.One, DestinationBlend = BlendFactor.One }),
        }));
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
        {
            if (format != RenderTextureFormat.Rgba8 && BlendsInto(format, adds))
            {
                blendable.Add(format);
            }
        }

        RestoreState();
        Rlgl.DisableFramebuffer();
        boundFramebuffer = 0;
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private bool BlendsInto(RenderTextureFormat format, Material adds)
    {
        GpuTarget probe;
        try
        {
            probe = new GpuTarget(new RenderTextureDescriptor(1, 1, format), functions, maxSamples);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        using (probe)
        {
            Rlgl.EnableFramebuffer(probe.FramebufferId);
            boundFramebuffer = probe.FramebufferId;
            viewport = new RectF(0, 0, 1, 1);
            Rlgl.Viewport(0, 0, 1, 1);
            Clear(color: true, depth: false, new Color(0.25f, 0.25f, 0.25f, 0.25f));
            Draw(new DrawRequest(null, Matrix4x4.Identity, adds, 0, Matrix4x4.Identity, Matrix4x4.Identity, "Blend probe"), EmptyGlobals);
            return MathF.Abs(probe.ReadColor()[0] - 0.5f) < 0.01f;
        }
    }
}

/*
 * Draws small scenes through the window's GPU backend and checks the outcome, chiefly by pixels
 * read back. A test builds a GpuRig, adds a camera and what it should see, steps the world's
 * frames, then reads the camera's texture or, for the UI, a saved screenshot. Shape tests put the
 * same vertices through the camera's matrices on the CPU and give the polygons to CpuCoverage;
 * colour tests pass chosen pixels to AssertNear. SwapPass and FullScreenAfterObjects join a frame
 * through the camera's standardPass list. A read shows what was last drawn, so a changed material
 * or scene needs another frame first.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.UI;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>
/// What the GPU backend draws, read back from its targets and compared with a CPU reference. Colours of 8-bit
/// targets are compared within 1.5/255, float targets within 0.01; edges within 1 pixel.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class GpuPixelTests
{
    /// <summary>
    /// An 8-bit channel moves in steps of 1/255, so a value may be one step off but not two: 0.5
    /// lies at 127.5 steps and passes whether it is stored as 127 or 128.
    /// </summary>
    private const float ByteTolerance = 1.5f / 255f;

    private readonly VirtualScreen screen;

    /// <summary>
    /// xUnit constructs the class anew for each test case and passes in the screen shared by the
    /// collection, so the rigs are per test while the display is not.
    /// </summary>
    public GpuPixelTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void A_solid_clear_fills_the_target()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(32, 16, background: new Color(0.2f, 0.4f, 0.6f, 1f));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                AssertNear(new Vector4(0.2f, 0.4f, 0.6f, 1f), pixels.At(x, y), ByteTolerance);
            }
        }
    }

    [SkippableFact]
    public void A_destroyed_mesh_gives_its_GPU_buffers_back()
    {
        using var rig = new GpuRig(screen);
        rig.TextureCamera(32, 16);
        var mesh = rig.Quad(GpuRig.Unlit(Color.Red), Vector3.Zero, new Vector3(4, 4, 1)).Mesh!;
        // The handle is expected only once a frame has drawn the mesh; without this check the null
        // at the end could pass on a mesh that never had buffers.
        rig.World.StepFrames(1);
        Assert.NotNull(mesh.BackendHandle);

        EngineObject.Destroy(mesh);
        // The renderer still refers to the destroyed mesh here, so this frame also has to get
        // through with it in the scene.
        rig.World.StepFrames(1);

        Assert.Null(mesh.BackendHandle);
    }

    [SkippableFact]
    public void A_flat_quad_covers_the_pixels_its_projection_gives()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(96, 64);
        camera.FieldOfView = 50;
        // The turn about Y puts one side of the quad nearer the camera, so perspective makes the
        // outline a trapezoid and a mistake in depth or aspect ratio shows up at the edges.
        var quad = rig.Quad(GpuRig.Unlit(Color.Red), new Vector3(1, 0.5f, 2), new Vector3(6, 4, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));

        rig.World.StepFrames(2);

        // CPU reference: the quad's corners through the camera's matrices give a convex polygon in pixels.
        var corners = GpuRig.CornersInPixels(camera, quad);
        var pixels = rig.Read(camera.TargetTexture!);
        // The unlit quad reads red 1 and the black background red 0, so 0.5 separates covered
        // pixels from the rest.
        var inside = CpuCoverage.AssertCovers([corners], (0, 0, 96, 64), (x, y) => pixels.At(x, y).X > 0.5f, "the quad");

        Assert.True(inside > 200, "the quad covers too few pixels for the check to mean much");
    }

    /// <summary>
    /// The two bends have opposite signs, so the strip is checked folding to either side.
    /// </summary>
    [SkippableTheory]
    [InlineData(60f)]
    [InlineData(-100f)]
    public void A_bent_two_bone_strip_covers_the_pixels_CPU_skinning_gives(float bend)
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(96, 64);
        camera.FieldOfView = 50;
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, GpuRig.Unlit(Color.Red), new Vector3(0.5f, -3.5f, 0));
        strip.Renderer.Transform.LocalScale = new Vector3(3.5f);
        strip.Bend(bend);

        rig.World.StepFrames(2);

        // CPU reference: the vertices skinned on the CPU, through the camera's matrices, give one triangle each
        // for the strip's quads; a pixel is covered when it lies inside any of them.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(96f / 64f);
        var mesh = strip.Renderer.Mesh!;
        // The mesh indices look points up by position in this array, so it has to hold one point
        // per vertex in vertex order; the Select calls keep that order. BoneWorlds is read after
        // the frames, in the pose they drew.
        var onScreen = SkinnedScenes.SkinOnCpu(mesh, strip.BoneWorlds())
            .Select(v => RenderMath.ToPixels(v, viewProjection, 96, 64))
            .Select(static p => new Vector2(p.X, p.Y))
            .ToArray();
        var pixels = rig.Read(camera.TargetTexture!);
        var inside = CpuCoverage.AssertCovers(CpuCoverage.Triangles(mesh.Indices, onScreen), (0, 0, 96, 64), (x, y) => pixels.At(x, y).X > 0.5f, "the skinned strip");

        Assert.True(inside > 100, "the strip covers too few pixels for the check to mean much");
    }

    [SkippableTheory]
    [InlineData("shaders/lit.shader.json", "Orvane/Lit", "Forward")]
    [InlineData("shaders/toon.shader.json", "Orvane/Toon", "Forward")]
    [InlineData("shaders/toon.shader.json", "Orvane/Toon", "ActorDepth")]
    [InlineData("shaders/lit.shader.json", "Orvane/Lit", "DepthOnly")]
    public void The_content_object_shaders_skin_the_bent_strip_where_the_CPU_does(string description, string name, string passName)
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(96, 64);
        camera.FieldOfView = 50;
        // No light is added to this scene, so white ambient is what the test sets to brighten the
        // lit shaders. Their exact shade is not under test, hence the low threshold of 0.05 over a
        // black background further down.
        rig.System.AmbientColor = Color.White;
        // ForwardOnly retags the chosen pass for the forward step, so that even DepthOnly and
        // ActorDepth are drawn into the colour target, where their coverage can be read.
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, new Material(ForwardOnly(ContentShaders.Load(description, name), passName)), new Vector3(0.5f, -3.5f, 0));
        strip.Renderer.Transform.LocalScale = new Vector3(3.5f);
        strip.Bend(70);

        rig.World.StepFrames(2);

        // The aspect ratio has to be that of the 96 by 64 target, 1.5, or the reference would be
        // stretched sideways against the picture.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(96f / 64f);
        var onScreen = SkinnedScenes.SkinOnCpu(strip.Renderer.Mesh!, strip.BoneWorlds())
            .Select(v => RenderMath.ToPixels(v, viewProjection, 96, 64))
            .Select(static p => new Vector2(p.X, p.Y))
            .ToArray();
        var pixels = rig.Read(camera.TargetTexture!);
        var inside = CpuCoverage.AssertCovers(CpuCoverage.Triangles(strip.Renderer.Mesh!.Indices, onScreen), (0, 0, 96, 64), (x, y) => pixels.At(x, y).X > 0.05f, $"the strip {name} {passName} skins");

        Assert.True(inside > 100, "the strip covers too few pixels for the check to mean much");
    }

    [SkippableFact]
    public void The_planar_shadow_of_a_bent_strip_lies_where_the_CPU_flattens_its_skinned_vertices()
    {
        using var rig = new GpuRig(screen);
        // A white background lets the opaque black shadow stand out; the coverage test below
        // therefore looks for red under 0.5, the reverse of the other shape tests.
        var camera = rig.TextureCamera(96, 64, background: Color.White);
        camera.FieldOfView = 50;
        // Looking straight down onto the ground plane from above the strip.
        camera.Transform.Position = new Vector3(0, 8, 0);
        // A quarter turn about X takes the camera's +Z viewing direction to -Y.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var shadow = new Material(ForwardOnly(ContentShaders.Load("shaders/planar_shadow.shader.json", "Shadow/PlanarShadowStencil"), "PlanarShadow"));
        // The same vector feeds the shader and the CPU reference, so both flatten along one
        // direction. Its Y must not be zero, because the reference divides by it.
        var toLight = Vector3.Normalize(new Vector3(0.2f, 1, -0.8f));
        shadow.SetInt("_UseSelfLight", 1);
        shadow.SetVector("_SelfLightDir", new Vector4(toLight, 0));
        shadow.SetColor("_ShadowColor", new Color(0, 0, 0, 1));
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, shadow, new Vector3(0.5f, 0.5f, -2.5f));
        strip.Renderer.Transform.LocalScale = new Vector3(3f);
        strip.Bend(-60);

        rig.World.StepFrames(2);

        // CPU reference: each skinned vertex slid along the light onto the plane at height 0.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(96f / 64f);
        // Subtracting toLight times v.Y / toLight.Y brings the height to exactly 0, and the
        // vector's length cancels out. A vertex at (1, 2, -3) slides by twice (0.2, 1, -0.8) and
        // lands at (0.6, 0, -1.4).
        var onScreen = SkinnedScenes.SkinOnCpu(strip.Renderer.Mesh!, strip.BoneWorlds())
            .Select(v => v - (toLight * (v.Y / toLight.Y)))
            .Select(v => RenderMath.ToPixels(v, viewProjection, 96, 64))
            .Select(static p => new Vector2(p.X, p.Y))
            .ToArray();
        var pixels = rig.Read(camera.TargetTexture!);
        var inside = CpuCoverage.AssertCovers(CpuCoverage.Triangles(strip.Renderer.Mesh!.Indices, onScreen), (0, 0, 96, 64), (x, y) => pixels.At(x, y).X < 0.5f, "the skinned strip's planar shadow");

        Assert.True(inside > 100, "the shadow covers too few pixels for the check to mean much");
    }

    /// <summary>The shader with only the named pass, as its one pass drawn in the forward step.</summary>
    private static Shader ForwardOnly(Shader shader, string passName)
    {
        // Single throws when no pass or more than one has the name, so a renamed pass in the
        // content fails here and not as an empty picture.
        var pass = shader.Passes.Single(p => p.Name == passName);
        // Only the tags are replaced. Sources, render state and keywords carry over, so the pass
        // draws as the content defines it, and the shader's properties are kept for the material.
        var forward = new ShaderPass(pass.Name, pass.VertexSource, pass.FragmentSource, pass.State, new Dictionary<string, string> { [ShaderPass.LightModeTag] = ShaderPass.DefaultLightMode }, pass.Keywords);
        return new Shader(shader.Name, [forward], shader.Properties.ToArray());
    }

    [SkippableFact]
    public void The_depth_test_keeps_the_nearer_of_two_quads()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(32, 32);
        rig.Quad(GpuRig.Unlit(Color.Red), new Vector3(0, 0, 0), new Vector3(4, 4, 1));
        var far = GpuRig.Unlit(Color.Blue);
        far.RenderQueue = Material.GeometryQueue + 1; // drawn after the near one, so only depth can keep it out
        // The camera stands at z = -10, so this quad is 13 units away and the red one 10. It is
        // larger and shifted to the right, which leaves a strip of it visible beside the near
        // quad.
        rig.Quad(far, new Vector3(1, 0, 3), new Vector3(8, 8, 1));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        AssertNear(new Vector4(1, 0, 0, 1), pixels.At(16, 16), ByteTolerance);
        AssertNear(new Vector4(0, 0, 1, 1), pixels.At(24, 16), ByteTolerance); // only the far quad reaches here
    }

    [SkippableTheory]
    [InlineData(RenderTextureFormat.RgbaHalf, 4f)]
    [InlineData(RenderTextureFormat.Rgba8, 1f)]
    public void A_float_target_keeps_values_above_one_where_an_8_bit_one_clamps(RenderTextureFormat format, float expected)
    {
        using var rig = new GpuRig(screen);
        // TextureCamera also sets AllowHdr from the format, so the camera allows HDR in the
        // half-float case and not in the 8-bit one.
        var camera = rig.TextureCamera(16, 16, format);
        rig.Quad(GpuRig.Unlit(new Color(4, 4, 4, 1)), Vector3.Zero, new Vector3(20, 20, 1));

        rig.World.StepFrames(2);

        AssertNear(new Vector4(expected, expected, expected, 1), rig.Read(camera.TargetTexture!).At(8, 8), 0.01f);
    }

    [SkippableFact]
    public void A_full_screen_pass_applies_its_material()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(16, 16, background: new Color(1, 0.5f, 0, 1));
        var swap = new Material(new Shader("Test/Swap", new[]
        {
            BuiltinShaders.FullScreenPass("Swap", """
                in vec2 uv;
                uniform sampler2D _MainTex;
                out vec4 color;
                void main() { color = texture(_MainTex, uv).bgra; }
                """),
        }));
        camera.Data!.standardPass.Add(new SwapPass(swap));

        rig.World.StepFrames(2);

        // Reading the background (1, 0.5, 0) as bgra gives (0, 0.5, 1). A second swap in the same
        // frame would restore the background, so this also fails if the pass runs twice.
        AssertNear(new Vector4(0, 0.5f, 1, 1), rig.Read(camera.TargetTexture!).At(3, 12), ByteTolerance);
    }

    [SkippableFact]
    public void A_keyword_selects_its_variant()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(16, 16);
        var shader = new Shader("Test/Variant", new[]
        {
            new ShaderPass("Unlit", BuiltinShaders.ObjectVertex, """
                out vec4 color;
                void main()
                {
                #ifdef _GREEN
                    color = vec4(0.0, 1.0, 0.0, 1.0);
                #else
                    color = vec4(1.0, 0.0, 0.0, 1.0);
                #endif
                }
                """, tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = "Unlit" }, keywords: new[] { "_GREEN" }),
        });
        var material = new Material(shader);
        rig.Quad(material, Vector3.Zero, new Vector3(20, 20, 1));

        rig.World.StepFrames(2);
        AssertNear(new Vector4(1, 0, 0, 1), rig.Read(camera.TargetTexture!).At(8, 8), ByteTolerance);

        // The material has already been drawn without the keyword, so the next frame has to pick
        // the variant afresh and not keep the one used before.
        material.EnableKeyword("_GREEN");
        rig.World.StepFrames(1);
        AssertNear(new Vector4(0, 1, 0, 1), rig.Read(camera.TargetTexture!).At(8, 8), ByteTolerance);
    }

    [SkippableFact]
    public void A_stencil_written_by_one_draw_masks_a_later_full_screen_pass()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(32, 32);
        // Compare Always with Replace stores the reference 1 at the pixels the quad draws,
        // whatever the stencil held before.
        var writesStencil = new Shader("Test/StencilWrite", new[]
        {
            new ShaderPass("Unlit", BuiltinShaders.ObjectVertex, "out vec4 color; void main() { color = vec4(1.0, 0.0, 0.0, 1.0); }",
                RenderState.Opaque with { Stencil = new StencilState(true, 1, Compare: CompareFunction.Always, Pass: StencilOp.Replace) },
                tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = "Unlit" }),
        });
        rig.Quad(new Material(writesStencil), Vector3.Zero, new Vector3(4, 4, 1));
        // Equal lets the green through only where the stencil holds 1, so the quad's shape becomes
        // the mask.
        var masked = new Material(new Shader("Test/StencilMasked", new[]
        {
            BuiltinShaders.FullScreenPass("Masked", "out vec4 color; void main() { color = vec4(0.0, 1.0, 0.0, 1.0); }",
                RenderState.FullScreen with { Stencil = new StencilState(true, 1, Compare: CompareFunction.Equal) }),
        }));
        // The pass has to run after the quad: any earlier, the stencil would not yet hold the 1 it
        // tests for.
        camera.Data!.standardPass.Add(new FullScreenAfterObjects(masked));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        AssertNear(new Vector4(0, 1, 0, 1), pixels.At(16, 16), ByteTolerance); // where the quad wrote the stencil
        AssertNear(new Vector4(0, 0, 0, 1), pixels.At(2, 2), ByteTolerance);   // elsewhere the pass is masked out
    }

    [SkippableFact]
    public void The_UI_lands_over_the_scene()
    {
        using var rig = new GpuRig(screen);
        var holder = new SceneObject("scene camera", rig.World);
        holder.Transform.Position = new Vector3(0, 0, -10);
        // This camera gets no target texture, unlike those from TextureCamera, so it draws to the
        // window that the screenshot captures.
        var camera = holder.AddComponent<Camera>();
        holder.AddComponent<CameraData>();
        camera.ClearMode = CameraClear.SolidColor;
        camera.Background = Color.Blue;
        var root = UIRoot.Instance;
        root.SetContentScale(GpuRig.Width, GpuRig.Height);
        var panel = new Graph();
        panel.SetRectangle(100, 50, Color.Red);
        panel.SetPosition(20, 20);
        root.Add(panel);

        rig.World.StepFrames(3);
        var shot = Path.Combine(rig.Folder, "ui-over-scene.png");
        rig.Window.SaveScreenshot(shot);

        var image = Screenshot.Load(shot);
        // The panel spans x 20 to 120 and y 20 to 70, so (60, 40) lies inside it and (200, 120)
        // shows the scene's blue. Both must match exactly, with no tolerance.
        Assert.Equal((255, 0, 0), image.Pixel(60, 40));
        Assert.Equal((0, 0, 255), image.Pixel(200, 120));
    }

    [SkippableFact]
    public void A_pass_that_does_not_compile_is_named_in_the_log_and_skipped()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(8, 8, background: Color.Green);
        var broken = new Shader("Test/Broken", new[] { new ShaderPass("Unlit", BuiltinShaders.ObjectVertex, "this is not GLSL", tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = "Unlit" }) });
        rig.Quad(new Material(broken), Vector3.Zero, new Vector3(20, 20, 1));
        var errors = new List<string>();
        // The event is static and would outlive the test, so the handler is removed in the finally
        // block even when a frame throws. It is attached before the frames because the shader is
        // first drawn there.
        Engine.Logging.EngineLog.MessageLogged += Collect;
        try
        {
            rig.World.StepFrames(2);
        }
        finally
        {
            Engine.Logging.EngineLog.MessageLogged -= Collect;
        }

        // One message has to hold both the shader's name and the pass's, so two separate messages
        // with one name each would not do.
        Assert.Contains(errors, static e => e.Contains("Test/Broken", StringComparison.Ordinal) && e.Contains("Unlit", StringComparison.Ordinal));
        // The quad would cover this pixel, so the green background shows that the broken pass drew
        // nothing and the frame still completed.
        AssertNear(new Vector4(0, 1, 0, 1), rig.Read(camera.TargetTexture!).At(4, 4), ByteTolerance);

        // A named function lets the same handler be given to both += and -=; a second lambda would
        // not detach the first.
        void Collect(string text, string stack, Engine.Logging.LogKind kind) => errors.Add(text);
    }

    /// <summary>
    /// Each channel is compared on its own, alpha included. The var pattern always matches and only
    /// names the difference; a NaN channel fails, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance) =>
        Assert.True(Vector4.Abs(expected - actual) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance && d.W <= tolerance, $"expected {expected}, got {actual}");

    private sealed class FullScreenAfterObjects(Material material) : AttachedRenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            // Binds the camera's target explicitly, so the draw tests against the stencil that the
            // quad left there.
            context.SetRenderTarget(RenderTargetId.CameraTarget);
            context.DrawFullScreen(material);
        }
    }

    private sealed class SwapPass(Material swap) : AttachedRenderPass
    {
        private static readonly int Swapped = ShaderIds.Of("_Swapped");

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var buffer = context.System.CommandBuffers.Get("swap");
            // The shader samples the camera's picture, so it cannot also write to it; the result
            // goes to a temporary of the same descriptor and is copied back.
            buffer.GetTemporaryRT(Swapped, frame.TargetDescriptor);
            buffer.DrawFullScreen(RenderTargetId.CameraTarget, RenderTargetId.Of(Swapped), swap);
            buffer.Copy(RenderTargetId.Of(Swapped), RenderTargetId.CameraTarget);
            context.ExecuteCommandBuffer(buffer);
            // The buffer goes back to the pool only after its commands have been executed;
            // released earlier, it could be handed out again while still needed.
            context.System.CommandBuffers.Release(buffer);
        }
    }
}

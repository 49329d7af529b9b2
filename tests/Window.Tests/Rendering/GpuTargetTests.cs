using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend.Rendering;
using Engine.Rendering;
using Orvane;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>
/// Render targets on the GPU as their descriptors ask: samples resolved into the picture, the packed float format,
/// the camera depth texture's precision, meshes past 16-bit indices; read back and compared with CPU references.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class GpuTargetTests
{
    private const int Width = 96;
    private const int Height = 64;

    private readonly VirtualScreen screen;

    public GpuTargetTests(VirtualScreen screen) => this.screen = screen;

    /// <summary>
    /// A white quad tilted on black, drawn with the pipeline's samples into a single-sampled target or with the
    /// target's own samples: every pixel reads a whole number of samples' worth of white, and pixels between the
    /// two only where the quad's edge crosses them.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(1, 4)]
    public void A_tilted_edge_takes_as_many_shades_as_there_are_samples(int pipelineSamples, int targetSamples)
    {
        using var rig = new GpuRig(screen);
        rig.System.DefaultPipeline = new RenderPipelineAsset { MsaaSamples = pipelineSamples };
        var (camera, _, corners) = TiltedQuad(rig, targetSamples);

        rig.World.StepFrames(2);

        var samples = Math.Max(pipelineSamples, targetSamples);
        var pixels = rig.Read(camera.TargetTexture!);
        var shaded = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var value = pixels.At(x, y).X;
                var steps = value * samples;
                Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 0.05f, $"pixel ({x}, {y}) reads {value}, not a whole number of {samples} sample(s)");
                if (value is > 0.01f and < 0.99f)
                {
                    shaded++;
                    var distance = CpuCoverage.SignedDistance(corners, new Vector2(x + 0.5f, y + 0.5f));
                    Assert.True(MathF.Abs(distance) < 1f, $"pixel ({x}, {y}) is shaded {value} but lies {distance} px from the edge");
                }
            }
        }

        if (samples == 1)
        {
            Assert.Equal(0, shaded);
        }
        else
        {
            Assert.True(shaded > 40, $"only {shaded} pixels along the edges are shaded");
        }
    }

    [SkippableFact]
    public void A_temporary_asked_with_one_sample_stays_single_sampled_under_a_multisampled_camera()
    {
        using var rig = new GpuRig(screen);
        rig.System.DefaultPipeline = new RenderPipelineAsset { MsaaSamples = 4 };
        var (camera, quad, _) = TiltedQuad(rig, 1);
        quad.Owner.Layer = 5;
        camera.CullingMask = ~(1 << 5);
        camera.Data!.standardPass.Add(new DrawIntoTemporary(quad));

        rig.World.StepFrames(2);

        var pixels = rig.Read(camera.TargetTexture!);
        var covered = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var value = pixels.At(x, y).X;
                Assert.True(value is < 0.01f or > 0.99f, $"pixel ({x}, {y}) reads {value}: the temporary was multisampled");
                covered += value > 0.5f ? 1 : 0;
            }
        }

        Assert.True(covered > 200, "the quad drawn into the temporary did not reach the picture");
    }

    [SkippableFact]
    public void A_multisampled_target_is_resolved_once_for_each_read_after_draws_not_for_each_draw()
    {
        using var rig = new GpuRig(screen);
        var (camera, _, _) = TiltedQuad(rig, 4);
        for (var i = 0; i < 5; i++)
        {
            rig.Quad(GpuRig.Unlit(Color.Red), new Vector3(i - 2, 0, 1), new Vector3(0.5f, 0.5f, 1));
        }

        rig.World.StepFrames(1);
        var before = rig.Window.Gpu.ResolveCount;
        rig.World.StepFrames(1);
        rig.Read(camera.TargetTexture!);
        rig.Read(camera.TargetTexture!);

        Assert.Equal(before + 1, rig.Window.Gpu.ResolveCount);
    }

    [SkippableFact]
    public void Samples_beyond_what_the_GPU_draws_are_refused_with_the_reason_never_made_fewer()
    {
        using var rig = new GpuRig(screen);
        Skip.If(rig.Window.Gpu.MaxSamples >= 8, "this GPU draws every sample count a descriptor can ask");
        var texture = new RenderTexture(new RenderTextureDescriptor(16, 16, DepthBits: 24, MsaaSamples: 8));

        var refused = Assert.Throws<InvalidOperationException>(() => rig.Read(texture));

        Assert.Contains("8 sample(s)", refused.Message, StringComparison.Ordinal);
        Assert.Contains($"at most {rig.Window.Gpu.MaxSamples} samples", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The packed float target keeps red and green with 6 mantissa bits and blue with 5 (so it is no 16-bit float
    /// stand-in), and an added quad blends into it exactly when the backend says it does.
    /// </summary>
    [SkippableFact]
    public void The_packed_float_target_holds_its_own_precision_and_blends_as_reported()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(8, 8, RenderTextureFormat.B10G11R11Float, new Color(0.25f, 0.25f, 0.25f, 1));
        var adds = new Material(new Shader("Test/Add", new[]
        {
            new ShaderPass("Unlit", BuiltinShaders.ObjectVertex, "out vec4 color; void main() { color = vec4(0.05, 0.05, 0.05, 1.0); }",
                RenderState.Opaque with { SourceBlend = BlendFactor.One, DestinationBlend = BlendFactor.One },
                tags: new Dictionary<string, string> { [ShaderPass.LightModeTag] = "Unlit" }),
        }));
        rig.Quad(adds, Vector3.Zero, new Vector3(20, 20, 1));

        rig.World.StepFrames(2);

        var pixel = rig.Read(camera.TargetTexture!).At(4, 4);
        Assert.True(IsPackedFloat(pixel.X, 6) && IsPackedFloat(pixel.Y, 6) && IsPackedFloat(pixel.Z, 5), $"{pixel} is not held in 11-11-10 bit floats");
        var blended = MathF.Abs(pixel.X - 0.3f) < 0.004f;
        Assert.True(blended || MathF.Abs(pixel.X - 0.05f) < 0.001f, $"{pixel} is neither blended nor replaced");
        Assert.Equal(blended, rig.Window.Gpu.SupportsBlending(RenderTextureFormat.B10G11R11Float));
    }

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_format_rule_picks_the_same_format_headless_and_in_the_window(bool hdr, bool needsAlpha)
    {
        using var rig = new GpuRig(screen);
        var inWindow = (ShaderList.MakeRenderTextureGraphicsFormat(hdr, needsAlpha), rig.System.HdrFormat);
        rig.System.Backend = new RecordingBackend();
        var headless = (ShaderList.MakeRenderTextureGraphicsFormat(hdr, needsAlpha), rig.System.HdrFormat);
        rig.System.Backend = rig.Window.Gpu;

        Assert.Equal(inWindow, headless);
        Assert.All(Enum.GetValues<RenderTextureFormat>(), f => Assert.Equal(rig.Window.Gpu.SupportsBlending(f), new RecordingBackend().SupportsBlending(f)));
    }

    /// <summary>Two surfaces 30.0 and 30.2 units away read apart in the camera depth texture, each at its CPU window depth.</summary>
    [SkippableFact]
    public void The_camera_depth_texture_tells_surfaces_a_fifth_of_a_unit_apart_at_thirty_units()
    {
        using var rig = new GpuRig(screen);
        rig.System.DefaultPipeline = new RenderPipelineAsset { RequiresDepthTexture = true };
        var camera = rig.TextureCamera(Width, Height);
        var lit = new Material(BuiltinShaders.CreateLit());
        rig.Quad(lit, new Vector3(-6, 0, 20f), new Vector3(12, 20, 1));
        rig.Quad(lit, new Vector3(6, 0, 20.2f), new Vector3(12, 20, 1));
        var grab = new GrabDepthTexture();
        camera.Data!.standardPass.Add(grab);

        rig.World.StepFrames(2);

        var depth = rig.Read(grab.Texture!);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)Width / Height);
        var near = RenderMath.ToPixels(new Vector3(-6, 0, 20f), viewProjection, Width, Height);
        var far = RenderMath.ToPixels(new Vector3(6, 0, 20.2f), viewProjection, Width, Height);
        var left = depth.At((int)near.X, (int)near.Y).X;
        var right = depth.At((int)far.X, (int)far.Y).X;
        Assert.True(MathF.Abs(left - near.Z) < 2e-6f, $"the surface at 30 reads {left}, not {near.Z}");
        Assert.True(MathF.Abs(right - far.Z) < 2e-6f, $"the surface at 30.2 reads {right}, not {far.Z}");
        Assert.True(right > left, $"30.2 units read {right}, 30 units {left}");
    }

    /// <summary>A mesh whose drawn triangle uses only vertices past 65,536, which 16-bit indices cannot name.</summary>
    [SkippableFact]
    public void A_mesh_of_more_vertices_than_16_bits_number_draws()
    {
        using var rig = new GpuRig(screen);
        var camera = rig.TextureCamera(32, 32);
        var renderer = rig.Quad(GpuRig.Unlit(Color.Red), Vector3.Zero, Vector3.One);
        const int Unused = 70_000;
        var positions = new Vector3[Unused + 4];
        Array.Fill(positions, new Vector3(100, 100, 0));
        positions[Unused] = new Vector3(-5, -5, 0);
        positions[Unused + 1] = new Vector3(5, -5, 0);
        positions[Unused + 2] = new Vector3(5, 5, 0);
        positions[Unused + 3] = new Vector3(-5, 5, 0);
        var mesh = new Mesh("big");
        int[] front = [Unused, Unused + 1, Unused + 2, Unused, Unused + 2, Unused + 3];
        mesh.SetData(positions, [.. front, .. front.Reverse()]);
        renderer.Mesh = mesh;

        rig.World.StepFrames(2);

        Assert.True(rig.Read(camera.TargetTexture!).At(16, 16).X > 0.99f, "the quad named by indices past 65,535 was not drawn");
    }

    /// <summary>A camera into a 96x64 target of the samples with a white quad turned about the view axis, and the quad's corners in pixels.</summary>
    private static (Camera Camera, MeshRenderer Quad, Vector2[] Corners) TiltedQuad(GpuRig rig, int targetSamples)
    {
        var camera = rig.TextureCamera(Width, Height);
        camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(Width, Height, DepthBits: 24, MsaaSamples: targetSamples), "target");
        var quad = rig.Quad(GpuRig.Unlit(Color.White), Vector3.Zero, new Vector3(5, 3, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        return (camera, quad, GpuRig.CornersInPixels(camera, quad));
    }

    /// <summary>Whether a positive value is an unsigned float with that many mantissa bits (and 5 exponent bits).</summary>
    private static bool IsPackedFloat(float value, int mantissaBits)
    {
        var exponent = MathF.Floor(MathF.Log2(value));
        var fraction = ((value / MathF.Pow(2, exponent)) - 1) * (1 << mantissaBits);
        return MathF.Abs(fraction - MathF.Round(fraction)) < 1e-3f;
    }

    /// <summary>Draws a renderer into a temporary of the camera's own descriptor (one sample) and copies it onto the camera target.</summary>
    private sealed class DrawIntoTemporary(MeshRenderer renderer) : AttachedRenderPass
    {
        private static readonly int Scratch = ShaderIds.Of("_Scratch");

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var temporary = context.GetTemporary(Scratch, frame.TargetDescriptor with { DepthBits = 24 });
            Assert.Equal(1, temporary.Descriptor.MsaaSamples);
            context.SetRenderTarget(RenderTargetId.Of(Scratch));
            context.ClearRenderTarget(true, true, Color.Black);
            context.SetViewProjection(frame.View, frame.Projection);
            context.DrawRenderer(renderer, renderer.Material!);
            context.Copy(RenderTargetId.Of(Scratch), RenderTargetId.CameraTarget);
        }
    }

    /// <summary>Keeps the camera depth texture of the frame, to read it back after the frame.</summary>
    private sealed class GrabDepthTexture : AttachedRenderPass
    {
        public RenderTexture? Texture { get; private set; }

        public override void Execute(RenderContext context, CameraFrame frame) =>
            Texture = context.Resolve(RenderTargetId.Of(ShaderIds.CameraDepthTexture));
    }
}

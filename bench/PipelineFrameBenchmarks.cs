using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Testing;
using Engine.Time;
using Engine.UI;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Bundles.Shader;
using Material = Engine.Bundles.Material;
using Color = Engine.Graphics.Color;

namespace Bench
{
    /// <summary>
    /// One frame of 200 unlit cubes drawn by the pipeline on the GPU backend (one camera, or a base camera with the
    /// UI camera stacked over it), against the same 200 draws issued straight through rlgl with one program and one
    /// vertex array: the ratio is the pipeline's cost per frame (target at most 1.3). The memory column is the
    /// managed allocation per frame in steady state (target 0). A pass takes and gives back a temporary every
    /// frame; the pool must make none after warm-up, which the run prints at the end. With 4 samples the pipeline
    /// draws into its multisampled camera target and copies it to the screen, the straight draws go into a
    /// multisampled framebuffer blitted onto the screen.
    /// Needs a display: run under Xvfb (DISPLAY set).
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class PipelineFrameBenchmarks
    {
        private const int Renderers = 200;

        private readonly string folder = Directory.CreateTempSubdirectory("pipeline-bench-").FullName;
        private World? world;
        private RaylibWindow? window;
        private RenderSystem? system;
        private RawDraws? raw;
        private int temporariesAfterWarmUp = -1;

        [Params(false, true)]
        public bool WithUiCamera { get; set; }

        [Params(1, 4)]
        public int Samples { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("the pipeline benchmarks draw in a window: run them under Xvfb with DISPLAY set");
            }

            var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = 1280, ScreenHeight = 720 };
            world = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
            window = new RaylibWindow(1280, 720, "pipeline bench");
            window.Attach(world);
            system = RenderSystem.For(world);
            system.DefaultPipeline = new RenderPipelineAsset { MsaaSamples = Samples };
            var shader = BuiltinShaders.CreateUnlit();
            var holder = new SceneObject("camera", world);
            holder.Transform.Position = new Vector3(0, 0, -40);
            var camera = holder.AddComponent<Camera>();
            var data = holder.AddComponent<CameraData>();
            camera.ClearMode = CameraClear.SolidColor;
            camera.AllowHdr = false;
            var mesh = MeshPrimitives.Cube();
            var materials = new List<Material>();
            for (var i = 0; i < Renderers; i++)
            {
                var cube = new SceneObject("cube" + i, world);
                cube.Transform.Position = new Vector3((i % 20) - 9.5f, (i / 20) - 4.5f, 0) * 2.5f;
                var renderer = cube.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                var material = new Material(shader);
                material.SetColor("_Color", new Color(i / 200f, 0.5f, 1 - (i / 200f)));
                renderer.Material = material;
                materials.Add(material);
            }

            if (WithUiCamera)
            {
                var root = UIRoot.Instance;
                var panel = new Graph();
                panel.SetRectangle(300, 80, Color.Red);
                root.Add(panel);
                world.StepFrames(1); // registers the UI camera and draws the widget tree into the display list
            }

            raw = new RawDraws(shader, mesh, camera, materials.Select(static m => m.GetColor("_Color")).ToArray(), environment.ScreenWidth, environment.ScreenHeight, Samples);
            temporariesAfterWarmUp = CountTemporariesAfterWarmUp(data);
            for (var i = 0; i < 30; i++)
            {
                PipelineFrame();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Console.WriteLine($"temporaries created after warm-up: {temporariesAfterWarmUp}");
            raw?.Dispose();
            window?.Dispose();
            world?.Dispose();
            Directory.Delete(folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Frame200")]
        public void StraightThroughRlgl()
        {
            raw!.Draw();
            if (WithUiCamera)
            {
                raw.DrawDisplayList(world!.Display);
            }

            raw.ShowSamples();
            Present();
        }

        [Benchmark]
        [BenchmarkCategory("Frame200")]
        public void ThroughThePipeline() => PipelineFrame();

        private void PipelineFrame()
        {
            system!.RenderFrame();
            Present();
        }

        /// <summary>With an effect pass attached for a while: the textures its temporaries needed after 30 frames of warm-up.</summary>
        private int CountTemporariesAfterWarmUp(CameraData data)
        {
            var pass = new TemporaryPass();
            data.standardPass.Add(pass);
            for (var i = 0; i < 30; i++)
            {
                PipelineFrame();
            }

            var made = system!.Textures.Created;
            for (var i = 0; i < 60; i++)
            {
                PipelineFrame();
            }

            data.standardPass.Remove(pass);
            return system.Textures.Created - made;
        }

        private static void Present()
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }

        /// <summary>Takes a small temporary and gives it back, as an effect pass does every frame.</summary>
        private sealed class TemporaryPass : AttachedRenderPass
        {
            private static readonly int Scratch = ShaderIds.Of("_BenchScratch");

            public override void Execute(RenderContext context, CameraFrame frame)
            {
                var buffer = context.System.CommandBuffers.Get("bench");
                buffer.GetTemporaryRT(Scratch, new RenderTextureDescriptor(64, 64));
                buffer.ReleaseTemporaryRT(Scratch);
                context.ExecuteCommandBuffer(buffer);
                context.System.CommandBuffers.Release(buffer);
            }
        }
    }

    /// <summary>
    /// The pipeline's 200 draws issued by hand: one program, one vertex array, the camera's matrices; with several
    /// samples into a multisampled framebuffer that is then blitted onto the screen.
    /// </summary>
    internal sealed class RawDraws : IDisposable
    {
        private readonly Engine.RaylibBackend.Rendering.GpuProgram program;
        private readonly Engine.RaylibBackend.Rendering.GpuMesh mesh;
        private readonly Matrix4x4[] models;
        private readonly Vector4[] colors;
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;
        private readonly int colorLocation;
        private readonly int width;
        private readonly int height;
        private readonly DisplayListRenderer displayList = new();
        private readonly Engine.RaylibBackend.Rendering.GpuTarget? multisampled;
        private readonly Silk.NET.OpenGL.GL? gl;

        public RawDraws(Shader shader, Mesh cube, Camera camera, Color[] tints, int width, int height, int samples = 1)
        {
            if (samples > 1)
            {
                var descriptor = new RenderTextureDescriptor(width, height, DepthBits: 24, MsaaSamples: samples);
                var functions = Engine.RaylibBackend.Rendering.GlFunctions.OfWindow();
                multisampled = new Engine.RaylibBackend.Rendering.GpuTarget(descriptor, functions, samples);
                gl = functions.Gl;
            }

            program = Engine.RaylibBackend.Rendering.GpuProgram.Build(shader.Name, shader.Passes[0], string.Empty);
            mesh = new Engine.RaylibBackend.Rendering.GpuMesh(cube, this);
            models = camera.World.AllObjects().Where(static o => o.Name.StartsWith("cube", StringComparison.Ordinal)).Select(static o => Matrix4x4.Transpose(o.Transform.WorldMatrix)).ToArray();
            colors = tints.Select(static c => new Vector4(c.R, c.G, c.B, c.A)).ToArray();
            view = Matrix4x4.Transpose(camera.ViewMatrix);
            projection = Matrix4x4.Transpose(camera.ProjectionMatrix(width / (float)height));
            colorLocation = program.Location(ShaderIds.Of("_Color"));
            this.width = width;
            this.height = height;
        }

        public unsafe void Draw()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            if (multisampled != null)
            {
                Rlgl.EnableFramebuffer(multisampled.FramebufferId);
            }

            Rlgl.Viewport(0, 0, width, height);
            Rlgl.ClearColor(48, 77, 120, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.DisableColorBlend();
            Rlgl.EnableShader(program.Id);
            Rlgl.SetUniformMatrix(program.View, view);
            Rlgl.SetUniformMatrix(program.Projection, projection);
            Rlgl.EnableVertexArray(mesh.VertexArrayId);
            for (var i = 0; i < models.Length; i++)
            {
                Rlgl.SetUniformMatrix(program.Model, models[i]);
                var color = colors[i];
                Rlgl.SetUniform(colorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
            }

            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }

        /// <summary>The frame's display list over the cubes, as the UI camera draws it.</summary>
        public void DrawDisplayList(DisplayList list)
        {
            displayList.Replay(list, DisplayStage.PixelsToClipFlat(width, height), new RectF(0, 0, width, height), clearFirst: false);
        }

        /// <summary>Resolves the multisampled framebuffer straight onto the screen; nothing with one sample.</summary>
        public void ShowSamples()
        {
            if (multisampled == null)
            {
                return;
            }

            Rlgl.DrawRenderBatchActive();
            gl!.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.ReadFramebuffer, multisampled.FramebufferId);
            gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.DrawFramebuffer, 0);
            gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Silk.NET.OpenGL.ClearBufferMask.ColorBufferBit, Silk.NET.OpenGL.BlitFramebufferFilter.Nearest);
            Rlgl.DisableFramebuffer();
        }

        public void Dispose()
        {
            multisampled?.Dispose();
            displayList.Dispose();
            mesh.Dispose();
            program.Dispose();
        }
    }
}

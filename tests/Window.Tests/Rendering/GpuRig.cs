using System.Numerics;
using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Time;
using Window.Tests.Support;

namespace Window.Tests.Rendering;

/// <summary>A world that renders through the window's GPU, with cameras that draw into textures read back after a frame.</summary>
internal sealed class GpuRig : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly string folder = Directory.CreateTempSubdirectory("gpu-test-").FullName;

    /// <summary>A rig whose world takes its screen to be <paramref name="screenWidth"/> × <paramref name="screenHeight"/> (the window stays small; cameras draw into textures).</summary>
    public GpuRig(VirtualScreen screen, int screenWidth = Width, int screenHeight = Height)
    {
        screen.RequireDisplay();
        WindowDisplay.Use(screen.Display!);
        var environment = new AppEnvironment(Path.Combine(folder, "package"), Path.Combine(folder, "data")) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        World = World.Create(environment, new ManualClock(new DateTime(2024, 1, 1)));
        Window = new RaylibWindow(Width, Height, "gpu test");
        Window.Attach(World);
        System = RenderSystem.For(World);
    }

    public World World { get; }

    public RaylibWindow Window { get; }

    public RenderSystem System { get; }

    public string Folder => folder;

    public static Material Unlit(Color color)
    {
        var material = new Material(BuiltinShaders.CreateUnlit());
        material.SetColor("_Color", color);
        return material;
    }

    /// <summary>A camera at (0, 0, -10) looking along +Z into a new texture of its own.</summary>
    public Camera TextureCamera(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba8, Color? background = null)
    {
        var holder = new SceneObject("camera", World);
        holder.Transform.Position = new Vector3(0, 0, -10);
        var camera = holder.AddComponent<Camera>();
        holder.AddComponent<CameraData>();
        camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(width, height, format, 24), "target");
        camera.ClearMode = CameraClear.SolidColor;
        camera.Background = background ?? Color.Black;
        camera.AllowHdr = format != RenderTextureFormat.Rgba8;
        return camera;
    }

    /// <summary>A camera at (0, 0, -10) looking along +Z onto the screen, clearing to its background.</summary>
    public Camera ScreenCamera(Color background, float depth = 0)
    {
        var holder = new SceneObject("screen camera", World);
        holder.Transform.Position = new Vector3(0, 0, -10);
        var camera = holder.AddComponent<Camera>();
        holder.AddComponent<CameraData>();
        camera.ClearMode = CameraClear.SolidColor;
        camera.Background = background;
        camera.Depth = depth;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        return camera;
    }

    /// <summary>What the window shows now, saved under <paramref name="name"/> in the rig's folder.</summary>
    public Screenshot Shot(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Window.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    public MeshRenderer Quad(Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var holder = new SceneObject("quad", World);
        holder.Transform.Position = position;
        holder.Transform.LocalScale = scale;
        holder.Transform.Rotation = rotation ?? Quaternion.Identity;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Quad();
        renderer.Material = material;
        return renderer;
    }

    /// <summary>The corners of a unit quad renderer in the pixels of its camera's target, from the top left: a convex polygon.</summary>
    public static Vector2[] CornersInPixels(Camera camera, MeshRenderer quad)
    {
        var (width, height) = (camera.TargetTexture!.Width, camera.TargetTexture.Height);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix((float)width / height);
        return new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) }
            .Select(c => RenderMath.ToPixels(Vector3.Transform(c, quad.Transform.WorldMatrix), viewProjection, width, height))
            .Select(static p => new Vector2(p.X, p.Y))
            .ToArray();
    }

    /// <summary>The target's pixels after the frame, addressed from the top left.</summary>
    public Pixels Read(RenderTexture texture) => new(Window.Gpu.ReadPixels(texture), texture.Width, texture.Height);

    public void Dispose()
    {
        Window.Dispose();
        World.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    internal sealed class Pixels(float[] rgba, int width, int height)
    {
        public int Width => width;

        public int Height => height;

        /// <summary>The pixel at x, y from the top left (the GPU stores the bottom row first).</summary>
        public Vector4 At(int x, int y)
        {
            var i = ((((height - 1 - y) * width) + x) * 4);
            return new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }
}

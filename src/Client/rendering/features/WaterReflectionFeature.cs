using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Orvane;

/// <summary>
/// A planar reflection for water: before the opaque objects, the selected layers are drawn mirrored about the
/// plane of the toggle's object (its position a point, its up direction the normal) into a reduced texture,
/// published as the global "_WaterReflectionTex". Without a toggle the global is a neutral transparent texture, so
/// water shaders never sample a texture that went back to the pool and can tell that no reflection is drawn.
/// </summary>
public sealed class WaterReflectionFeature : RendererFeature
{
    public const string LayerName = "Water";

    public static readonly int ReflectionTextureId = ShaderIds.Of("_WaterReflectionTex");

    public RenderReflectionObjectPass pass;

    public FeatureToggle? toggleObj;

    public WaterReflectionFeature() => pass = new RenderReflectionObjectPass(this);

    /// <summary>What "_WaterReflectionTex" holds while no reflection is drawn: transparent black.</summary>
    public static Texture Neutral => NeutralTextures.Clear;

    public override void Create()
    {
    }

    public override void AddRenderPasses(CameraRenderer renderer, CameraFrame frame)
    {
        toggleObj = FeatureToggle.GetObj(FeatureToggle.Name.水面反射);
        if (!toggleObj.Alive())
        {
            toggleObj = null;
            RenderSystem.For(frame.Camera.World).Globals.SetTexture(ReflectionTextureId, Neutral);
            return;
        }

        var water = Layers.IndexOf(LayerName);
        if (toggleObj!.waterForceSetLayer && water >= 0)
        {
            toggleObj.Owner.Layer = water;
        }

        renderer.EnqueuePass(pass);
    }

    /// <summary>The reflection of the plane (n, d), as a column-vector matrix (rows as written, applied to column points).</summary>
    public static Matrix4x4 CaculateReflectMatrix(Vector3 n, float d) => new(
        1 - (2 * n.X * n.X), -2 * n.X * n.Y, -2 * n.X * n.Z, -2 * d * n.X,
        -2 * n.X * n.Y, 1 - (2 * n.Y * n.Y), -2 * n.Y * n.Z, -2 * d * n.Y,
        -2 * n.X * n.Z, -2 * n.Y * n.Z, 1 - (2 * n.Z * n.Z), -2 * d * n.Z,
        0, 0, 0, 1);

    /// <summary>
    /// The projection (column-vector form) with its near plane replaced by the camera-space plane: the far corner
    /// q on the plane's side, k the plane's direction against it, and the depth row rebuilt from the plane.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 plane)
    {
        Matrix4x4.Invert(projection, out var inverse);
        var corner = Column(inverse, new Vector4(Sign(plane.X), Sign(plane.Y), 1, 1));
        var q = new Vector3(corner.X, corner.Y, corner.Z) / corner.W;
        var k = (plane.X * q.X) + (plane.Y * q.Y) + (plane.Z * q.Z);
        var row = (2f * plane / k) - new Vector4(projection.M41, projection.M42, projection.M43, projection.M44);
        projection.M31 = row.X;
        projection.M32 = row.Y;
        projection.M33 = row.Z;
        projection.M34 = row.W;
        return projection;
    }

    /// <summary>The plane of the water, (n, d) with d = -(n · p) - offset, so the offset moves it along its normal.</summary>
    public static Vector4 PlaneOf(Vector3 point, Vector3 normal, float offset) => new(normal, -Vector3.Dot(normal, point) - offset);

    /// <summary>A column-vector matrix applied to a column vector.</summary>
    internal static Vector4 Column(Matrix4x4 m, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(m));

    private static float Sign(float value) => value < 0 ? -1f : 1f;

    public sealed class RenderReflectionObjectPass : RenderPass
    {
        public const string profilerTag = "RenderReflectionObjectPass";

        public const string cameraReflectionTexture = "_WaterReflectionTex";

        public const string SkyMeshName = "skyboxmesk";

        public readonly List<string> shaderTagIdList = new() { PipelineTags.Unlit, PipelineTags.Forward };

        public readonly int reflectTexturePropertyId = ReflectionTextureId;

        private readonly WaterReflectionFeature feature;
        private readonly ObjectDraws draws = new();

        internal RenderReflectionObjectPass(WaterReflectionFeature feature)
        {
            this.feature = feature;
            Event = PassEvent.BeforeOpaque;
        }

        public override string Name => profilerTag;

        /// <summary>The divisor of the reflection size: the toggle's, at least 2 on middle quality and 3 on low.</summary>
        public static float ScaleFor(FeatureToggle.ResolutionMulltiplier divisor, Quality quality) => quality switch
        {
            Quality.Middle => Math.Max((float)divisor, 2f),
            Quality.Low => Math.Max((float)divisor, 3f),
            _ => (float)divisor,
        };

        public override void Configure(RenderContext context, CameraFrame frame)
        {
            if (feature.toggleObj is not { } toggle)
            {
                return;
            }

            var camera = frame.TargetDescriptor;
            var scale = ScaleFor(toggle.waterReflectionResolutionScale, PipelineConfigExtension.quality);
            context.GetTemporary(reflectTexturePropertyId, camera with
            {
                Width = Math.Max(1, (int)(camera.Width / scale)),
                Height = Math.Max(1, (int)(camera.Height / scale)),
                Format = toggle.waterReflectionUseHDR ? camera.Format : RenderTextureFormat.Rgba8,
                DepthBits = 24,
                MsaaSamples = Math.Min(camera.MsaaSamples, 2),
                Filter = TextureFilter.Bilinear,
            });
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (feature.toggleObj is not { } toggle)
            {
                return;
            }

            context.SetRenderTarget(RenderTargetId.Of(reflectTexturePropertyId));
            context.ClearRenderTarget(true, true, toggle.waterReflectionSkyColor);

            var surface = toggle.Owner.Transform;
            var plane = PlaneOf(surface.Position, surface.Up, toggle.waterReflectionClipPlaneOffset);
            var reflection = CaculateReflectMatrix(new Vector3(plane.X, plane.Y, plane.Z), plane.W);

            // The engine keeps matrices for row vectors; the reflection is worked out for column vectors, as written.
            var viewColumn = Matrix4x4.Transpose(frame.View) * reflection;
            Matrix4x4.Invert(viewColumn, out var inverseView);
            var clip = Column(Matrix4x4.Transpose(inverseView), plane);
            var oblique = CalculateObliqueMatrix(Matrix4x4.Transpose(frame.Projection), clip);
            var view = Matrix4x4.Transpose(viewColumn);
            var projection = Matrix4x4.Transpose(oblique);

            // The mirror turns every triangle's winding round, so the culling is swapped while the mirrored view holds.
            var buffer = context.System.CommandBuffers.Get(profilerTag);
            buffer.Clear();
            buffer.SetViewProjectionMatrices(view, projection);
            buffer.SetCullingInverted(true);
            context.ExecuteCommandBuffer(buffer);
            buffer.Clear();
            if (toggle.waterReflectEngineSky && context.System.SkyMaterial is { IsDestroyed: false } sky)
            {
                context.DrawFullScreen(sky, 0, "Sky");
            }

            var range = toggle.waterQueueRange == FeatureToggle.RenderRange.opaque ? QueueRange.Opaque : QueueRange.All;
            draws.Draw(context, frame.Visible, frame.Position, view, projection, shaderTagIdList, toggle.waterReflectionLayerMask, range, transparentOrder: false);

            // The custom sky goes after the reflected objects, still mirrored.
            if (!toggle.waterReflectEngineSky && toggle.waterReflectCustomSky && toggle.waterReflectSkyBoxMaterial.Alive()
                && PipelineRes.GetRes<Mesh>(SkyMeshName) is { } skyMesh)
            {
                var place = Matrix4x4.CreateScale(frame.Camera.FarClip - 1f) * Matrix4x4.CreateTranslation(frame.Position);
                buffer.DrawMesh(skyMesh, place, toggle.waterReflectSkyBoxMaterial!, 0);
            }

            buffer.SetCullingInverted(false);
            buffer.SetViewProjectionMatrices(frame.View, frame.Projection);
            context.ExecuteCommandBuffer(buffer);
            context.System.CommandBuffers.Release(buffer);
        }

        public override void FrameCleanup(RenderContext context)
        {
            context.ReleaseTemporary(reflectTexturePropertyId);
            context.Globals.SetTexture(reflectTexturePropertyId, Neutral);
        }
    }
}

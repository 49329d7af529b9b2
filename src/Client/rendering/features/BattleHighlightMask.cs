using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;

/// <summary>
/// A translucent veil over one camera's picture during a battle highlight, fading in from 0 to
/// <see cref="targetAlpha"/> while the component is enabled; disabling it removes the veil.
/// </summary>
[StoredComponent("BattleHighlightMask")]
public sealed class BattleHighlightMask : CameraImageBase
{
    public const string ShaderName = "Pipeline/BattleHighlightMask";

    private static readonly int AlphaId = ShaderIds.Of("_Alpha");

    public InnerPass? pass;

    public Material? mat;

    public float targetAlpha = 0.7f;

    /// <summary>Opacity gained per second.</summary>
    public float speed = 1f;

    public float alpha;

    public BattleHighlightMask() => Event = PassEvent.AfterTransparent;

    public override CameraImagePass? renderPass => pass;

    /// <summary>Enables the veil and restarts its fade from 0; the rise speed is 1 / max(<paramref name="targetAlpha"/>, 0.0001) per second.</summary>
    public void ToggleOn(float fadeInTime, float targetAlpha)
    {
        // As the game has always called it: the second argument sets the speed, the first is not used.
        _ = fadeInTime;
        Enabled = true;
        alpha = 0f;
        speed = 1f / Math.Max(targetAlpha, 0.0001f);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var shader = PipelineRes.shaderGetter != null ? PipelineRes.shaderGetter(ShaderName) : Shader.Find(ShaderName);
        mat = shader != null ? new Material(shader, ShaderName) : null;
        pass = new InnerPass(mat);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        alpha = 0f;
    }

    protected override void OnFrame()
    {
        if (targetAlpha > alpha)
        {
            alpha += World.Time.DeltaTime * speed;
        }

        mat?.SetFloat(AlphaId, alpha);
    }

    protected override void OnDestroyed()
    {
        if (mat.Alive())
        {
            EngineObject.Destroy(mat!);
        }
    }

    public sealed class InnerPass : CameraImagePass
    {
        public InnerPass(Material? material) => this.material = material;

        public Material? material { get; }

        public override string Name => "BattleHighlightMask";

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (material == null)
            {
                return;
            }

            var buffer = context.System.CommandBuffers.Get("BattleHighlightMask");
            FullScreenDraws.DrawVeil(buffer, frame, material, 0);
            context.ExecuteCommandBuffer(buffer);
            context.System.CommandBuffers.Release(buffer);
        }
    }
}

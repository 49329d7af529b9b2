/*
 * Checks that swapped triangle culling stays within the camera render that swapped it.
 * SwapsCulling turns the swap on before the opaque objects and leaves it on, and may then render
 * another camera from inside the same pass. The Camera helper gives each camera a box on its own
 * layer, so the recorded draws show per camera whether culling was inverted.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CullingInversionTests : IDisposable
{
    private readonly RenderRig rig = new();
    private readonly Material material = new(RenderRig.ShaderWith("Test/Cull", "Forward"));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Culling_swapped_by_a_camera_and_never_put_back_is_normal_again_for_the_next_camera()
    {
        var first = Camera("first", depth: 0, layer: 0);
        Camera("second", depth: 1, layer: 3);
        first.Data!.standardPass.Add(new SwapsCulling(rig.System));

        // The recorded draws are those of the second frame, so a swap left over from the first
        // frame would show as well.
        rig.World.StepFrames(2);

        Assert.Equal(new[] { ("first-box", true), ("second-box", false) }, DrawnCulling());
        // The frame must also end with culling normal, not merely correct it for the second box.
        Assert.False(rig.Recorder.Ops.OfType<RecordedCullingInverted>().Last().Inverted);
    }

    [Fact]
    public void A_camera_rendered_by_itself_while_the_culling_is_swapped_draws_normally_and_gives_the_swap_back()
    {
        var outer = Camera("outer", depth: 0, layer: 0);
        var inner = Camera("inner", depth: 1, layer: 3);
        // Keeps the frame from rendering it separately, so inner-box is drawn once, from inside
        // the outer camera's pass.
        inner.Enabled = false;
        outer.Data!.standardPass.Add(new SwapsCulling(rig.System, then: inner));

        rig.World.StepFrames(1);

        // The inner box comes first because the pass runs before the outer opaque objects. The
        // outer box is still inverted: the nested render must restore the swap, not just reset it.
        Assert.Equal(new[] { ("inner-box", false), ("outer-box", true) }, DrawnCulling());
    }

    private Camera Camera(string name, float depth, int layer)
    {
        var camera = rig.AddCamera(name, depth);
        camera.CullingMask = 1 << layer;
        rig.AddCube(name + "-box", material, Vector3.Zero, layer);
        return camera;
    }

    private (string Label, bool Inverted)[] DrawnCulling() => rig.Draws.Select(static d => (d.Label, d.CullingInverted)).ToArray();

    /// <summary>Swaps the culling before the opaque objects and leaves it swapped; renders another camera first when given one.</summary>
    private sealed class SwapsCulling : AttachedRenderPass
    {
        private readonly RenderSystem system;
        private readonly Camera? then;

        public SwapsCulling(RenderSystem system, Camera? then = null)
        {
            this.system = system;
            this.then = then;
            Event = PassEvent.BeforeOpaque;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var buffer = system.CommandBuffers.Get("swap");
            buffer.SetCullingInverted(true);
            // Executed before the nested render, so the inner camera begins while the swap is in
            // force.
            context.ExecuteCommandBuffer(buffer);
            system.CommandBuffers.Release(buffer);
            if (then != null)
            {
                system.RenderSingleCamera(context, then);
            }
        }
    }
}

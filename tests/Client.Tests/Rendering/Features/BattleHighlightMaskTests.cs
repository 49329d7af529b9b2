/*
 * Tests BattleHighlightMask, a camera component that draws a fading veil over the finished
 * picture. The constructor provides the shader, one object to be covered and the mask on the
 * camera; tests then start a fade with ToggleOn, step frames and read the recorded draws and
 * mask.alpha.
 */
using Engine.Rendering;

namespace Client.Tests.Rendering.Features;

public sealed class BattleHighlightMaskTests : IDisposable
{
    private readonly FeatureRig rig = new();
    private readonly BattleHighlightMask mask;

    public BattleHighlightMaskTests()
    {
        rig.Provide(BattleHighlightMask.ShaderName);
        rig.Object("hero", 0, "Forward");
        mask = rig.Camera.Owner.AddComponent<BattleHighlightMask>();
    }

    public void Dispose() => rig.Dispose();

    private float Step => rig.World.Time.DeltaTime;

    [Fact]
    public void The_veil_fades_in_over_the_picture_after_the_transparent_objects_and_stops_near_its_target()
    {
        mask.ToggleOn(3f, 0.5f);
        rig.Frame(1);

        var draws = rig.Recorder.Draws.ToList();
        Assert.Equal(new[] { "hero shader", BattleHighlightMask.ShaderName }, draws.Select(d => d.Shader));
        // One frame adds 2 x the frame time, so at 1/60 s the first alpha would be about 0.033.
        Assert.Equal(Step * 2f, draws[1].Float("_Alpha"), 0.0001f);
        // An identity projection means the veil does not depend on the camera's view.
        Assert.Equal(System.Numerics.Matrix4x4.Identity, draws[1].Projection);

        rig.Frame(120);
        // The fade stops once the target is reached and is not cut back to it, so alpha may
        // overshoot by up to one step.
        Assert.InRange(mask.alpha, mask.targetAlpha, mask.targetAlpha + (Step * 2f));
    }

    [Fact]
    public void A_second_toggle_restarts_the_fade_and_disabling_removes_the_veil()
    {
        mask.ToggleOn(0f, 1f);
        rig.Frame(10);
        mask.ToggleOn(0f, 1f);
        // Checked before another frame runs: ToggleOn itself resets alpha.
        Assert.Equal(0f, mask.alpha);

        mask.Enabled = false;
        rig.Frame(1);
        Assert.Empty(rig.DrawsOf(BattleHighlightMask.ShaderName));
        Assert.Equal(0f, mask.alpha);
        Assert.DoesNotContain(mask.pass, rig.Camera.Data!.standardPass);
    }

    [Fact]
    public void With_a_target_of_0_the_veil_stays_clear()
    {
        mask.targetAlpha = 0f;
        rig.Frame(5);
        // Single also requires that the veil is still drawn, with an alpha of 0.
        Assert.Equal(0f, rig.DrawsOf(BattleHighlightMask.ShaderName).Single().Float("_Alpha"));
    }
}

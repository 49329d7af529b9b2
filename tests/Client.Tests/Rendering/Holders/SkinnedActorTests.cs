/*
 * Bends a skinned strip and checks that the self-shadow holder, the fire holder and the actor
 * depth pass follow the pose instead of the mesh as made. The two holder tests compare with the
 * renderer's own bounds after one frame. The depth test recomputes vertex positions from the
 * recorded draw and compares them with positions skinned on the CPU. All of them rest on the bend
 * really changing the box, which BentActor checks for the holders.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using GrabPassRuntime;
using Orvane;
using TestSupport;

namespace Client.Tests.Rendering.Holders;

/// <summary>A skinned actor bent out of the pose its mesh was made in, seen by the holders and passes that count an actor's renderers.</summary>
public sealed class SkinnedActorTests : IDisposable
{
    private readonly PipelineRig rig = new();
    /// <summary>
    /// Includes the depth pass's tag as well, since that pass must find a matching shader pass to
    /// draw the strip at all.
    /// </summary>
    private readonly Shader bodyShader = PipelineRig.ShaderWith("Test/Body", "Forward", CameraRenderer.ShadowCasterTag, ActorDepth.Pass.Tag);
    private readonly Shader fireShader = PipelineRig.ShaderWith(ActorFireHolder.ShaderName, "Forward");

    public void Dispose()
    {
        EngineObject.Destroy(bodyShader);
        EngineObject.Destroy(fireShader);
        rig.Dispose();
    }

    /// <summary>The strip bent flat at its middle: its pose box tops out near 1.25 where the mesh as made reaches 2.</summary>
    private TwoBoneStrip BentActor()
    {
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, new Material(bodyShader), new Vector3(1, 0, 0));
        strip.Bend(90);
        // A guard for the tests that use this actor: if the box still followed the unbent mesh,
        // comparing with it would prove nothing about the pose.
        Assert.True(strip.Renderer.Bounds.Max.Y < 1.5f);
        return strip;
    }

    [Fact]
    public void The_self_shadow_bounds_of_a_skinned_actor_are_its_pose_box()
    {
        var strip = BentActor();
        var holder = strip.Renderer.Owner.AddComponent<ActorSelfShadowHolder>();

        rig.World.StepFrames(1);

        Assert.Same(strip.Renderer, Assert.Single(holder.renderers!));
        Assert.Equal(strip.Renderer.Bounds, holder.bounds);
        Assert.Equal(strip.Renderer.Bounds, Assert.Single(PipelineConfigExtension.highQualityShadowBoundsList).bounds);
    }

    [Fact]
    public void The_fire_quad_sits_on_the_skinned_actors_pose_box()
    {
        var strip = BentActor();
        var owner = new SceneObject("burning", rig.World);
        owner.SetActive(false);
        // The renderers are assigned while the owner is inactive, so they are in place when the
        // holder is enabled.
        owner.AddComponent<ActorFireHolder>().renderers = [strip.Renderer];
        owner.SetActive(true);

        rig.World.StepFrames(1);

        var quad = Assert.Single(owner.GetComponent<ActorFireHolder>()!.fireObjs!)!;
        Assert.Equal(strip.Renderer.Bounds.Center, quad.Transform.Position);
    }

    [Fact]
    public void The_actor_depth_pass_draws_a_skinned_actor_in_its_pose()
    {
        // The draw is read from this rig's recorder, so the strip has to be built in this rig's
        // world and not in the class's own.
        using var features = new Features.FeatureRig();
        features.Add(new ActorDepth());
        var strip = SkinnedScenes.AddTwoBoneStrip(features.World, new Material(bodyShader), Vector3.Zero);
        strip.Bend(90);

        features.Frame(1);

        var draw = features.Recorder.Draws.Single(d => d.Target == ActorDepth.Pass.depthTextureName);
        // Applies the bones and model matrix recorded with the draw to the mesh, giving the
        // positions that draw would produce.
        var drawn = SkinnedScenes.SkinWithDraw(strip.Renderer.Mesh!, draw.Bones!, draw.Model);
        var expected = SkinnedScenes.SkinOnCpu(strip.Renderer.Mesh!, strip.BoneWorlds());
        // Compared with a small tolerance because the two sides reach each position through
        // different float arithmetic.
        Assert.All(expected.Zip(drawn), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f, $"{pair.Second} drawn, {pair.First} expected"));
    }
}

/*
 * Checks the components that supply shadows and masks to the renderer: self-shadow holders, planar
 * shadow wrappers and the sprite mask wrapper. Self-shadow holders put a layer mask and a box into
 * a static list each frame, which the pipeline uses to fit the main shadow map, so tests step a
 * frame before they read it. Planar wrappers instead append a material to renderers, and the tests
 * look at the material list or at the recorded draws. Bodies are cubes made by Body, and
 * components that need their fields before being enabled go through Filled.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;

namespace Client.Tests.Rendering.Holders;

public sealed class ShadowHolderTests : IDisposable
{
    private readonly PipelineRig rig = new();
    /// <summary>
    /// Carries the shadow caster tag next to the forward one, so that cubes using it can appear in
    /// the shadow map pass.
    /// </summary>
    private readonly Shader bodyShader = PipelineRig.ShaderWith("Test/Body", "Forward", CameraRenderer.ShadowCasterTag);
    /// <summary>
    /// No test hands this shader on. Its name is what matters, since the planar shadow draw is
    /// expected under PlaneShadowWrapper.ShaderName.
    /// </summary>
    private readonly Shader planarShader = PipelineRig.ShaderWith(PlaneShadowWrapper.ShaderName, "ShadowPlane");

    /// <summary>
    /// The shaders are made without reference to a world, so they are destroyed here explicitly in
    /// addition to disposing the rig.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(bodyShader);
        EngineObject.Destroy(planarShader);
        rig.Dispose();
    }

    private MeshRenderer Body(string name, Vector3 position, int layer = 0, SceneObject? parent = null)
    {
        var body = rig.AddCube(name, new Material(bodyShader, name), position, layer);
        if (parent != null)
        {
            body.Transform.SetParent(parent.Transform);
        }

        return body;
    }

    /// <summary>
    /// Adds the component with its owner switched off, so that enabling sees the filled fields,
    /// then restores the owner's earlier state; an owner that was inactive stays inactive.
    /// </summary>
    private static T Filled<T>(SceneObject owner, Action<T> fill)
        where T : SceneComponent, new()
    {
        var wasActive = owner.ActiveSelf;
        owner.SetActive(false);
        var component = owner.AddComponent<T>();
        fill(component);
        owner.SetActive(wasActive);
        return component;
    }

    private List<int> ListedMasks() => PipelineConfigExtension.highQualityShadowBoundsList.Select(static b => b.layerMask).ToList();

    [Fact]
    public void Each_active_holder_lists_its_layer_once_per_frame_and_disabling_one_empties_the_list_until_the_next_frame()
    {
        // The list holds masks, not layer numbers: layer 8 becomes 1 << 8 = 256 and layer 9
        // becomes 512.
        var first = Body("first", Vector3.Zero, layer: 8).Owner.AddComponent<ActorSelfShadowHolder>();
        Body("second", new Vector3(4, 0, 0), layer: 9).Owner.AddComponent<ActorSelfShadowHolder>();

        // Three frames must still give two entries. A list that was only added to would hold six
        // by now.
        rig.World.StepFrames(3);
        Assert.Equal(new[] { 256, 512 }, ListedMasks());

        // Disabling one holder clears the whole list, including the entry of the one still
        // enabled, which comes back on the next frame.
        first.Enabled = false;
        Assert.Empty(ListedMasks());
        rig.World.StepFrames(1);
        Assert.Equal(new[] { 512 }, ListedMasks());
    }

    [Fact]
    public void The_bounds_unite_the_enabled_renderers_leave_out_fire_quads_and_stay_when_none_counts()
    {
        var actor = new SceneObject("actor", rig.World);
        var arm = Body("arm", new Vector3(2, 0, 0), parent: actor);
        var leg = Body("leg", new Vector3(0, -2, 0), parent: actor);
        // A fire quad under the actor has to be skipped; counting it would stretch the box to x =
        // 50.5.
        Body(ActorFireHolder.QuadName, new Vector3(50, 0, 0), parent: actor);
        var holder = actor.AddComponent<ActorSelfShadowHolder>();

        rig.World.StepFrames(1);
        // The arm's unit cube spans x 1.5 to 2.5 and the leg's spans y -2.5 to -1.5; together they
        // give this minimum and maximum.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f, -2.5f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), holder.bounds);

        leg.Enabled = false;
        rig.World.StepFrames(1);
        Assert.Equal(arm.Bounds, holder.bounds);

        // With no renderer left to count, the holder keeps its last box and goes on listing it
        // rather than listing an empty one.
        arm.Enabled = false;
        rig.World.StepFrames(1);
        Assert.Equal(arm.Bounds, Assert.Single(PipelineConfigExtension.highQualityShadowBoundsList).bounds);
    }

    [Fact]
    public void A_custom_bound_is_listed_as_it_stands()
    {
        var custom = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        // The body itself is a unit cube at the origin, so the expected box can only come from the
        // custom bound.
        Filled<ActorSelfShadowHolder>(Body("body", Vector3.Zero).Owner, h => (h.useCustomBound, h.bounds) = (true, custom));

        rig.World.StepFrames(1);

        Assert.Equal(custom, Assert.Single(PipelineConfigExtension.highQualityShadowBoundsList).bounds);
    }

    [Fact]
    public void The_fitted_shadow_map_takes_the_casters_inside_the_listed_bounds_and_leaves_out_the_rest()
    {
        var camera = rig.AddCamera("game");
        camera.FarClip = 500;
        var sun = new SceneObject("sun", rig.World);
        // A quarter turn of pitch points the +Z axis straight down, and the light is then placed
        // above the bodies.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        sun.Transform.Position = new Vector3(0, 40, 0);
        sun.AddComponent<Light>().Shadows = true;
        Body("actor", new Vector3(0, 0, 5)).Owner.AddComponent<ActorSelfShadowHolder>();
        // This body uses the same shader and also casts, but has no holder. It stands well outside
        // the actor's listed box, so the fitted map must not draw it.
        Body("beside", new Vector3(8, 0, 5));

        rig.World.StepFrames(2);

        var casters = rig.Recorder.Draws.Where(static d => d.LightMode == CameraRenderer.ShadowCasterTag).Select(static d => d.Label);
        Assert.Equal(new[] { "actor" }, casters);
    }

    [Fact]
    public void A_planar_shadow_adds_its_material_last_and_is_drawn_by_the_shadow_plane_pass()
    {
        var body = Body("body", new Vector3(0, 0, 5));
        // With two materials present, the appended one has to land at index 2, which shows that it
        // goes last and replaces nothing.
        body.Materials.Add(new Material(bodyShader, "second"));
        rig.AddCamera("game");
        var wrapper = Filled<PlaneShadowWrapper>(body.Owner, w => w.renderers = new[] { body });

        rig.World.StepFrames(1);

        Assert.Equal(3, body.Materials.Count);
        Assert.Same(wrapper.shadowMaterial, body.Materials[2]);
        Assert.Equal(PlaneShadowWrapper.RenderQueue, wrapper.shadowMaterial!.RenderQueue);
        Assert.Single(rig.Recorder.Draws, static d => d.LightMode == "ShadowPlane" && d.Shader == PlaneShadowWrapper.ShaderName);
    }

    [Fact]
    public void A_nested_wrapper_takes_its_root_from_the_outermost_wrapper_above_it()
    {
        var outer = new SceneObject("outer", rig.World);
        outer.Transform.Position = new Vector3(1, 3, 2);
        Filled<PlaneShadowWrapper>(outer, w => w.renderers = Array.Empty<MeshRenderer>());
        var middle = new SceneObject("middle", rig.World);
        middle.Transform.SetParent(outer.Transform);
        // A wrapper between the two, so that the nearest and the outermost parent differ; the
        // inner one must pass over it.
        middle.AddComponent<PlaneShadowWrapper>();
        var body = Body("body", new Vector3(1, 5, 2), parent: middle);
        var inner = Filled<PlaneShadowWrapper>(body.Owner, w => (w.renderers, w.shadowFadeOut, w.selfDefineLightDir) = (new[] { body }, true, true));

        rig.World.StepFrames(1);

        var material = inner.shadowMaterial!;
        Assert.Same(outer, inner.parentWrapper!.Owner);
        // The offset is the height of the outermost wrapper, 3, and not the body's own 5. The root
        // point below is that wrapper's position too.
        Assert.Equal(3f, material.GetFloat("_ShadowTotalOffset"));
        Assert.True(material.TryGetValue(ShaderIds.Of("_RootPoint"), out var root));
        Assert.Equal(new Vector4(1, 3, 2, 0), root.Vector);
        Assert.True(material.TryGetValue(ShaderIds.Of("_SelfLightDir"), out var light));
        // The test sets no direction of its own, so this is what the wrapper supplies once
        // selfDefineLightDir is on.
        Assert.Equal(new Vector4(0.45f, 0.84f, -0.55f, 0), light.Vector);
    }

    [Fact]
    public void Destroying_a_wrapper_takes_its_material_off_the_renderers_and_destroys_it()
    {
        var body = Body("body", Vector3.Zero);
        // The wrapper sits on a different object from the renderer, so the renderer outlives it
        // and its material list can be inspected afterwards.
        var wrapper = Filled<PlaneShadowWrapper>(new SceneObject("actor", rig.World), w => w.renderers = new[] { body });
        rig.World.StepFrames(1);
        var material = wrapper.shadowMaterial!;

        EngineObject.Destroy(wrapper);

        Assert.Single(body.Materials);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void A_sprite_mask_wrapper_gives_its_material_to_the_sprite_mask_when_enabled_none_included()
    {
        var owner = new SceneObject("mask", rig.World);
        var mask = owner.AddComponent<SpriteMask>();
        mask.Material = new Material(bodyShader, "old");
        var chosen = new Material(bodyShader, "chosen");
        var wrapper = Filled<SpriteMaskWrapper>(owner, w => w.material = chosen);
        // No frame has been stepped: the material is handed over at the moment the wrapper is
        // enabled.
        Assert.Same(chosen, mask.Material);

        wrapper.Enabled = false;
        // Changed while disabled, so it takes effect on the next enable, where null must replace
        // the earlier material instead of being skipped.
        wrapper.material = null;
        wrapper.Enabled = true;
        Assert.Null(mask.Material);
    }
}

/*
 * Checks the component that gives a burning actor a numbered slot and camera-facing fire quads.
 * `Holder` and `Body` build the scene, frames are stepped where per-frame work matters, and the
 * results are read from the holder's fields or the recorded draws. Slots live in the static
 * `hoderList` and the on/off switch in the static `openActorFire`, so holders affect one another
 * and tests depend on none being left over. The cases follow a holder through its life: enabling,
 * feeding and placing quads each frame, disabling, enabling again and destruction.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using Orvane;
using Color = Engine.Graphics.Color;

namespace Client.Tests.Rendering.Holders;

public sealed class ActorFireHolderTests : IDisposable
{
    private readonly PipelineRig rig = new();
    /// <summary>
    /// Tests do not hand this shader to a holder; it exists under the name that the holder's fire
    /// material is expected to use.
    /// </summary>
    private readonly Shader fireShader = PipelineRig.ShaderWith(ActorFireHolder.ShaderName, "Forward");
    private readonly Material bodyMaterial;

    public ActorFireHolderTests() => bodyMaterial = new Material(PipelineRig.ShaderWith("Test/Body", "Forward"), "body");

    public void Dispose()
    {
        EngineObject.Destroy(fireShader);
        EngineObject.Destroy(bodyMaterial.Shader);
        rig.Dispose();
    }

    /// <summary>A holder filled in before it is enabled, as a stored object's is.</summary>
    private ActorFireHolder Holder(string name, Action<ActorFireHolder>? fill = null, params MeshRenderer[] renderers)
    {
        var owner = new SceneObject(name, rig.World);
        // The object is inactive while the component is added and filled, so enabling happens
        // once, at the end, with the renderers and settings in place. Activating first would let
        // the holder start with no renderers.
        owner.SetActive(false);
        var holder = owner.AddComponent<ActorFireHolder>();
        holder.renderers = renderers;
        // Runs after the renderers are assigned and before activation, so a test can still
        // override anything the holder reads on being enabled.
        fill?.Invoke(holder);
        owner.SetActive(true);
        return holder;
    }

    private MeshRenderer Body(string name, Vector3 position, Vector3? scale = null)
    {
        var body = rig.AddCube(name, bodyMaterial, position);
        body.Transform.LocalScale = scale ?? Vector3.One;
        return body;
    }

    [Fact]
    public void Slots_are_one_based_and_a_freed_slot_goes_to_the_next_holder_lowest_first()
    {
        var holders = Enumerable.Range(1, 3).Select(i => Holder("h" + i)).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, holders.Select(h => h.index));

        holders[1].Enabled = false;
        var fourth = Holder("h4");

        // A disabled holder's index drops to 0, meaning no slot. The freed slot 2 goes to h4
        // instead of a new slot 4, and slot n is stored at list position n - 1.
        Assert.Equal((0, 2), (holders[1].index, fourth.index));
        Assert.Same(fourth, ActorFireHolder.hoderList[1]);
    }

    [Fact]
    public void Destroying_a_holder_that_already_gave_up_its_slot_leaves_the_slot_with_its_new_holder()
    {
        var first = Holder("h1");
        var second = Holder("h2");
        second.Enabled = false;
        // h3 takes over slot 2 from h2. Destroying h2 afterwards must not clear that slot, because
        // h2 no longer owns it.
        var third = Holder("h3");
        var logged = new List<string>();
        void Note(string text, string stack, Engine.Logging.LogKind kind) => logged.Add(text);
        Engine.Logging.EngineLog.MessageLogged += Note;
        try
        {
            EngineObject.Destroy(second.Owner);
            EngineObject.Destroy(first.Owner);
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests, so it is
            // removed even when a destroy throws.
            Engine.Logging.EngineLog.MessageLogged -= Note;
        }

        Assert.Empty(logged);
        // Slot 1 becomes null and is not removed from the list; shortening it would shift h3 away
        // from the position that matches its index of 2.
        Assert.Equal(new ActorFireHolder?[] { null, third }, ActorFireHolder.hoderList);
        Assert.Equal(2, third.index);
    }

    [Fact]
    public void The_slot_number_reaches_the_actors_renderers_and_the_quad()
    {
        rig.AddCamera("cam");
        // Occupies slot 1, so the holder under test gets 2, a number that cannot be mistaken for a
        // first slot or an unset value.
        Holder("first");
        var body = Body("body", Vector3.Zero);
        Holder("burning", null, body);

        rig.World.StepFrames(1);

        Assert.Equal(2f, rig.Recorder.Draws.Single(d => d.Label == "body").Float("_ActorFireIndex"));
        Assert.Equal(2f, rig.Recorder.Draws.Single(d => d.Label == ActorFireHolder.QuadName).Float("_ActorFireIndex"));
    }

    [Fact]
    public void A_holder_without_renderers_makes_no_quad_and_no_material()
    {
        var holder = Holder("empty");
        rig.World.StepFrames(2);

        Assert.Null(holder.fireObjs);
        Assert.Null(holder.fireMat);
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    /// <summary>
    /// The quad's local scale is a world size divided by the holder's scale: 4.8 * 0.5 = 2.4. For
    /// the second row 2.4 / 0.001 would be 2400, but 240 is expected, which is 2.4 / 0.01, so the
    /// divisor does not fall below 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4.8f)]
    [InlineData(0.001f, 240f)]
    public void The_quad_covers_the_actor_scaled_against_the_holders_world_scale(float holderScale, float expected)
    {
        var body = Body("body", new Vector3(3, 1, 0), new Vector3(1, 2, 1));
        var holder = Holder("actor", h => h.Transform.LocalScale = new Vector3(holderScale), body);
        holder.Owner.Layer = 7;

        rig.World.StepFrames(1);

        var quad = Assert.Single(holder.fireObjs!)!;
        Assert.Equal((ActorFireHolder.QuadName, ActorFireHolder.QuadHideFlags, 7), (quad.Owner.Name, quad.Owner.HideFlags, quad.Owner.Layer));
        Assert.Same(holder.Transform, quad.Transform.Parent);
        Assert.Equal(expected, quad.Transform.LocalScale.X, 3);
        // The holder was not moved from its starting position, so the quad has to take its place
        // from the body, not from its parent.
        Assert.Equal(new Vector3(3, 1, 0), quad.Transform.Position);
    }

    [Fact]
    public void Every_frame_feeds_the_fire_parameters_to_the_quad_with_one_material_made_once_and_destroyed_with_the_holder()
    {
        rig.AddCamera("cam");
        var noise = new Texture("noise", 1, 1, new byte[4]);
        var holder = Holder("actor", h => (h.noiseTex, h.flowSize, h.color, h.color2, h.cut) = (noise, 0.3f, new Color(3, 1, 0, 1), new Color(1, 1, 0, 1), 0.4f), Body("body", Vector3.Zero));
        // Taken before the first frame, since the material is made when the holder is enabled; it
        // is compared later to show that it was not replaced.
        var material = holder.fireMat;
        rig.World.StepFrames(1);
        // Another `Init` and a disable and enable cycle must neither make a second material nor
        // leave a second quad behind; the single-child check below covers the latter.
        holder.Init();
        holder.Enabled = false;
        holder.Enabled = true;
        // Changed after the holder was enabled again, so 0.9 can reach the draw through the
        // per-frame update but not through the setup.
        holder.flowSize = 0.9f;
        rig.World.StepFrames(1);

        var draw = rig.Recorder.Draws.Single(d => d.Label == ActorFireHolder.QuadName);
        Assert.Same(material, holder.fireMat);
        // `_Flow2Scale`, like `_MoveSpeed` below, is not set by this test, so these checks pin the
        // holder's default values.
        Assert.Equal((ActorFireHolder.ShaderName, 0.9f, 0.4f, 0.5f), (draw.Shader, draw.Float("_FlowAmount"), draw.Float("_Cut"), draw.Float("_Flow2Scale")));
        Assert.Same(noise, draw.TextureOf("_FlowTex"));
        Assert.Equal(new Color(3, 1, 0, 1), draw.Values["_Color1"].Color);
        Assert.Equal(new Vector4(0, 0.07f, 0, 0), draw.Values["_MoveSpeed"].Vector);
        Assert.Single(holder.Owner.Transform.Children);

        var quad = holder.fireObjs![0]!;
        // Destroys the component and leaves its object alive, so the quad and the material have to
        // be cleaned up by the holder itself.
        EngineObject.Destroy(holder);

        Assert.True(material!.IsDestroyed);
        Assert.True(quad.Owner.IsDestroyed);
    }

    [Fact]
    public void Split_quads_sit_under_each_renderer_and_a_renderer_added_later_stops_the_placing_but_not_the_feeding()
    {
        var left = Body("left", new Vector3(-2, 0, 0));
        var right = Body("right", new Vector3(2, 0, 0));
        var holder = Holder("actor", h => h.splitRender = true, left, right);
        rig.World.StepFrames(1);
        Assert.Equal(new[] { left.Transform, right.Transform }, holder.fireObjs!.Select(q => q!.Transform.Parent));

        left.Bounds = new Bounds(new Vector3(-2, 4, 0), Vector3.One);
        // Three renderers now face two quads. With the counts unequal the holder stops moving
        // quads, so the new bounds centre at (-2, 4, 0) is ignored and the first quad stays at
        // (-2, 0, 0).
        holder.renderers = new[] { left, right, Body("late", new Vector3(9, 0, 0)) };
        holder.cut = 0.7f;
        rig.World.StepFrames(1);

        Assert.Equal(new Vector3(-2, 0, 0), holder.fireObjs![0]!.Transform.Position);
        rig.AddCamera("cam");
        rig.World.StepFrames(1);
        // The camera is added late because placing needs none; this last frame records draws to
        // show that `cut` still reaches the material.
        Assert.All(rig.Recorder.Draws.Where(d => d.Label == ActorFireHolder.QuadName), d => Assert.Equal(0.7f, d.Float("_Cut")));
    }

    [Fact]
    public void Switched_on_again_a_split_holder_puts_fresh_quads_under_the_renderers_left_and_none_for_a_renderer_gone()
    {
        var bodies = new[] { Body("left", new Vector3(-2, 0, 0)), Body("middle", Vector3.Zero), Body("right", new Vector3(2, 0, 0)) };
        var holder = Holder("actor", h => h.splitRender = true, bodies);
        rig.World.StepFrames(1);
        // Copied so that the old quads can still be checked after enabling has put new ones in the
        // holder.
        var before = holder.fireObjs!.ToArray();

        holder.Enabled = false;
        EngineObject.Destroy(bodies[1].Owner);
        holder.Enabled = true;

        Assert.All(before, quad => Assert.True(quad!.Owner.IsDestroyed));
        Assert.Equal(3, holder.fireObjs!.Length);
        // The array keeps one entry per renderer, with null for the destroyed one, so a quad's
        // index still matches its renderer's.
        Assert.Null(holder.fireObjs[1]);
        Assert.Equal(new[] { bodies[0].Transform, bodies[2].Transform }, new[] { holder.fireObjs[0]!, holder.fireObjs[2]! }.Select(q => q.Transform.Parent));
        Assert.All(new[] { holder.fireObjs[0]!, holder.fireObjs[2]! }, quad => Assert.False(quad.Owner.IsDestroyed));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Leaving_turns_the_quads_off_only_when_the_component_itself_is_disabled(bool disableComponent, bool quadsStayActive)
    {
        // Split quads sit under the renderers, outside the holder's object, so its object's own state does not reach them.
        var holder = Holder("actor", h => h.splitRender = true, Body("left", new Vector3(-2, 0, 0)), Body("right", new Vector3(2, 0, 0)));
        rig.World.StepFrames(1);

        if (disableComponent)
        {
            holder.Enabled = false;
        }
        else
        {
            holder.Owner.SetActive(false);
        }

        // `ActiveSelf` is the quad's own flag. Disabling the component clears it, while
        // deactivating the holder's object leaves it set.
        Assert.All(holder.fireObjs!, quad => Assert.Equal(quadsStayActive, quad!.Owner.ActiveSelf));
    }

    [Fact]
    public void Quads_face_each_camera_that_sees_their_layer_and_stop_following_once_the_holder_is_disabled()
    {
        var seeing = rig.AddCamera("seeing");
        seeing.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0);
        var blind = rig.AddCamera("blind", depth: -1);
        // All layers but 5, the layer the quad takes from its holder, so this camera's different
        // rotation must not end up on the quad.
        blind.CullingMask = ~(1 << 5);
        blind.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-1f, 0, 0);
        var holder = Holder("actor", h => h.Owner.Layer = 5, Body("body", Vector3.Zero));

        rig.World.StepFrames(1);
        var quad = holder.fireObjs![0]!;
        Assert.Equal(seeing.Transform.Rotation, quad.Transform.Rotation);

        holder.Enabled = false;
        seeing.Transform.Rotation = Quaternion.Identity;
        rig.World.StepFrames(1);

        Assert.False(quad.Owner.ActiveSelf);
        // The camera has turned to identity, so a quad still following it would have that rotation
        // too; keeping the old one shows that it stopped.
        Assert.NotEqual(Quaternion.Identity, quad.Transform.Rotation);
    }

    [Fact]
    public void A_forced_open_holder_turns_actor_fire_on_every_frame_and_any_holder_leaving_turns_it_off()
    {
        // `forceOpen` is left at its default, which is on; the quiet holder has to switch it off
        // explicitly.
        var forced = Holder("forced", null, Body("a", Vector3.Zero));
        var quiet = Holder("quiet", h => h.forceOpen = false, Body("b", Vector3.One));
        rig.World.StepFrames(1);
        Assert.True(PipelineConfigExtension.openActorFire);

        quiet.Enabled = false;
        // Checked before any frame runs: a leaving holder clears the shared flag at once, even
        // while a forced one is still active. The forced holder sets it again on the next frame.
        Assert.False(PipelineConfigExtension.openActorFire);
        rig.World.StepFrames(1);
        Assert.True(PipelineConfigExtension.openActorFire);

        forced.forceOpen = false;
        EngineObject.Destroy(forced.Owner);
        rig.World.StepFrames(1);
        // With both holders gone nothing raises the flag during the frame, so it stays off.
        Assert.False(PipelineConfigExtension.openActorFire);
    }
}

/*
 * Checks the data around the pipeline: shader time, far plane limits, camera registration, shadow
 * fitting, keyword variants, mesh validation and named render states. The camera tests need the
 * rig and step frames, because the engine applies the camera rules during a step. The others call
 * the type under test directly and compare its result.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SceneDataTests : IDisposable
{
    private readonly RenderRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Cameras_give_their_shaders_the_game_time_which_stops_with_the_time_scale()
    {
        rig.AddCamera("main");

        rig.World.StepFrames(30);
        var moving = Time();
        rig.World.Time.TimeScale = 0f;
        rig.World.StepFrames(30);

        // The game time is read after the thirty stopped frames but compared with the value from
        // before them, so the two agree only if the clock stood still.
        Assert.Equal((float)rig.World.Time.GameTime, moving, 3);
        Assert.True(moving > 0.4f, moving.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(moving, Time(), 3);
    }

    /// <summary>
    /// Reads the Y component of the global time vector. A missing value becomes NaN, which fails
    /// the "greater than 0.4" check.
    /// </summary>
    private float Time() => rig.System.Globals.Values.TryGet(ShaderIds.Time, out var value) ? value.Vector.Y : float.NaN;

    /// <summary>
    /// The limit works both ways: 2000 comes down to 800 and -5 comes up to 0. Either the ignore
    /// flag or the UI flag alone leaves 2000 untouched.
    /// </summary>
    [Theory]
    [InlineData(2000f, false, false, 800f)]
    [InlineData(-5f, false, false, 0f)]
    [InlineData(2000f, true, false, 2000f)]
    [InlineData(2000f, false, true, 2000f)]
    public void Game_cameras_end_the_late_frame_step_within_the_far_plane_limit(float far, bool ignoreLimit, bool isUi, float expected)
    {
        var camera = rig.AddCamera("main");
        camera.FarClip = far;
        camera.Data!._ignoreFarLimit = ignoreLimit;
        camera.Data.m_IsUICamera = isUi;

        rig.World.StepFrames(1);

        Assert.Equal(expected, camera.FarClip);
    }

    [Fact]
    public void A_UI_camera_registers_while_enabled_and_unregisters_when_disabled_or_destroyed()
    {
        var camera = rig.AddCamera("ui");
        camera.Data!.m_IsUICamera = true;
        rig.World.StepFrames(1);
        Assert.Same(camera, rig.System.UiCamera);

        camera.Enabled = false;
        // Switching the camera off or on takes effect in the registration only once a frame has
        // run.
        rig.World.StepFrames(1);
        Assert.Null(rig.System.UiCamera);

        camera.Enabled = true;
        rig.World.StepFrames(1);
        // Only the data component is destroyed, not the camera, and the registration must end at
        // once, without another frame.
        EngineObject.Destroy(camera.Data);
        Assert.Null(rig.System.UiCamera);
    }

    [Fact]
    public void A_clear_camera_draws_only_in_frames_without_another_enabled_base_game_camera()
    {
        var clear = rig.AddCamera("clear");
        // The empty culling mask is what marks this as a clear camera; the name plays no part.
        clear.CullingMask = 0;
        var game = rig.AddCamera("game", depth: 1);

        rig.World.StepFrames(1);
        // The engine itself writes Enabled here, and must set it back to true once the other
        // camera is off.
        Assert.False(clear.Enabled);

        game.Enabled = false;
        rig.World.StepFrames(1);
        Assert.True(clear.Enabled);
    }

    [Fact]
    public void A_fitted_shadow_slice_holds_the_box_seen_from_the_light()
    {
        var box = new Bounds(new Vector3(10, 0, 0), new Vector3(2, 3, 4));
        var rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0); // looking straight down
        // The light stands 10 units to the side of the box's centre, so the slice has to be moved
        // over the box and not just centred on the light.
        var slice = ShadowSlice.Fit(box, new Vector3(0, 50, 0), rotation);

        Span<Vector3> corners = stackalloc Vector3[8];
        box.GetCorners(corners);
        foreach (var corner in corners)
        {
            var shadow = Vector4.Transform(new Vector4(corner, 1), slice.WorldToShadow);
            // Shadow coordinates run from 0 to 1 on all three axes. Corners may lie exactly on the
            // edge of a tight fit, so a small tolerance absorbs rounding.
            Assert.InRange(shadow.X / shadow.W, -1e-4f, 1.0001f);
            Assert.InRange(shadow.Y / shadow.W, -1e-4f, 1.0001f);
            Assert.InRange(shadow.Z / shadow.W, -1e-4f, 1.0001f);
        }
    }

    [Fact]
    public void A_variant_is_named_by_the_declared_keywords_enabled_on_the_material_or_globally()
    {
        var pass = new ShaderPass("p", "", "", keywords: new[] { "_A", "_B", "_C" });
        var material = new KeywordSet();
        var global = new KeywordSet();
        material.Enable("_C");
        material.Enable("_UNDECLARED");
        global.Enable("_A");

        // The key follows the order of declaration and puts a space after each name, the last
        // included. _B is declared but not enabled, and _UNDECLARED is enabled but not declared,
        // so both are left out.
        Assert.Equal("_A _C ", pass.VariantKey(material, global));
        Assert.Contains("#define _A\n#define _C\n", ShaderPass.ComposeStage("void main(){}", "_A _C ", "VERTEX"));
    }

    /// <summary>
    /// Three vertices allow indices 0 to 2. The first case has a whole triangle but names vertex 3;
    /// the second names real vertices but has only two indices.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    public void A_mesh_refuses_indices_that_name_no_vertex_or_make_no_triangles(int[] indices, string message)
    {
        var mesh = new Mesh("bad");
        var failure = Assert.Throws<ArgumentException>(() => mesh.SetData(new Vector3[3], indices));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void Generated_primitives_face_outwards_with_clockwise_front_faces()
    {
        foreach (var mesh in new[] { MeshPrimitives.Cube(), MeshPrimitives.Sphere(), MeshPrimitives.Cylinder(), MeshPrimitives.Plane(), MeshPrimitives.Quad() })
        {
            var positions = mesh.Positions;
            var indices = mesh.Indices;
            for (var i = 0; i < indices.Count; i += 3)
            {
                var a = positions[indices[i]];
                var b = positions[indices[i + 1]];
                var c = positions[indices[i + 2]];
                // With a at the origin, b one up and c one to the right, the formula gives (0, 0,
                // -1), which points at a viewer looking along +Z, who sees the corners run
                // clockwise.
                var area = Vector3.Cross(b - a, c - a);
                // A triangle collapsed to a line or point has no facing; its dot product would be
                // about zero and fail the check for no reason.
                if (area.LengthSquared() < 1e-10f)
                {
                    continue;
                }

                // Clockwise seen from outside in a left-handed world: the cross product's formula points outwards.
                var outward = mesh.Normals[indices[i]] + mesh.Normals[indices[i + 1]] + mesh.Normals[indices[i + 2]];
                // Only the sign matters, so neither the area vector nor the sum of the three
                // normals needs normalising.
                Assert.True(Vector3.Dot(area, outward) > 0, $"{mesh.Name} triangle {i / 3} winds the wrong way");
            }
        }
    }
}

/// <summary>
/// Pins the values behind the named render states, which need no world or camera. Each tuple
/// compares blending, depth write, depth test and culling at once.
/// </summary>
public sealed class RenderStateTests
{
    [Fact]
    public void The_named_states_draw_as_their_names_say()
    {
        Assert.Equal((false, true, CompareFunction.LessEqual, CullMode.Back), (RenderState.Opaque.Blends, RenderState.Opaque.DepthWrite, RenderState.Opaque.DepthTest, RenderState.Opaque.Cull));
        Assert.Equal((false, false, CompareFunction.Always, CullMode.Off), (RenderState.FullScreen.Blends, RenderState.FullScreen.DepthWrite, RenderState.FullScreen.DepthTest, RenderState.FullScreen.Cull));
        Assert.True(RenderState.AlphaBlended.Blends);
        // A shader pass built without a state must fall back to the opaque one.
        Assert.Equal(RenderState.Opaque, new ShaderPass("p", "", "").State);
    }
}

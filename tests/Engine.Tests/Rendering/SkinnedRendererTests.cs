/*
 * Checks skinned meshes from three sides: where recorded draws place the vertices, which skins a
 * mesh accepts, and whether a stored mesh reads back unchanged. The drawing tests pose a two-bone
 * strip, step one frame and redo the skinning from the bones and model matrix that the draw
 * carried, then compare that with a CPU result or with the mesh's own positions. The mesh tests
 * need no rig, since SetSkin checks and normalises the weights on the mesh itself. Each test
 * builds its own rig or mesh, so nothing carries over.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class SkinnedRendererTests
{
    /// <summary>
    /// The rows go from the rest pose to both bones turned. The last one also scales the renderer
    /// by 2, so that a mistake in the model matrix shows up as well as one in the bones.
    /// </summary>
    public static TheoryData<float, float, float, float> Poses => new()
    {
        // bend of the upper bone, turn of the lower bone (degrees), the strip's height and scale
        { 0, 0, 0, 1 },
        { 60, 0, 0, 1 },
        { -45, 30, 1.5f, 1 },
        { 90, -20, -1, 2 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_pass_of_a_skinned_draw_places_the_vertices_where_CPU_skinning_puts_them(float bend, float turn, float height, float scale)
    {
        using var rig = new RenderRig();
        rig.AddCamera("camera");
        // A light with shadows is what brings in the ShadowCaster pass; without it only Forward
        // would be drawn and the pass check below would fail.
        AddShadowLight(rig.World);
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, new Material(BuiltinShaders.CreateLit()), new Vector3(0.5f, height, 0));
        strip.Renderer.Transform.LocalScale = new Vector3(scale);
        // The quaternion takes radians, so a turn of 30 becomes about 0.524.
        strip.Lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
        strip.Bend(bend);

        rig.World.StepFrames(1);

        var mesh = strip.Renderer.Mesh!;
        var expected = SkinnedScenes.SkinOnCpu(mesh, strip.BoneWorlds());
        var draws = rig.Draws.Where(static d => d.Label == "strip").ToList();
        // Distinct allows a pass to draw the strip more than once, and Order makes the check
        // independent of the order in which the passes were recorded.
        Assert.Equal(["Forward", "ShadowCaster"], draws.Select(static d => d.PassName).Distinct().Order());
        foreach (var draw in draws)
        {
            Assert.True(draw.HasKeyword(SkinnedMeshRenderer.SkinningKeyword), $"the {draw.PassName} draw is not the skinning variant");
            // Uses only the bones and model matrix recorded with this draw, so a pass that was
            // handed a stale or wrong set fails even if the other pass is right.
            var drawn = SkinnedScenes.SkinWithDraw(mesh, draw.Bones!, draw.Model);
            for (var v = 0; v < expected.Length; v++)
            {
                Assert.True(Vector3.Distance(expected[v], drawn[v]) < 1e-4f, $"{draw.PassName}: vertex {v} drawn at {drawn[v]}, CPU skinning gives {expected[v]}");
            }
        }
    }

    [Fact]
    public void The_box_follows_the_pose_and_holds_every_skinned_vertex()
    {
        using var rig = new RenderRig();
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, new Material(BuiltinShaders.CreateLit()), new Vector3(2, 0, 0));

        // No frame is stepped in this test, so Bounds has to reflect the bones as they stand when
        // it is read.
        foreach (var bend in new[] { 0f, 90f, 180f })
        {
            strip.Bend(bend);
            var box = strip.Renderer.Bounds;
            var skinned = SkinnedScenes.SkinOnCpu(strip.Renderer.Mesh!, strip.BoneWorlds());
            foreach (var vertex in skinned)
            {
                // Clamp gives the vertex back unchanged only if it lies inside the box on all
                // three axes. The box is widened by 1e-4 to allow for float rounding.
                Assert.True(Vector3.Clamp(vertex, box.Min - new Vector3(1e-4f), box.Max + new Vector3(1e-4f)) == vertex, $"bend {bend}: vertex {vertex} lies outside {box}");
            }

            // The box is that of the pose, not of the mesh as made: its top follows the highest vertex.
            Assert.Equal(skinned.Max(static v => v.Y), box.Max.Y, 3);
        }
    }

    [Fact]
    public void A_missing_bone_holds_its_vertices_where_the_bind_pose_put_them_and_a_plain_renderer_draws_the_mesh_unskinned()
    {
        using var rig = new RenderRig();
        rig.AddCamera("camera");
        var material = new Material(BuiltinShaders.CreateUnlit());
        var strip = SkinnedScenes.AddTwoBoneStrip(rig.World, material, Vector3.Zero);
        strip.Bend(90);
        var plain = new SceneObject("plain", rig.World).AddComponent<MeshRenderer>();
        plain.Mesh = strip.Renderer.Mesh;
        plain.Material = material;
        // The upper bone goes after the strip was bent by 90 degrees, so the bend must leave no
        // trace. With the strip at the origin, the bind pose puts the vertices at the mesh's own
        // positions, which is what the draw is compared with.
        EngineObject.Destroy(strip.Upper.Owner);

        rig.World.StepFrames(1);

        var draw = rig.Draws.Single(static d => d.Label == "strip");
        var drawn = SkinnedScenes.SkinWithDraw(strip.Renderer.Mesh!, draw.Bones!, draw.Model);
        Assert.Equal(strip.Renderer.Mesh!.Positions, drawn);
        // This renderer shares both the skinned mesh and the material, which shows that skinning
        // depends on the kind of renderer and not on the mesh having a skin. Its bone list is
        // empty rather than null.
        var plainDraw = rig.Draws.Single(static d => d.Label == "plain");
        Assert.False(plainDraw.HasKeyword(SkinnedMeshRenderer.SkinningKeyword));
        Assert.Empty(plainDraw.Bones!);
    }

    /// <summary>
    /// The last value is the number of bind poses. The weights 1.5 and -0.5 sum to 1, so a check of
    /// the sum alone would let them through; and with two bind poses the valid bones are 0 and 1,
    /// which makes a weighted bone 2 the first bad one.
    /// </summary>
    public static TheoryData<string, VertexSkin, int> RefusedSkins => new()
    {
        { "negative weight", new VertexSkin(0, 1, 0, 0, new Vector4(1.5f, -0.5f, 0, 0)), 2 },
        { "weights summing to nothing", new VertexSkin(0, 1, 0, 0, Vector4.Zero), 2 },
        { "weight not a number", new VertexSkin(0, 0, 0, 0, new Vector4(float.NaN, 0, 0, 0)), 2 },
        { "weighted bone past the bind poses", new VertexSkin(0, 2, 0, 0, new Vector4(0.5f, 0.5f, 0, 0)), 2 },
        { "no bind poses", VertexSkin.Single(0), 0 },
        { "more bones than the shaders hold", VertexSkin.Single(0), SkinnedMeshRenderer.MaxBones + 1 },
    };

    [Theory]
    [MemberData(nameof(RefusedSkins))]
    public void A_skin_that_cannot_move_the_vertices_is_refused_and_the_mesh_stays_as_it_was(string fault, VertexSkin bad, int bindPoses)
    {
        var mesh = MeshPrimitives.Quad();
        var skin = Enumerable.Repeat(VertexSkin.Single(0), 4).ToArray();
        // Only the third of the quad's four vertices gets the row's skin, so a fault in the
        // weights has to be found by looking past the first vertex, and before anything is stored
        // on the mesh.
        skin[2] = bad;

        var failure = Assert.Throws<ArgumentException>(() => mesh.SetSkin(skin, Enumerable.Repeat(Matrix4x4.Identity, bindPoses).ToArray()));

        Assert.Contains("Quad", failure.Message);
        Assert.False(mesh.IsSkinned, fault);
    }

    [Fact]
    public void Weights_are_scaled_to_sum_to_one_and_unweighted_bones_read_as_bone_0()
    {
        var mesh = MeshPrimitives.Quad();
        // Bone 7 lies past the two bind poses but has weight 0, so it is accepted and reads back
        // as bone 0. The single weight of 2 is divided by the sum, 2, and becomes 1.
        var skin = Enumerable.Repeat(new VertexSkin(1, 7, 0, 0, new Vector4(2, 0, 0, 0)), 4).ToArray();
        // The weights sum to 4, so 1 and 3 become 0.25 and 0.75.
        skin[1] = new VertexSkin(0, 1, 0, 0, new Vector4(1, 3, 0, 0));

        mesh.SetSkin(skin, [Matrix4x4.Identity, Matrix4x4.Identity]);

        Assert.Equal(new VertexSkin(1, 0, 0, 0, new Vector4(1, 0, 0, 0)), mesh.SkinOf(0));
        Assert.Equal(new VertexSkin(0, 1, 0, 0, new Vector4(0.25f, 0.75f, 0, 0)), mesh.SkinOf(1));

        // New vertex data drops weights that named the old vertices.
        mesh.SetData(mesh.Positions.ToArray(), mesh.Indices.ToArray());
        Assert.False(mesh.IsSkinned);
    }

    [Fact]
    public void A_stored_skinned_mesh_reads_back_as_it_was_written()
    {
        var mesh = SkinnedScenes.StripMesh();
        // SetData drops the skin, so this has to come before SetSkin. The texture coordinates and
        // colours are derived from the positions to give the vertices differing values.
        mesh.SetData(mesh.Positions.ToArray(), mesh.Indices.ToArray(), mesh.Normals.ToArray(), mesh.Positions.Select(static p => new Vector2(p.X, p.Y)).ToArray(), mesh.Positions.Select(static p => new Engine.Graphics.Color(p.Y / 2, 0.5f, 0.25f, 1)).ToArray());
        // Vertex v splits its weight between the two bones, for example 0.7 and 0.3 for vertex 3.
        // This works up to v = 10; a higher index would make the first weight negative and SetSkin
        // would refuse it.
        mesh.SetSkin(Enumerable.Range(0, mesh.VertexCount).Select(v => new VertexSkin(0, 1, 0, 0, new Vector4(1 - (v / 10f), v / 10f, 0, 0))).ToArray(), [Matrix4x4.CreateRotationX(0.3f), Matrix4x4.CreateTranslation(0, -1, 0.5f)]);

        var read = StoredRenderAssets.ParseMesh("copy", JNode.Parse(StoredRenderAssets.WriteMesh(mesh)));

        Assert.Equal(mesh.Positions, read.Positions);
        Assert.Equal(mesh.Normals, read.Normals);
        Assert.Equal(mesh.Uvs, read.Uvs);
        Assert.Equal(mesh.Colors, read.Colors);
        Assert.Equal(mesh.Indices, read.Indices);
        Assert.Equal(mesh.BindPoses, read.BindPoses);
        Assert.Equal(Enumerable.Range(0, mesh.VertexCount).Select(mesh.SkinOf), Enumerable.Range(0, read.VertexCount).Select(read.SkinOf));
    }

    /// <summary>
    /// The first mesh has three vertices but skin values for just one. The second covers all three,
    /// yet its last vertex puts its full weight on bone 3, while sixteen bindPoses numbers make a
    /// single matrix and so only bone 0 exists.
    /// </summary>
    [Theory]
    [InlineData("""{"positions": [0,0,0, 1,0,0, 0,1,0], "indices": [0,1,2], "skin": {"bones": [0,0,0,0], "weights": [1,0,0,0], "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]}}""")]
    [InlineData("""{"positions": [0,0,0, 1,0,0, 0,1,0], "indices": [0,1,2], "skin": {"bones": [0,0,0,0, 0,0,0,0, 3,0,0,0], "weights": [1,0,0,0, 1,0,0,0, 1,0,0,0], "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]}}""")]
    public void A_stored_skin_that_does_not_fit_its_vertices_is_a_format_error(string stored)
    {
        // SetSkin reports a bad bone as an ArgumentException, but for stored data the caller must
        // see a FormatException; Assert.Throws accepts that exact type only.
        var failure = Assert.Throws<FormatException>(() => StoredRenderAssets.ParseMesh("bad", JNode.Parse(stored)));
        Assert.Contains("bad", failure.Message);
    }

    /// <summary>
    /// The angles are in radians, about 17 degrees of yaw and 52 of pitch, so the light shines at a
    /// slant to the axes.
    /// </summary>
    private static void AddShadowLight(World world)
    {
        var holder = new SceneObject("sun", world);
        holder.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        var light = holder.AddComponent<Light>();
        light.Shadows = true;
    }
}

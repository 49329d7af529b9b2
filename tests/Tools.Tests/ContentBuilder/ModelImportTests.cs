/*
 * Checks the import of glTF models by building them into a bundle, loading it and comparing the
 * resulting objects, meshes, materials and clips with the source file. Arm authors the model,
 * BuildModel writes it, runs the build and loads the result, and most tests then instantiate the
 * stored object "arm". The recurring rule is the change of space: the engine's X axis is the
 * file's negated, which alters positions, normals and rotations alike. The last tests cover files
 * the builder refuses and models stored as text with a separate buffer.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;
using ModelMaker;
using SharpGLTF.Schema2;
using TestSupport;
using Mesh = Engine.Rendering.Mesh;
using Texture = Engine.Bundles.Texture;

namespace Tools.Tests.ContentBuilder;

/// <summary>
/// Models made in the test as small glTF files: a two-bone arm (a skinned strip of quads on "upper" and "lower",
/// and a plain "hat" mesh without a material) with a base colour texture and an animation "wave" that turns the
/// lower bone straight and moves the upper one in steps.
/// </summary>
public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// Turns about all three axes, so a wrong sign on any component of the mirrored rotation shows
    /// up in the comparisons.
    /// </summary>
    private static readonly Quaternion Wave = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.9f);

    private readonly ContentFixture fixture = new();
    private readonly TestWorld world = new();

    /// <summary>
    /// The fixture goes first: it unloads the bundles and their assets while the world still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        fixture.Dispose();
        world.Dispose();
    }

    /// <summary>The arm, with a chance to change the file before it is written.</summary>
    private static GlbAuthoring Arm(Action<GlbAuthoring, MeshData>? change = null)
    {
        var glb = new GlbAuthoring();
        var rig = glb.AddRoot("rig");
        // The rig is turned as well as moved, so an import that drops or wrongly mirrors a
        // parent's rotation puts the skinned vertices in the wrong place.
        rig.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(1, 0, 2));
        var upper = GlbAuthoring.AddChild(rig, "upper", new Vector3(0.5f, 1, 0));
        var lower = GlbAuthoring.AddChild(upper, "lower", new Vector3(0, 1, 0));
        var strip = SkinnedScenes.StripMesh();
        // The skin node sits at the rig's origin while "upper" stands at (0.5, 1, 0), so the strip
        // is shifted by that much to start at its first bone. The indices join ten vertices, two
        // per row, into four quads of two triangles each.
        var data = new MeshData(strip.Positions.Select(p => p + new Vector3(0.5f, 1, 0)).ToArray(), [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6, 6, 7, 9, 6, 9, 8])
        {
            // UVs and colours are derived from the position, which lets a test work out the
            // expected value at a vertex. Two bones per vertex are used; the other two joint slots
            // stay 0.
            Normals = strip.Normals.ToArray(),
            Uvs = strip.Positions.Select(static p => new Vector2(p.X + 0.5f, p.Y / 2)).ToArray(),
            Colors = strip.Positions.Select(static p => new Vector4(1, p.Y / 2, 0, 1)).ToArray(),
            Joints = Enumerable.Range(0, strip.VertexCount).Select(v => new Vector4(strip.SkinOf(v).Bone0, strip.SkinOf(v).Bone1, 0, 0)).ToArray(),
            Weights = Enumerable.Range(0, strip.VertexCount).Select(v => strip.SkinOf(v).Weights).ToArray(),
        };
        var png = global::ContentBuilder.ArtGenerator.Png((JsonObject)JsonNode.Parse("""{ "width": 4, "height": 4, "pattern": "checker", "cell": 2, "colors": ["#FFFFFFFF", "#000000FF"] }""")!, "test");
        var skinNode = rig.CreateNode("skin");
        glb.AddMesh(skinNode, "strip", (data, glb.AddMaterial("paint", new Vector4(1, 0.5f, 0.25f, 1), png)));
        // The order of the joints matters: the vertices' joint 0 means "upper" and joint 1
        // "lower".
        glb.AddSkin(skinNode, "arm", upper, lower);
        var hat = GlbAuthoring.AddChild(lower, "hat", new Vector3(0, 1, 0));
        // The null material makes the import fall back on a default one, which the material test
        // looks for.
        glb.AddMesh(hat, "hat", (new MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]), null));
        var wave = glb.AddAnimation("wave");
        wave.CreateRotationChannel(lower, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Wave });
        // The final false makes the keys step instead of blending, so Y jumps from 1 to 2 at 0.5.
        wave.CreateTranslationChannel(upper, new Dictionary<float, Vector3> { [0] = new(0.5f, 1, 0), [0.5f] = new(0.5f, 2, 0) }, false);
        // Runs last, when meshes, skin and animation exist, so a change can reach any of them.
        change?.Invoke(glb, data);
        return glb;
    }

    /// <summary>
    /// Extra assets are pasted straight after the model's entry, so the text must begin with a
    /// comma. They may refer to the model by the name "arm", since it comes earlier in the list.
    /// </summary>
    private Bundle BuildModel(GlbAuthoring glb, string extraAssets = "")
    {
        var folder = Path.Combine(fixture.Content, "models");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "arm.glb"), glb.ToGlb());
        fixture.Bundle("models", $$"""[{ "name": "arm", "kind": "model", "file": "models/arm.glb", "shader": "Test/Shader", "loop": ["wave"], "play": "wave" }{{extraAssets}}]""");
        fixture.Build();
        return fixture.LoadBuilt("models");
    }

    /// <summary>
    /// Positions mirrored in X flip only that component; the matching rotation keeps X and W and
    /// negates Y and Z, as the tests write out for Wave.
    /// </summary>
    private static Vector3 Mirrored(Vector3 v) => new(-v.X, v.Y, v.Z);

    [Fact]
    public void The_hierarchy_becomes_objects_and_the_skin_moves_the_vertices_as_the_file_does_mirrored_into_the_engines_space()
    {
        // Kept after the build so that the same model can be posed and skinned below as the
        // reference; the file is already written, so posing it does not affect the import.
        var glb = Arm();
        var bundle = BuildModel(glb);

        var arm = bundle.LoadAsset<StoredObject>("arm")!.Instantiate();

        var rig = arm.Transform.Find("rig")!;
        // The file has the rig at (1, 0, 2).
        Assert.Equal(new Vector3(-1, 0, 2), rig.LocalPosition);
        var upper = rig.Find("upper")!;
        var lower = upper.Find("lower")!;
        Assert.NotNull(lower.Find("hat")!.Owner.GetComponent<MeshRenderer>());
        var skinned = rig.Find("skin")!.Owner.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal([upper, lower], skinned.Bones);
        Assert.Same(upper, skinned.RootBone);

        // Pose both sides the same way (the engine's rotation mirrored) and skin on each.
        var file = glb.Model.LogicalNodes;
        var gltfLower = file.Single(static n => n.Name == "lower");
        // Replaces the rotation only; the translation is kept, or the joint would move away from
        // the strip.
        gltfLower.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Wave, gltfLower.LocalTransform.Translation);
        lower.LocalRotation = new Quaternion(Wave.X, -Wave.Y, -Wave.Z, Wave.W);
        var gltfSkin = glb.Model.LogicalSkins[0];
        var gltfPrimitive = glb.Model.LogicalMeshes.Single(static m => m.Name == "strip").Primitives[0];
        var positions = gltfPrimitive.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = gltfPrimitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = gltfPrimitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        // Each vertex goes from bind pose to joint space by the inverse bind matrix, then to world
        // space by the posed joint, and the two results are added by weight. Mirroring comes last,
        // on the finished position, so the reference does not depend on how the import converts
        // its matrices.
        var expected = positions.Select((p, v) => Mirrored(
            (Vector3.Transform(p, gltfSkin.GetJoint((int)joints[v].X).InverseBindMatrix * gltfSkin.GetJoint((int)joints[v].X).Joint.WorldMatrix) * weights[v].X)
            + (Vector3.Transform(p, gltfSkin.GetJoint((int)joints[v].Y).InverseBindMatrix * gltfSkin.GetJoint((int)joints[v].Y).Joint.WorldMatrix) * weights[v].Y))).ToArray();
        // The bones' world matrices are passed in the order of the joints, upper then lower.
        var engine = SkinnedScenes.SkinOnCpu(skinned.Mesh!, [upper.WorldMatrix, lower.WorldMatrix]);
        Assert.All(expected.Zip(engine), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f, $"the file skins a vertex to {pair.First}, the import to {pair.Second}"));
    }

    [Fact]
    public void Meshes_keep_normals_UVs_and_colours_and_materials_take_the_base_colour_and_its_texture()
    {
        var bundle = BuildModel(Arm());

        var mesh = bundle.LoadAsset<Mesh>("arm_strip_0")!;
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        // The first vertex has U 0.25 and V 0 in the file, and V becomes 1 - 0 = 1.
        Assert.Equal(new Vector2(0.25f, 1), mesh.Uvs[0]); // the file's V runs down the picture, the engine's up
        // The last vertex lies at Y 2 of the unshifted strip, so its green is 2 / 2 = 1.
        Assert.Equal(new Engine.Graphics.Color(1, 1, 0, 1), mesh.Colors[^1]);
        // Mirroring X turns the file's counter-clockwise fronts into the engine's clockwise ones without reordering.
        Assert.Equal([0, 1, 3], mesh.Indices.Take(3));
        // Generated names start with the model's: "arm_" and the material's name, "arm_strip_0"
        // for the mesh's first primitive, "arm_tex0" for the first texture.
        var material = bundle.LoadAsset<Engine.Bundles.Material>("arm_paint")!;
        Assert.Equal("Test/Shader", material.ShaderName);
        Assert.Equal(new Engine.Graphics.Color(1, 0.5f, 0.25f, 1), material.GetColor("_Color"));
        Assert.Equal(bundle.LoadAsset<Texture>("arm_tex0"), material.GetTexture("_MainTex"));
        Assert.NotNull(bundle.LoadAsset<Engine.Bundles.Material>("arm_default"));
    }

    [Fact]
    public void Animations_become_clips_named_as_in_the_file_that_the_player_plays_with_their_steps()
    {
        var bundle = BuildModel(Arm());
        var arm = bundle.LoadAsset<StoredObject>("arm")!.Instantiate();
        var player = arm.GetComponent<AnimationPlayer>()!;
        var upper = arm.Transform.Find("rig/upper")!;
        var lower = upper.Find("lower")!;

        var wave = Assert.Single(player.States);
        // The length 1 comes from the last rotation key; looping and playing come from "loop" and
        // "play" in the bundle description.
        Assert.Equal(("wave", 1f, ClipWrap.Loop, true), (wave.Name, wave.Length, wave.Wrap, wave.IsPlaying));
        // Setting the time moves nothing by itself here; Evaluate then applies the pose without
        // stepping the world.
        wave.Time = 0.25f;
        player.Evaluate();
        Assert.Equal(-0.5f, upper.LocalPosition.X, 4);
        Assert.Equal(1f, upper.LocalPosition.Y, 4); // the translation steps: it holds its first key until 0.5
        // At 0.25 of a clip of length 1 the rotation is a quarter of the way to the mirrored Wave.
        var halfWave = Quaternion.Slerp(Quaternion.Identity, new Quaternion(Wave.X, -Wave.Y, -Wave.Z, Wave.W), 0.25f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(halfWave, lower.LocalRotation)) > 0.9999f, $"{lower.LocalRotation} is not {halfWave}");

        player.CrossFade("wave", 0.2f);
        world.World.Step(0.75);
        // Y is 2 only once the clip has passed its key at 0.5, so this also shows that the world's
        // step drives the player.
        Assert.Equal(2f, upper.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_stored_object_holds_the_model_at_a_node_with_its_layer_bones_found_there_and_materials_replaced()
    {
        var bundle = BuildModel(Arm(), """
            , { "name": "red", "kind": "material", "shader": "Test/Shader", "properties": { "_Color": { "color": "#FF0000FF" } } }
            , { "name": "unit", "kind": "object", "root": { "name": "unit", "children": [
                { "name": "body", "model": "arm", "layer": 5, "position": [0, 3, 0], "materials": { "paint": { "ref": { "asset": "red", "kind": "material" } } } } ] } }
            """);

        var unit = bundle.LoadAsset<StoredObject>("unit")!.Instantiate();

        var body = unit.Transform.Find("body")!;
        // The layer set on "body" must reach the whole model beneath it, down to the hat.
        Assert.Equal((new Vector3(0, 3, 0), 5), (body.LocalPosition, body.Find("rig/upper/lower/hat")!.Owner.Layer));
        var skinned = body.Find("rig/skin")!.Owner.GetComponent<SkinnedMeshRenderer>()!;
        // The bones must be those under "body", so the skin follows this instance's own hierarchy.
        Assert.Equal([body.Find("rig/upper"), body.Find("rig/upper/lower")], skinned.Bones);
        // The replacement is keyed by the material's name in the file, "paint", without the "arm_"
        // prefix.
        Assert.Equal("red", skinned.Material!.Name);
        Assert.NotNull(body.Owner.GetComponent<AnimationPlayer>());
    }

    /// <summary>
    /// Each row adds one unsupported feature to an otherwise valid arm, through the change step of
    /// Arm, and gives the words the refusal must contain.
    /// </summary>
    public static TheoryData<string, Action<GlbAuthoring, MeshData>, string> RefusedFiles => new()
    {
        {
            "morph targets",
            static (glb, data) => glb.Model.LogicalMeshes[0].Primitives[0].SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = glb.Vertices(data.Positions, DimensionType.VEC3) }),
            "morph targets"
        },
        {
            "a sparse accessor",
            static (glb, _) => glb.Model.LogicalMeshes[0].Primitives[0].GetVertexAccessor("NORMAL").CreateSparseData(new Dictionary<int, Vector3> { [0] = Vector3.UnitY }),
            "sparse accessors"
        },
        {
            "a cubic-spline curve",
            static (glb, _) => glb.Model.LogicalAnimations[0].CreateScaleChannel(glb.Model.LogicalNodes.Single(static n => n.Name == "hat"), new Dictionary<float, (Vector3, Vector3, Vector3)> { [0] = (Vector3.Zero, Vector3.One, Vector3.Zero), [1] = (Vector3.Zero, Vector3.One, Vector3.Zero) }),
            "cubic-spline"
        },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_with_what_the_builder_cannot_take_stops_the_build_naming_the_file_and_what_it_has(string fault, Action<GlbAuthoring, MeshData> change, string reason)
    {
        var failure = Assert.Throws<global::ContentBuilder.ContentException>(() => BuildModel(Arm(change)));

        Assert.Contains("models/arm.glb", failure.Message);
        Assert.Contains(reason, failure.Message);
        // The label only tells the cases apart in the test output; this check is its one use in
        // the body.
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void A_text_model_with_its_buffer_beside_it_imports_as_the_binary_one_does()
    {
        var folder = Path.Combine(fixture.Content, "models");
        Directory.CreateDirectory(folder);
        // Writes the JSON and puts the binary buffer in a file of its own in the same folder. No
        // shader or animation settings are given in the bundle this time, so they have to be
        // optional.
        Arm().Model.SaveGLTF(Path.Combine(folder, "arm.gltf"));
        fixture.Bundle("models", """[{ "name": "arm", "kind": "model", "file": "models/arm.gltf" }]""");

        fixture.Build();

        var bundle = fixture.LoadBuilt("models");
        Assert.True(bundle.LoadAsset<Mesh>("arm_strip_0")!.IsSkinned);
        Assert.NotNull(bundle.LoadAsset<StoredObject>("arm")!.Instantiate().Transform.Find("rig/upper/lower/hat"));
    }

    /// <summary>
    /// The first case names a file that is gone. In the second the named file exists, but one
    /// folder up, so the refusal has to rest on where the buffer is and not on whether it can be
    /// found.
    /// </summary>
    [Theory]
    [InlineData("arm.bin", false)]
    [InlineData("../outside.bin", true)]
    public void A_text_model_whose_buffer_is_not_beside_it_stops_the_build_naming_the_buffer(string bufferName, bool fileExistsThere)
    {
        var folder = Path.Combine(fixture.Content, "models");
        Directory.CreateDirectory(folder);
        Arm().Model.SaveGLTF(Path.Combine(folder, "arm.gltf"));
        var text = File.ReadAllText(Path.Combine(folder, "arm.gltf"));
        var binary = Assert.Single(Directory.GetFiles(folder, "*.bin"));
        // Only the reference in the JSON text changes; the buffer itself is moved or deleted
        // below.
        File.WriteAllText(Path.Combine(folder, "arm.gltf"), text.Replace(Path.GetFileName(binary), bufferName, StringComparison.Ordinal));
        if (fileExistsThere)
        {
            // Seen from the models folder, "../outside.bin" is exactly this path.
            File.Move(binary, Path.Combine(fixture.Content, "outside.bin"));
        }
        else
        {
            File.Delete(binary);
        }

        fixture.Bundle("models", """[{ "name": "arm", "kind": "model", "file": "models/arm.gltf" }]""");
        var failure = Assert.Throws<global::ContentBuilder.ContentException>(() => fixture.Build());

        Assert.Contains("models/arm.gltf", failure.Message);
        Assert.Contains($"lacks buffer 0: '{bufferName}'", failure.Message);
    }
}

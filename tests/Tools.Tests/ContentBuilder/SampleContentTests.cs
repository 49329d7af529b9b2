/*
 * Builds the repository's own content once and checks that the package and server folders hold
 * what the client loads by name. BuiltSampleContent is an xUnit class fixture: it runs the build
 * in its constructor, and the tests of SampleContentTests share its folders. A test loads bundles
 * with LoadBuilt or reads the written lists directly. Where an asset refers to another bundle, the
 * test loads that bundle first, and Dispose unloads the bundles after each test so that load order
 * in one test cannot help another.
 */
using Engine.Bundles;
using Engine.Core;

namespace Tools.Tests.ContentBuilder;

/// <summary>The repository's content, built once the way the build target builds it and read by every test.</summary>
public sealed class BuiltSampleContent : IDisposable
{
    /// <summary>
    /// The initializer of Folders runs before this constructor body, so the fixture already exists
    /// when Build is called on it.
    /// </summary>
    public BuiltSampleContent() => Folders.Build(ContentFixture.RepositoryContent, withServer: true);

    public ContentFixture Folders { get; } = new();

    public void Dispose() => Folders.Dispose();
}

/// <summary>The repository's content, built the way the build target builds it.</summary>
public sealed class SampleContentTests(BuiltSampleContent built) : IClassFixture<BuiltSampleContent>, IDisposable
{
    /// <summary>
    /// Borrowed from the class fixture, which disposes it after the last test. Disposing it here
    /// would delete the shared build from under the remaining tests.
    /// </summary>
    private readonly ContentFixture fixture = built.Folders;

    /// <summary>The bundles a test loaded are unloaded after it, so the next test loads the built files afresh.</summary>
    public void Dispose() => Bundle.UnloadAll(unloadLoadedAssets: true);

    [Fact]
    public void Built_in_resources_carry_the_start_up_assets()
    {
        var resources = fixture.LoadBuilt("_res_data");

        Assert.Equal("_res_data", resources.Name);
        foreach (var document in new[] { "LocalConfig", "channel", "language" })
        {
            // The text goes through the engine's own JSON reader, and the root has to be an
            // object. The document's name is the assertion message, so a failure tells which of
            // the three is broken.
            Assert.True(Engine.Json.JNode.TryParse(resources.LoadAsset<TextAsset>(document)!.Text, out var json), document);
            Assert.Equal(Engine.Json.JNodeKind.Object, json!.Kind);
        }

        Assert.True(resources.LoadAsset<Texture>("splash/health")!.Width > 0);
        Assert.Equal("Microsoft YaHei", resources.LoadAsset<Font>("Fonts/msyhbd")!.Family);
        Assert.NotEmpty(resources.LoadAllAssets<Shader>());
    }

    [Fact]
    public void The_sample_sounds_and_the_time_scale_group_are_built()
    {
        var group = fixture.LoadBuilt("_res_data").LoadAsset<Engine.Audio.MixerGroup>("AudioMixerGroup")!;

        // The returned flag is the check: the group has to accept this parameter by name, which
        // depends on the description exposing it.
        Assert.True(group.SetParameter("ShifterPitch", 0.5f));
        foreach (var name in new[] { "snd_skill_slash", "snd_skill_hit", "snd_skill_boom", "voc_hero_attack", "voc_hero_hurt" })
        {
            // Each of these sounds is the asset of the same name in a bundle of the same name, so
            // one string serves for both lookups.
            Assert.True(fixture.LoadBuilt(name).LoadAsset<Engine.Audio.AudioClip>(name)!.LengthSeconds > 0.1f, name);
        }
    }

    [Fact]
    public void The_spark_effect_carries_a_configured_emitter_with_its_material()
    {
        // The effect is instantiated inside this world, whose clock moves only by hand. The using
        // disposes the world when the method returns, before the class's Dispose unloads the
        // bundles.
        using var world = World.Create(new Engine.App.AppEnvironment(fixture.Package, Path.Combine(fixture.Root, "data")), new Engine.Time.ManualClock());
        // The shaders and the glow material's bundle are loaded before the effect, because the
        // emitter's material is a reference into effect_glow and that material in turn names a
        // shader.
        fixture.LoadBuilt("shared_shaders").LoadAllAssets<Shader>();
        fixture.LoadBuilt("effect_glow");
        var effect = fixture.LoadBuilt("effect_sparks").LoadAsset<StoredObject>("effect_sparks")!.Instantiate();

        var emitter = effect.GetComponent<Engine.Particles.ParticleEmitter>()!;
        Assert.Equal((false, 20f, Engine.Particles.EmitterShape.Cone), (emitter.Looping, emitter.Rate, emitter.Shape));
        Assert.Equal("effect_glow", emitter.Material!.Name);
        Assert.Equal("Orvane/Particle", emitter.Material.Shader?.Name);
    }

    [Fact]
    public void Dependencies_go_two_levels_deep_and_one_is_shared_by_two_resources()
    {
        // A line holds a bundle name and then its dependencies, separated by tabs, and lines
        // starting with # are skipped. The line for actor_mat splits into the key actor_mat and
        // the values shared_shaders and actor_skin. ToDictionary throws on a repeated key, so a
        // bundle listed twice fails the test too.
        var lines = File.ReadAllLines(Path.Combine(fixture.Package, global::ContentBuilder.Outputs.DependencyList.Name))
            .Where(l => !l.StartsWith('#'))
            .ToDictionary(l => l.Split('\t')[0], l => l.Split('\t')[1..]);

        // Only direct dependencies are listed: actor_hero names actor_mat alone, although
        // actor_mat needs two more bundles. Whoever loads actor_hero has to follow the list a
        // second step, and the order within a line is fixed as well.
        Assert.Equal(new[] { "actor_mat" }, lines["actor_hero"]);
        Assert.Equal(new[] { "shared_shaders", "actor_skin" }, lines["actor_mat"]);
        Assert.Contains("shared_shaders", lines["effect_glow"]);
        // Dependencies are written without the .9 ending, so it is added to find the file each one
        // stands for.
        Assert.All(lines.Values.SelectMany(d => d), d => Assert.True(File.Exists(Path.Combine(fixture.Package, d + ".9")), d));
    }

    [Fact]
    public void Material_reference_resolves_once_its_dependencies_are_loaded()
    {
        // Both dependencies go in before actor_mat, so that the shader and the texture can be
        // found when the material's references are followed below.
        fixture.LoadBuilt("shared_shaders").LoadAllAssets<Shader>();
        fixture.LoadBuilt("actor_skin");
        var material = fixture.LoadBuilt("actor_mat").LoadAsset<Material>("actor_mat")!;

        Assert.Equal("Orvane/Toon", material.Shader!.Name);
        Assert.Equal(64, material.GetTexture("_MainTex")!.Width);
        // The last argument is a number of decimal places, which leaves room for float rounding.
        Assert.Equal(0.02f, material.GetFloat("_Outline"), 4);
    }

    [Fact]
    public void The_shader_list_names_shaders_with_GLSL_passes_and_the_three_quality_pipelines()
    {
        var shared = fixture.LoadBuilt("shared_shaders");
        // The fields are read from the stored tree without instantiating it. Single throws unless
        // the root has exactly one component, so adding a second one to the shader list breaks
        // this test.
        var fields = fixture.LoadBuilt("shader_list").LoadAsset<StoredObject>("shader_list")!.Root.Components.Single().Fields;

        var listed = fields["shaders"].AsList().Select(static s => s.AsReference().AssetName).ToArray();
        // Assert.Subset takes the larger set first, so the list may name further shaders as long
        // as these five are among them.
        Assert.Subset(listed.ToHashSet(), new HashSet<string> { "Orvane/Lit", "Game/ActorFire", "Shadow/PlanarShadowStencil", "CustomBloom", "Game/Water" });
        // Each listed name must also exist in shared_shaders, which catches an entry left behind
        // after a shader is renamed or removed.
        Assert.All(listed, name => Assert.NotNull(shared.LoadAsset<Shader>(name)));
        var lit = shared.LoadAsset<Shader>("Orvane/Lit")!;
        // The order of the passes is part of the check, and the next assertion relies on it by
        // reading Passes[0] as the Forward pass.
        Assert.Equal(new[] { "Forward", "ShadowCaster", "DepthOnly" }, lit.Passes.Select(static p => p.Name));
        Assert.Contains("uniform mat4 _Model;", lit.Passes[0].VertexSource);
        // The pipelines name the client's feature set, so they are read where the client is loaded (Client.Tests).
        Assert.All(new[] { "highQualitPipelineAsset", "middleQualityPipelineAsset", "lowQualityPipelineAsset" }, f => Assert.Equal(StoredValueKind.AssetRef, fields[f].Kind));
    }

    [Fact]
    public void The_sample_scene_holds_a_camera_a_shadow_casting_sun_and_lit_renderers()
    {
        // The clock starts at a fixed moment, so the scene does not depend on the time of the
        // machine. The world gets a run folder of its own, while the bundles still come from the
        // built package through LoadBuilt.
        using var world = World.Create(new Engine.App.AppEnvironment(Path.Combine(fixture.Root, "run"), Path.Combine(fixture.Root, "data")), new Engine.Time.ManualClock(new DateTime(2024, 1, 1)));
        fixture.LoadBuilt("shared_shaders");
        var scene = fixture.LoadBuilt("sample_scene").LoadAsset<StoredObject>("sample_scene")!.Instantiate();

        Assert.NotNull(scene.GetComponentInChildren<Engine.Rendering.CameraData>());
        Assert.True(scene.GetComponentInChildren<Engine.Rendering.Light>()!.Shadows);
        var renderers = scene.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        // An exact count: adding a mesh renderer to the sample scene means changing this number.
        Assert.Equal(4, renderers.Count);
        // A renderer counts as drawable when its mesh has vertices and its shader has at least one
        // pass. The owner's name is the message, so a failure points at the object in the scene.
        Assert.All(renderers, static r => Assert.True(r.Mesh!.VertexCount > 0 && r.Material!.Shader!.Passes.Count > 0, r.Owner.Name));
        Assert.Equal("Orvane/Sky", scene.GetComponent<Engine.Rendering.SkySettings>()!.Sky!.Shader!.Name);
    }

    [Fact]
    public void Icon_texture_has_two_sprites_of_its_name_in_order()
    {
        var icons = fixture.LoadBuilt("ui_icons");

        // The texture comes first and the sprites follow, all under one name, so they can be told
        // apart only by kind and position.
        Assert.Equal(new[] { AssetKind.Texture, AssetKind.Sprite, AssetKind.Sprite }, icons.Assets.Select(a => a.Kind));
        Assert.All(icons.Assets, a => Assert.Equal("ui_icons", a.Name));
        // The sprites start at x 0 and x 64, which proves that LoadAllAssets returns them in the
        // stored order. Swapping them in the description would swap the icons for anyone who picks
        // by index.
        Assert.Equal(new[] { 0f, 64f }, icons.LoadAllAssets<Sprite>().Select(s => s.Region.X));
    }

    [Fact]
    public void Language_variant_sits_in_its_folder_with_the_same_asset_names()
    {
        var plain = fixture.LoadBuilt("ui_title");
        var japanese = fixture.LoadBuilt("japanese/ui_title");

        // The folder is not part of the bundle's Name: the variant in japanese/ reports the same
        // name as the plain one. With equal asset names as well, a caller can switch language by
        // loading another file, and only the text differs.
        Assert.Equal(plain.Name, japanese.Name);
        Assert.Equal(plain.Assets.Select(a => a.Name), japanese.Assets.Select(a => a.Name));
        Assert.NotEqual(plain.LoadAsset<TextAsset>("ui_title_text")!.Text, japanese.LoadAsset<TextAsset>("ui_title_text")!.Text);
        // The variant list holds the path with its folder and forward slash, but without the .9
        // ending.
        Assert.Contains("japanese/ui_title", File.ReadAllLines(Path.Combine(fixture.Package, global::ContentBuilder.Outputs.LanguageVariantList.Name)));
    }

    [Fact]
    public void Stored_hero_keeps_its_tree()
    {
        var hero = fixture.LoadBuilt("actor_hero").LoadAsset<StoredObject>("actor_hero")!;

        // Child order is compared too, and the next line depends on it: index 2 is shadow, which
        // is stored inactive.
        Assert.Equal(new[] { "body", "hang_head", "shadow" }, hero.Root.Children.Select(c => c.Name));
        Assert.False(hero.Root.Children[2].Active);
    }

    [Fact]
    public void Server_folder_gets_every_resource_bundle_but_not_the_built_in_resources()
    {
        Assert.False(File.Exists(Path.Combine(fixture.Server, "_res_data.9")));
        Assert.True(File.Exists(Path.Combine(fixture.Server, "japanese", "ui_title.9")));
        // The served copy has to match the packaged bundle byte for byte, so a client gets the
        // same content from either place.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Package, "ui_icons.9")), File.ReadAllBytes(Path.Combine(fixture.Server, "ui_icons.9")));
    }

    [Fact]
    public void The_servers_version_list_names_every_served_bundle_with_its_version_md5_and_size()
    {
        var list = Engine.Json.JNode.Parse(File.ReadAllText(Path.Combine(fixture.Server, global::ContentBuilder.Outputs.ServerBundleFiles.VersionListName)));
        // Entries are keyed by res, the path below the server folder with forward slashes and the
        // .9 ending. A path listed twice makes ToDictionary throw.
        var files = list["files"].Elements.ToDictionary(static e => e["res"].AsString);

        Assert.True(list["urls"].IsArray);
        Assert.DoesNotContain("_res_data.9", files.Keys);
        // The two bundles expect different versions, 2 and 1, so a single number for the whole
        // build would not pass.
        Assert.Equal(2, files["ui_icons.9"]["ver"].AsInt);
        Assert.Equal(1, files["japanese/ui_title.9"]["ver"].AsInt);
        foreach (var (res, entry) in files)
        {
            var served = File.ReadAllBytes(Path.Combine(fixture.Server, res));
            // The hash is taken from the served file itself. Convert.ToHexString gives upper-case
            // digits and the comparison is case-sensitive, so the list has to use upper case as
            // well.
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(served)), entry["md5"].AsString);
            Assert.Equal(served.Length, entry["size"].AsInt);
        }
    }

    [Fact]
    public void The_package_gets_the_packs_and_the_expansion_file_and_no_game_logic_module()
    {
        // The checks use the builder's list of written files, so they cover what this build made
        // and not whatever else lies in the folder.
        var written = File.ReadAllLines(Path.Combine(fixture.Package, global::ContentBuilder.OutputFolder.ListName));

        Assert.Contains(global::ContentBuilder.Sources.PackLayout.BuiltInPackName, written);
        Assert.Contains(global::ContentBuilder.Sources.PackLayout.ReviewPackName, written);
        Assert.Contains(global::ContentBuilder.Sources.ExpansionFileForm.FileName, written);
        Assert.DoesNotContain("ds_pkg_711_.bytes", written);
        // This bundle must not appear as a loose file in the package.
        Assert.DoesNotContain("review/ui_title.9", written);
    }

    [Fact]
    public void Builds_are_repeatable_byte_for_byte()
    {
        using var second = new ContentFixture();
        // The second build writes to folders of its own at a later moment, so an output path or a
        // time of day that found its way into the bundle would show up as a difference.
        second.Build(ContentFixture.RepositoryContent);

        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Package, "_res_data.9")), File.ReadAllBytes(Path.Combine(second.Package, "_res_data.9")));
    }
}

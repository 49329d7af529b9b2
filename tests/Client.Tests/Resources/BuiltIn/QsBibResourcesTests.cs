/*
 * Checks where QsBibResources finds assets and shaders: in the start-up bundle, in the package
 * resources file or in a live shader list. The helpers write small bundles into a temporary world,
 * each with texts or a source mark that tell which place answered. The tests then follow the
 * bundle through its life: opened on first need, kept for later calls, dropped by Unload and
 * opened again. QsBibResources is static, so its state spans calls and has to follow the current
 * world, which is why each test disposes its own.
 */
using Engine.Bundles;
using Engine.Core;
using Orvane;

namespace Client.Tests.Resources.BuiltIn;

public sealed class QsBibResourcesTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    private void ResourcesBundle(string text = "from bundle", string shader = "Startup/Fade")
    {
        // The bundle calls itself _res_data, while its file is named by QsBibResources.ResName,
        // which adds the .9 ending. Look-ups among loaded bundles use the name without the ending.
        var writer = new BundleWriter("_res_data");
        writer.AddText("LocalConfig", text);
        // The second argument comes back as the shader's Source, which lets a test tell a bundle
        // shader from a listed one of the same name.
        writer.AddShader(shader, "bundle");
        // Two pixels by one at four bytes each make the 8 bytes handed to the encoder.
        writer.AddTexture("splash/health", Engine.Graphics.PngWriter.Encode(2, 1, new byte[8]));
        world.WriteBuiltIn(QsBibResources.ResName, writer);
    }

    private void PackageResourcesFile(params (string Name, string Text)[] texts)
    {
        var writer = new BundleWriter("resources");
        foreach (var (name, text) in texts)
        {
            writer.AddText(name, text);
        }

        world.WriteBuiltIn(PackageResources.FileName, writer);
    }

    /// <summary>A live shader list holding the shaders, as the start-up's "shader_list" object is.</summary>
    private static ShaderList ListShaders(params Shader[] shaders)
    {
        var list = new SceneObject("shader_list").AddComponent<ShaderList>();
        list.shaders.AddRange(shaders);
        return list;
    }

    [Fact]
    public void The_bundle_answers_before_the_package_resources()
    {
        ResourcesBundle();
        // LocalConfig stands in both places and shows which comes first; channel is just in the
        // package and shows the fallback.
        PackageResourcesFile(("LocalConfig", "from package"), ("channel", "package only"));

        Assert.Equal("from bundle", QsBibResources.Load<TextAsset>("LocalConfig")!.Text);
        Assert.Equal("package only", QsBibResources.Load<TextAsset>("channel")!.Text);
    }

    [Fact]
    public void An_asset_found_nowhere_is_none_after_an_error_line()
    {
        ResourcesBundle();

#pragma warning disable CA2263 // the overload by type is the one under test
        Assert.Null(QsBibResources.Load("nowhere", typeof(TextAsset)));
#pragma warning restore CA2263
        Assert.Contains("BibResource加载资源失败 nowhere TextAsset", world.Client.ConsoleLines());
    }

    [Fact]
    public void Asking_for_another_type_than_the_asset_has_gives_none()
    {
        ResourcesBundle();

        // The name exists in the bundle but as text, so the type takes part in the search. The
        // error line names the type asked for, not the one found.
        Assert.Null(QsBibResources.Load<Texture>("LocalConfig"));
        Assert.NotNull(QsBibResources.Load<Texture>("splash/health"));
        Assert.Contains("BibResource加载资源失败 LocalConfig Texture", world.Client.ConsoleLines());
    }

    [Fact]
    public void Without_the_resources_bundle_everything_comes_from_the_package_and_shaders_from_the_list()
    {
        PackageResourcesFile(("channel", "package"));
        var listed = new Shader("Listed");
        ListShaders(listed);

        Assert.Equal("package", QsBibResources.Load<TextAsset>("channel")!.Text);
        Assert.Same(listed, QsBibResources.FindShader("Listed"));
        Assert.Null(QsBibResources.FindShader("Unlisted"));
        QsBibResources.Unload(listed);
        // With no start-up bundle open, Unload must leave alone a shader that belongs to the list.
        Assert.True(listed.Alive());
    }

    [Fact]
    public void The_shader_list_wins_over_the_bundle_which_answers_for_the_rest()
    {
        ResourcesBundle(shader: "Shared/Name");
        var listed = new Shader("Shared/Name");
        var list = ListShaders(listed);

        Assert.Same(listed, QsBibResources.FindShader("Shared/Name"));
        EngineObject.Destroy(list.Owner);
        // The listed shader itself was not destroyed, only the object owning its list. The look-up
        // must therefore go on to the bundle and not pick up any live shader of that name.
        Assert.NotSame(listed, QsBibResources.FindShader("Shared/Name"));
        Assert.Equal("bundle", QsBibResources.FindShader("Shared/Name")!.Source);
        Assert.Null(QsBibResources.FindShader("Unknown"));
    }

    [Fact]
    public void After_unloading_with_objects_the_next_call_loads_the_bundle_again_and_refills_the_shaders()
    {
        ResourcesBundle();
        var text = QsBibResources.Load<TextAsset>("LocalConfig")!;
        var shader = QsBibResources.FindShader("Startup/Fade")!;

        // Handing over one live object drops the whole bundle with its objects, so the shader dies
        // too although it was not passed in.
        QsBibResources.Unload(text);

        Assert.False(text.Alive());
        Assert.False(shader.Alive());
        var again = QsBibResources.FindShader("Startup/Fade")!;
        Assert.True(again.Alive());
        // A cached reference to the dead shader would be useless, so the shader look-up has to be
        // filled anew from the reopened bundle.
        Assert.NotSame(shader, again);
        Assert.Equal("from bundle", QsBibResources.Load<TextAsset>("LocalConfig")!.Text);
    }

    [Fact]
    public void Unloading_with_a_dead_or_missing_object_keeps_what_was_loaded()
    {
        ResourcesBundle();
        var text = QsBibResources.Load<TextAsset>("LocalConfig")!;
        var dead = new Shader("gone");
        EngineObject.Destroy(dead);

        // A destroyed object selects the milder unloading: the bundle is closed, as the check for
        // _res_data shows, but the text loaded from it stays alive.
        QsBibResources.Unload(dead);

        Assert.True(text.Alive());
        Assert.Null(Bundle.FindLoaded("_res_data"));
        // Runs when the bundle is already closed, so a repeated unload with null must pass without
        // an exception.
        QsBibResources.Unload(null);
    }

    [Fact]
    public void The_bundle_is_read_when_first_needed_and_only_once()
    {
        ResourcesBundle();
        // Writing the file must not open it; the first Load does.
        Assert.Null(Bundle.FindLoaded("_res_data"));

        QsBibResources.Load<TextAsset>("LocalConfig");
        QsBibResources.Load<TextAsset>("LocalConfig");

        Assert.Single(Bundle.AllLoaded, static b => b.Name == "_res_data");
    }

    [Fact]
    public void Asynchronous_loads_use_the_bundle_when_loaded_without_falling_back()
    {
        ResourcesBundle();
        PackageResourcesFile(("channel", "package"));

        // No synchronous load comes before this, so the asynchronous call has to open the bundle
        // itself.
        var fromBundle = QsBibResources.LoadAsync<TextAsset>("LocalConfig");
        var notInBundle = QsBibResources.LoadAsync<TextAsset>("channel");
        world.Client.World.StepFrames(1);

        Assert.Equal("from bundle", ((TextAsset)fromBundle.Asset!).Text);
        // The package does hold channel, yet the result is null: unlike Load, LoadAsync does not
        // go on to the package once the bundle is in use.
        Assert.Null(notInBundle.Asset);
    }

    [Fact]
    public void Asynchronous_loads_use_the_package_without_the_bundle()
    {
        PackageResourcesFile(("channel", "package"));

#pragma warning disable CA2263 // the overload by type is the one under test
        var request = QsBibResources.LoadAsync("channel", typeof(TextAsset));
#pragma warning restore CA2263

        // Read without stepping a frame, so the package request must give its asset when asked for
        // it.
        Assert.Equal("package", ((TextAsset)request.Asset!).Text);
    }

    [Fact]
    public void Inside_the_editor_the_bundle_is_never_loaded()
    {
        ResourcesBundle(shader: "Editor/Only");
        PackageResourcesFile(("LocalConfig", "from package"));
        // Has to be set before the first load, since that call decides whether the bundle is
        // opened. The bundle text and shader must then both stay out of reach.
        world.Client.Environment.IsPlaying = false;

        Assert.Equal("from package", QsBibResources.Load<TextAsset>("LocalConfig")!.Text);
        Assert.Null(QsBibResources.FindShader("Editor/Only"));
    }

    [Fact]
    public void A_new_world_reads_its_own_package_again()
    {
        ResourcesBundle(text: "first world");
        Assert.Equal("first world", QsBibResources.Load<TextAsset>("LocalConfig")!.Text);
        // Ends the first world in the middle of the test. Dispose runs on it again when the test
        // finishes, so the world has to accept being disposed twice.
        world.Dispose();

        using var next = new ResourceWorld();
        var writer = new BundleWriter("_res_data");
        writer.AddText("LocalConfig", "second world");
        next.WriteBuiltIn(QsBibResources.ResName, writer);

        Assert.Equal("second world", QsBibResources.Load<TextAsset>("LocalConfig")!.Text);
        // The folder paths must follow the new world as well, or they would still point below the
        // first world's data folder.
        Assert.StartsWith(next.Client.Environment.DataFolder, QsBibResources.ResFullPaths[0]);
    }

    [Fact]
    public void Source_folders_sit_under_the_data_folder()
    {
        Assert.Equal(
            new[] { world.Client.Environment.DataFolder + "/Res", world.Client.Environment.DataFolder + "/Scripts/Pipeline/Res" },
            QsBibResources.ResFullPaths);
        Assert.Equal("_res_data.9", QsBibResources.ResName);
    }

    [Fact]
    public void The_built_resources_bundle_serves_the_start_up_documents()
    {
        // Uses the file from the real build in place of a hand-made one, so missing or renamed
        // start-up assets show up here.
        world.WriteBuiltIn(QsBibResources.ResName, File.ReadAllBytes(Path.Combine(ResourceWorld.BuiltPackage, QsBibResources.ResName)));

        foreach (var document in new[] { "LocalConfig", "channel", "language" })
        {
            var json = Engine.Json.JNode.Parse(QsBibResources.Load<TextAsset>(document)!.Text);
            Assert.Equal(Engine.Json.JNodeKind.Object, json.Kind);
        }

        Assert.NotNull(QsBibResources.Load<Texture>("splash/health"));
        Assert.NotNull(QsBibResources.Load<Font>("Fonts/msyhbd"));
    }
}

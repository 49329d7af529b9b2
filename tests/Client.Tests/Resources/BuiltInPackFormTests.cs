/*
 * Runs content through the builder and reads the result with the client's managers, so that both
 * sides must agree on the format. WriteContent lays out a tiny source tree, Build compiles it and
 * writes it in the form under test, and the client then loads dependencies and tables before
 * bundles are requested. The same expectations hold for a single plain pack and for separate
 * encrypted files.
 */
using ContentBuilder;
using ContentBuilder.Outputs;
using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources;

/// <summary>The built-in pack as the build writes it from content sources, read back by the client's sources.</summary>
public sealed class BuiltInPackFormTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private string WriteContent()
    {
        var content = Path.Combine(world.Client.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "bundles", "french"));
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        // Declaring french here goes with the bundles/french folder: ui_a gets a variant there,
        // whereas ui_common has none.
        File.WriteAllText(Path.Combine(content, "content.json"), "{ \"languages\": [\"french\"] }");
        File.WriteAllText(Path.Combine(content, "bundles", "ui_a.json"), "{ \"dependencies\": [\"ui_common\"], \"assets\": [{ \"name\": \"text\", \"kind\": \"text\", \"text\": \"hello\" }] }");
        File.WriteAllText(Path.Combine(content, "bundles", "french", "ui_a.json"), "{ \"assets\": [{ \"name\": \"text\", \"kind\": \"text\", \"text\": \"bonjour\" }] }");
        File.WriteAllText(Path.Combine(content, "bundles", "ui_common.json"), "{ \"assets\": [{ \"name\": \"text\", \"kind\": \"text\", \"text\": \"shared\" }] }");
        File.WriteAllText(Path.Combine(content, "tables", "items.json"), "{\"1\":2}");
        return content;
    }

    private void Build(IOutputForm form)
    {
        var built = BuiltContent.Compile(ContentCatalog.Read(WriteContent()));
        var package = new OutputFolder(world.Package);
        package.Begin();
        // The form writes between Begin and End, and the tests read the folder only after End.
        form.Write(built, new OutputFolders(package, null));
        package.End();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_client_reads_bundles_manifest_languages_and_tables_from_the_built_pack(bool oneBundle, bool encrypt)
    {
        Build(new BuiltInPackForm { OneBundle = oneBundle, Encrypt = encrypt });
        // The current language differs from the default, so ui_a must give bonjour and not hello.
        // ui_common has no french file and must still give its base text.
        QsPathUtil.resLanguage = "french";
        QsLanguageConfig.DefaultLanguage = "English";

        QsResDepManager.Singleton.LoadDeps();
        QsConfigManager.Singleton.LoadBeans();

        Assert.Equal(new[] { "ui_common" }, QsResDepManager.Singleton.GetDependence("ui_a"));
        Assert.True(QsResDepManager.Singleton.IsDefLanguage("ui_a"));
        Assert.Equal("bonjour", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("ui_a"), "text"));
        Assert.Equal("shared", SourcesWorld.TextOf(QsBibManager.Singleton.LoadAssetBundle("ui_common"), "text"));
        Assert.Equal("{\"1\":2}", System.Text.Encoding.UTF8.GetString(QsConfigManager.Singleton.GetData("items")!));
    }

    [Fact]
    public void The_build_records_the_pack_files_it_wrote()
    {
        Build(new BuiltInPackForm());

        // With the form's default settings the list holds exactly one line, the pack itself; a
        // stray extra file would break the equality.
        Assert.Equal(new[] { QsBibConf.ResName }, File.ReadAllLines(world.PackagePath(OutputFolder.ListName)));
    }
}

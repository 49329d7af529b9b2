/*
 * Checks which copy of a configuration table is served when the built-in pack, the review pack and
 * a forced update each hold one. Each test writes its packs into a SourcesWorld, delivers forced
 * tables into the writable folder, then loads through the QsConfigManager singleton. The bytes
 * that come back are text naming their source, so comparing the text shows which copy won. The
 * packs are written before the first load.
 */
using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources.Tables;

public sealed class QsConfigManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    private static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Passes null through, so a missing table shows up as a failed comparison instead of an
    /// exception in the decoder.
    /// </summary>
    private static string? TextOf(byte[]? bytes) => bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);

    private void WriteTables(bool withReviewPack = false)
    {
        new BuiltInPackWriter { HasReviewPack = withReviewPack }.Write(world.Package, new[]
        {
            new PackBundle(QsPathUtil.ConfigBundleName, QsPathUtil.ConfigBundleName, PackedDataBundleWriter.ConfigTables(new[]
            {
                new KeyValuePair<string, byte[]>("items", Text("built-in items")),
                new KeyValuePair<string, byte[]>("skills", Text("built-in skills")),
            })),
        });
    }

    /// <summary>
    /// A forced table needs both steps: the container in the force folder, whose entry is the bare
    /// table name, and the registration under the file name with its extension.
    /// </summary>
    private void DeliverForced(string table, string text)
    {
        ZipContainerWriter.WriteFile(Path.Combine(world.Writable, "force", table + ".bbytes"), table, Text(text));
        QsForceManager.Singleton.AddUpdateFile(table + ".bbytes", 1);
    }

    [Fact]
    public void Forced_tables_overlay_the_built_in_ones()
    {
        WriteTables();
        DeliverForced("items", "forced items");

        QsConfigManager.Singleton.LoadBeans();

        Assert.Equal("forced items", TextOf(QsConfigManager.Singleton.GetData("items")));
        Assert.Equal("built-in skills", TextOf(QsConfigManager.Singleton.GetData("skills")));
        Assert.Null(QsConfigManager.Singleton.GetData("none"));
    }

    [Fact]
    public void The_review_pack_serves_first_while_the_map_keeps_the_forced_table()
    {
        WriteTables(withReviewPack: true);
        new ReviewPackWriter { Tables = new[] { new KeyValuePair<string, byte[]>("items", Text("review items")) } }.Write(world.Package, Array.Empty<PackBundle>());
        // Runs once both packs are on disk and before the tables are loaded.
        QsAbcManager.Singleton.Init(true);
        DeliverForced("items", "forced items");

        QsConfigManager.Singleton.LoadBeans();

        Assert.Equal("review items", TextOf(QsConfigManager.Singleton.GetData("items")));
        Assert.Equal("review items", TextOf(QsConfigManager.Singleton.LoadBean("items")));
        // The map and the answers differ here on purpose: the forced text is in Loaded, yet
        // GetData and LoadBean both answer from the review pack.
        Assert.Equal("forced items", TextOf(QsConfigManager.Singleton.Loaded["items"]));
    }

    [Fact]
    public void A_second_load_keeps_the_map_and_reads_the_forced_tables_again()
    {
        WriteTables();
        QsConfigManager.Singleton.LoadBeans();
        // Delivered between the two loads, so only a second reading of the forced tables can bring
        // it in.
        DeliverForced("skills", "forced skills");

        QsConfigManager.Singleton.LoadBeans();

        Assert.Equal("built-in items", TextOf(QsConfigManager.Singleton.GetData("items")));
        Assert.Equal("forced skills", TextOf(QsConfigManager.Singleton.GetData("skills")));
    }

    [Fact]
    public void Load_bean_loads_one_table_on_demand()
    {
        WriteTables();
        DeliverForced("quests", "forced quests");

        Assert.Equal("built-in items", TextOf(QsConfigManager.Singleton.LoadBean("items")));
        Assert.Null(QsConfigManager.Singleton.LoadBean("none"));
        Assert.Equal("forced quests", TextOf(QsConfigManager.Singleton.GetData("quests")));
        // "skills" is in the pack but was not asked for; its absence shows that LoadBean did not
        // load the whole pack.
        Assert.False(QsConfigManager.Singleton.Loaded.ContainsKey("skills"));
    }

    [Fact]
    public void Without_the_table_pack_the_load_is_reported()
    {
        new BuiltInPackWriter().Write(world.Package, Array.Empty<PackBundle>());
        DeliverForced("items", "forced items");

        QsConfigManager.Singleton.LoadBeans();

        Assert.Contains(world.Errors(), static l => l.Contains("没有配置表資源!"));
        // The forced "items" table was delivered, yet it is not served when the built-in tables
        // are missing.
        Assert.Null(QsConfigManager.Singleton.GetData("items"));
        Assert.Null(QsConfigManager.Singleton.LoadBean("skills"));
    }
}

/*
 * Tests how the client finds an expansion file from the device's facts, reads its index and loads
 * bundles out of it. The builder's writer puts the file where those facts point, and QsObbManager
 * then answers by key, without the .9 suffix. The index is read once, at the first query, so each
 * test must set up the device and write or damage the file before it asks anything. Refusals show
 * as version -1 or a null bundle, with the reason in the error log.
 */
using System.Buffers.Binary;
using System.Text;
using ContentBuilder.Sources;
using Engine.App;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Resources.Expansion;

public sealed class QsObbManagerTests : IDisposable
{
    private readonly SourcesWorld world = new();

    /// <summary>
    /// These values together decide the path, and ObbPath repeats the package id and version code,
    /// so the two places must change together. They are set here because the first query fixes the
    /// index for the rest of the run.
    /// </summary>
    public QsObbManagerTests()
    {
        var device = world.Client.Environment.Device;
        device.ExternalStorageMounted = true;
        device.ExternalStoragePath = Path.Combine(world.Client.Root, "sdcard");
        device.PackageId = "com.orvane.test";
        device.VersionCode = 42;
    }

    public void Dispose() => world.Dispose();

    private string ObbPath => ExpansionFileWriter.PathOnDevice(world.Client.Environment.Device.ExternalStoragePath, "com.orvane.test", 42);

    private void WriteObb(params (string Key, int Version, string Text)[] bundles) =>
        ExpansionFileWriter.WriteFile(ObbPath, bundles.Select(b => new ExpansionBundle(b.Key, b.Version, SourcesWorld.TextBundle(b.Key, ("text", b.Text)))).ToList());

    [Fact]
    public void The_file_is_found_from_the_device_facts_and_its_bundles_load_in_place()
    {
        WriteObb(("ui/a.9", 5, "five"), ("cb.bytes.9", 2, "two"));

        Assert.Equal(5, QsObbManager.Singleton.GetVersion("ui/a"));
        Assert.Equal(ObbPath, QsObbManager.Singleton.ObbFilePath);
        Assert.Equal("two", SourcesWorld.TextOf(QsObbManager.Singleton.LoadAssetBundle("cb.bytes", 0), "text"));
        // The path is written to the error log even when all went well, so such a line alone is no
        // sign of failure.
        Assert.Contains(world.Errors(), l => l.Contains("obbFilePath:" + ObbPath));
    }

    /// <summary>
    /// The stored entry has version 5, and a load asks for at least the wanted version: 4 and 5 are
    /// met, 6 is not. The synchronous and background paths must agree.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void An_entry_is_loaded_only_for_a_wanted_version_it_reaches(int wanted, bool loads)
    {
        WriteObb(("ui/a.9", 5, "five"));

        Assert.Equal(loads, QsObbManager.Singleton.LoadAssetBundle("ui/a", wanted) != null);

        Bundle? background = null;
        // A refused load also calls back, with a null bundle, so a separate flag is needed to tell
        // a refusal from an answer still to come.
        var called = false;
        QsObbManager.Singleton.LoadAssetBundleAsync("ui/a", wanted, (_, b) => { background = b; called = true; }, 3);
        world.Client.World.StepUntil(() => called, maxFrames: 20);
        Assert.Equal(loads, background != null);
    }

    [Fact]
    public void A_synchronous_load_hands_a_background_result_to_all_merged_callbacks()
    {
        WriteObb(("ui/a.9", 5, "five"));
        var calls = new List<string>();
        QsObbManager.Singleton.LoadAssetBundleAsync("ui/a", 5, (_, b) => calls.Add("a:" + SourcesWorld.TextOf(b, "text")), 3);
        QsObbManager.Singleton.LoadAssetBundleAsync("ui/a", 5, (_, b) => calls.Add("b:" + SourcesWorld.TextOf(b, "text")), 3);
        world.Client.World.StepFrames(1);

        // Both background requests share one load that is under way by now. The synchronous call
        // finishes it and answers them in order before its own callback. The five further frames
        // would reveal a callback run twice, and the count below a bundle loaded twice.
        QsObbManager.Singleton.LoadAssetBundle("ui/a", 5, (_, b) => calls.Add("sync:" + SourcesWorld.TextOf(b, "text")));
        world.Client.World.StepFrames(5);

        Assert.Equal(new[] { "a:five", "b:five", "sync:five" }, calls);
        Assert.Equal(1, Bundle.AllLoaded.Count(b => b.Name == "ui/a.9"));
    }

    [Fact]
    public void Storage_not_mounted_leaves_the_index_empty_for_the_run()
    {
        world.Client.Environment.Device.ExternalStorageMounted = false;
        // The file is really there, so the -1 can only come from the storage state.
        WriteObb(("ui/a.9", 5, "five"));

        Assert.Equal(-1, QsObbManager.Singleton.GetVersion("ui/a"));
        Assert.Equal("none", QsObbManager.Singleton.ObbFilePath);
        var lines = world.Errors();
        Assert.Contains(lines, static l => l.Contains("obb getExternalStorageState>"));
        Assert.Contains(lines, static l => l.Contains("obbFilePath:none"));
        Assert.Contains(lines, static l => l.Contains("obb file not exist"));

        // Mounting the storage afterwards changes nothing, because the empty index from the first
        // query is kept.
        world.Client.Environment.Device.ExternalStorageMounted = true;
        Assert.Equal(-1, QsObbManager.Singleton.GetVersion("ui/a"));
    }

    [Fact]
    public void Other_platforms_have_no_expansion_file()
    {
        world.Client.Environment.Platform = RuntimePlatform.IPhone;
        WriteObb(("ui/a.9", 5, "five"));

        Assert.Equal(-1, QsObbManager.Singleton.GetVersion("ui/a"));
        // On this platform the path is never worked out and stays null, unlike the text none that
        // an unmounted storage gives.
        Assert.Null(QsObbManager.Singleton.ObbFilePath);
    }

    [Theory]
    [InlineData("lower-case md5", "obb文件异常，校验失败")]
    [InlineData("changed entry", "obb文件异常，校验失败")]
    [InlineData("header longer than the file", "obb文件异常，stream.Length < length")]
    [InlineData("shorter than the length field", "obb文件异常，stream.Length < intLength")]
    public void A_bad_header_is_refused(string damage, string message)
    {
        WriteObb(("ui/a.9", 5, "five"));
        var bytes = File.ReadAllBytes(ObbPath);
        switch (damage)
        {
            case "lower-case md5":
                // The digest is 32 ASCII characters from offset 6. Lower case leaves its value the
                // same, so the refusal comes from a case-sensitive comparison.
                var md5 = Encoding.ASCII.GetString(bytes, 6, 32).ToLowerInvariant();
                Encoding.ASCII.GetBytes(md5, bytes.AsSpan(6));
                break;
            case "changed entry":
                // The only bundle lies at the end of the file. If it is N bytes long, ^N is its
                // first byte and ^(N+1) the last byte of the entry data before it; flipping one
                // bit there breaks the digest.
                bytes[^(SourcesWorld.TextBundle("ui/a.9", ("text", "five")).Length + 1)] ^= 1;
                break;
            case "header longer than the file":
                // The file opens with a four-byte big-endian header length; one more than the
                // whole file is the smallest value that can't fit.
                BinaryPrimitives.WriteInt32BigEndian(bytes, bytes.Length + 1);
                break;
            default:
                // Three bytes are one too few for the length field itself, so this is caught
                // before any length is read.
                bytes = bytes[..3];
                break;
        }

        File.WriteAllBytes(ObbPath, bytes);

        Assert.Equal(-1, QsObbManager.Singleton.GetVersion("ui/a"));
        Assert.Contains(world.Errors(), l => l.Contains(message));
    }

    /// <summary>
    /// Each side keeps its own copy of the placeholder, and this comparison is what holds them
    /// together.
    /// </summary>
    [Fact]
    public void The_client_and_the_builder_share_the_placeholder() => Assert.Equal(PackLayout.ExpansionMd5Placeholder, ObbHeader.Md5Placeholder);
}

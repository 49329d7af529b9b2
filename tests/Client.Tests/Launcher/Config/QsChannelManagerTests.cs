/*
 * Checks how the channel name and value are read from a file built into the package. Each test
 * places a file, or removes the source of it, calls Init and compares the two static properties
 * with the defaults "editor" and "-1". How often the file was read is seen from the console, where
 * a successful read logs a "channel->" line.
 */
using Client.Tests.Support;
using Engine.Bundles;
using Orvane;

namespace Client.Tests.Launcher.Config;

public sealed class QsChannelManagerTests : IDisposable
{
    private readonly LauncherWorld launcher = new();

    public void Dispose() => launcher.Dispose();

    /// <summary>
    /// Counts whole-line matches, so one log line stands for one read.
    /// </summary>
    private int Lines(string text) => launcher.World.ConsoleLines().Count(l => l == text);

    /// <summary>The console shows a repeated line once; a line between two reads keeps both.</summary>
    private static void SeparateLines() => QsDebuger.Log("next read");

    /// <summary>
    /// A number and a string both work as value. In the last case "nosdk" has no entry: the name is
    /// taken, the value stays "-1", and the second Init therefore reads again.
    /// </summary>
    [Theory]
    [InlineData("{\"current\":\"nosdk\",\"nosdk\":1001}", "nosdk", "1001", 1)]
    [InlineData("{\"current\":\"nosdk\",\"nosdk\":\"1001\",\"other\":\"5\"}", "nosdk", "1001", 1)]
    [InlineData("{\"current\":\"nosdk\",\"other\":\"5\"}", "nosdk", "-1", 2)]
    public void The_current_channel_gives_name_and_value_and_the_file_is_read_until_a_value_is_found(
        string file, string name, string value, int reads)
    {
        launcher.BuiltIn(QsChannelManager.ChannelAssetName, file);

        QsChannelManager.Init();
        SeparateLines();
        QsChannelManager.Init();

        Assert.Equal((name, value), (QsChannelManager.ChannelName, QsChannelManager.Channel));
        Assert.Equal(reads, Lines("channel->" + name + ":" + value));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"nosdk\":\"5\"}")]
    [InlineData("not json")]
    public void A_file_without_a_current_channel_changes_nothing(string file)
    {
        launcher.BuiltIn(QsChannelManager.ChannelAssetName, file);

        QsChannelManager.Init();

        // The defaults must stay in place together; a file that fails to name a channel may not
        // change one of them.
        Assert.Equal(("editor", "-1"), (QsChannelManager.ChannelName, QsChannelManager.Channel));
        Assert.DoesNotContain(launcher.World.ConsoleLines(), l => l.StartsWith("channel->", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_channel_file_every_read_fails_and_logs_again()
    {
        // A new world takes the place of the launcher's, and the package resources are reset, so
        // no channel file can be found.
        using var world = new ClientWorld();
        PackageResources.Reset();

        QsChannelManager.Init();
        SeparateLines();
        QsChannelManager.Init();

        Assert.Equal(("editor", "-1"), (QsChannelManager.ChannelName, QsChannelManager.Channel));
        Assert.Equal(2, world.ConsoleLines().Count(l => l == "加载Channel配置失败"));
    }
}

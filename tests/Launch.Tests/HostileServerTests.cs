/*
 * Runs a launch against answers that are too long and checks that the download is cut off at a
 * byte limit. Each test puts its fault in place before rig.Start and steps the rig until it hands
 * over or shows a dialog. It then checks log lines, dialogs and files.
 */
using ContentServer;
using Launch.Tests.Support;

namespace Launch.Tests;

/// <summary>Servers that answer without end or lie about the length: every such answer ends in the dialog, never a hang.</summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// 1L &lt;&lt; 40 is 1,099,511,627,776 bytes, far above the 4194304-byte limit expected in the
    /// log.
    /// </summary>
    public static TheoryData<string, Fault> Bodies => new()
    {
        { "endless body", Fault.EndlessBody() },
        { "huge declared length", Fault.HugeLength(1L << 40) },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_version_configuration_without_end_fails_into_the_network_dialog_and_its_retry_goes_on(string why, Fault fault)
    {
        using var rig = new LaunchRig();
        // Both mirrors get the fault, or the launch could take the file from the other one.
        rig.Server.SetFault("m1/version/1001/dev/config.json", fault);
        rig.Server.SetFault("m2/version/1001/dev/config.json", fault);
        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver, why);
        Assert.Single(rig.Views.Dialogs);
        Assert.Contains(rig.Lines, line => line.Contains("exceeds the limit of 4194304 bytes", StringComparison.Ordinal));

        rig.Server.ClearFaults();
        rig.Views.Yes!();
        rig.RunUntilHandOverOrDialog();
        Assert.True(rig.HandedOver, rig.Tail);
    }

    [Fact]
    public void A_forced_file_longer_than_its_listed_size_is_refused_like_a_transport_error()
    {
        using var rig = new LaunchRig();
        var listed = Path.Combine(rig.Content, "res", "1", "ui_title.9");
        // The list keeps the old size, so the served file is now longer than declared.
        File.AppendAllText(listed, "more than the list says");
        rig.Start().RunUntilHandOverOrDialog();

        Assert.False(rig.HandedOver);
        Assert.Contains(rig.Lines, line => line.Contains("exceeds the limit of", StringComparison.Ordinal) && line.Contains("ui_title.9", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.ForcedFile("ui_title.9")));
    }
}

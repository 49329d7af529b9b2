using Engine.App;
using Launch.Tests.Support;
using Orvane;

namespace Launch.Tests;

public sealed class LaunchRoadTests
{
    [Fact]
    public void A_normal_launch_updates_the_forced_files_and_hands_over_to_the_module()
    {
        using var rig = new LaunchRig(RuntimePlatform.IPhone).Start();

        rig.RunUntilHandOverOrDialog();
        if (!rig.HandedOver && rig.Views.ChooseLanguage != null)
        {
            rig.ChooseLanguage("english");
            rig.RunUntilHandOverOrDialog();
        }

        Assert.True(rig.HandedOver, string.Join("\n", rig.Lines.TakeLast(40)));
        Assert.Contains(rig.Lines, line => line.Contains("GameManager.Initialize"));
        Assert.Equal(new[] { 1, 2, 5, 6, -100, 7, 8, 9, 10 }, rig.Native.SimulatedIos!.Bridge.Milestones);
        Assert.Equal(
            new[] { FlowEvent.Launch, FlowEvent.CheckAppUpdate, FlowEvent.CheckResUpdate, FlowEvent.CheckResUpdateResult, FlowEvent.UpdateRes, FlowEvent.UpdateResEnd },
            QsLaunchFlowRecord.Events);
        Assert.True(File.Exists(rig.ForcedFile("ds_pkg_711_.bytes")));
    }
}

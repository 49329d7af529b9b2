/*
 * Checks that QsLaunchFlowRecord keeps launch milestones in the order they were first recorded and
 * ignores repeats.
 */
using Client.Tests.Support;
using Orvane;

namespace Client.Tests.Launcher.Flow;

public sealed class QsLaunchFlowRecordTests : IDisposable
{
    private readonly ClientWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Each_milestone_is_kept_once_where_it_was_first_reached()
    {
        QsLaunchFlowRecord.Record(FlowEvent.Launch);
        QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdate);
        QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdateResult, "0");
        QsLaunchFlowRecord.Record(FlowEvent.CheckAppUpdate);
        QsLaunchFlowRecord.Record(FlowEvent.CheckResUpdate);
        QsLaunchFlowRecord.Record(FlowEvent.CheckResUpdateResult, "1");
        QsLaunchFlowRecord.Record(FlowEvent.Launch, "again");
        QsLaunchFlowRecord.Record(FlowEvent.UpdateResEnd);

        // Eight calls leave six entries: the second CheckAppUpdate and the second Launch are
        // dropped, even though that Launch carries a different text.
        Assert.Equal(new[]
        {
            FlowEvent.Launch, FlowEvent.CheckAppUpdate, FlowEvent.CheckAppUpdateResult, FlowEvent.CheckResUpdate,
            FlowEvent.CheckResUpdateResult, FlowEvent.UpdateResEnd,
        }, QsLaunchFlowRecord.Events);
    }
}

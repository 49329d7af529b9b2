using Engine.Core;

namespace Orvane
{
    /// <summary>The launch-flow milestones, in the order a normal launch reaches them.</summary>
    public enum FlowEvent
    {
        Launch = 0,
        CheckAppUpdate = 1,
        CheckAppUpdateResult = 2,
        UpdateApp = 3,
        UpdateAppEnd = 4,
        CheckResUpdate = 5,
        CheckResUpdateResult = 6,
        UpdateRes = 7,
        UpdateResEnd = 8,
    }

    /// <summary>
    /// How far this process's launch went: each milestone once, at the position where it was first reached.
    /// Nothing in the launcher reads it back; it is kept for the game-logic module to report.
    /// </summary>
    public static class QsLaunchFlowRecord
    {
        private static readonly PerWorld<List<FlowEvent>> evtFlowLists = new(static () => new());

        private static List<FlowEvent> evtFlowList => evtFlowLists.Value;

        public static IReadOnlyList<FlowEvent> Events => evtFlowList;

        /// <summary>Records the milestone unless it was already reached; the parameter is not stored.</summary>
        public static void Record(FlowEvent evt, string param = "")
        {
            if (!evtFlowList.Contains(evt))
            {
                evtFlowList.Add(evt);
            }
        }
    }
}

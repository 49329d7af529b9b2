using Engine.UI;

namespace Orvane
{
    /// <summary>How every start-up window sits on the root: as large as the root, following its size, in its layer.</summary>
    public static class StartupWindow
    {
        public static void FitRoot(Panel window, UIRoot root, int sortingOrder)
        {
            window.SetSize(root.Width, root.Height);
            window.Follow(root, FollowKind.Size);
            window.SortingOrder = sortingOrder;
        }
    }
}

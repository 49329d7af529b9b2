using Engine.Core;
using Orvane;
using TestSupport;

namespace Client.Tests.Support;

/// <summary>
/// Start-up views that hold the splash: the start-up's continuation waits in <see cref="Continue"/> until the
/// test calls it, so nothing after the splash (the launch sequence and its remote requests, the module) starts
/// on its own. The dialog, loading screen and language list are <see cref="Recording"/>.
/// </summary>
internal sealed class HeldSplashViews : IStartupViews
{
    public RecordingViews Recording { get; } = new();

    /// <summary>The continuation the start-up gave the splash; none until the splash is shown.</summary>
    public Action? Continue { get; private set; }

    public int SplashesShown { get; private set; }

    /// <summary>Makes the views those of <paramref name="world"/>.</summary>
    public static HeldSplashViews AttachTo(World world)
    {
        var views = new HeldSplashViews();
        ClientServices.Attach(world, new ClientServices { Views = views });
        return views;
    }

    public void ShowSplash(Action next)
    {
        SplashesShown++;
        Continue = next;
    }

    public void CreateViews() => QsStartupTip.SetView(Recording, Recording, Recording);
}

/*
 * Exercises the start-up splash of QsGameSplash in a simulated world, from Show to the call that
 * lets the start go on. Show reports milestone 4 and, unless the channel skips the wait, leaves a
 * receiver object until the platform's go-ahead arrives; pictures follow, then milestone 3 and the
 * continue callback. Each test builds a ViewsWorld, calls Show with Continue, steps frames of 1/60
 * s and reads the callback count, the recorded milestones and the receiver. QsGameSplash.texArr is
 * static, so its state between worlds is tested too.
 */
using Engine.App;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using Orvane.Basic;

namespace Client.Tests.Launcher.Views;

public sealed class SplashTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so this count starts at 0
    /// without a reset.
    /// </summary>
    private int continued;

    private void Continue() => continued++;

    /// <summary>
    /// Looks the receiver up afresh by name, so null means that the splash object is gone from the
    /// world or was not made.
    /// </summary>
    private static SceneObject? Receiver(ViewsWorld views) => views.World.Find(QsGameSplash.ReceiverName);

    [Fact]
    public void A_channel_without_native_splash_finishes_inside_Show_without_asking_the_native_side()
    {
        using var views = new ViewsWorld(channel: "nosdk", platform: RuntimePlatform.Android);

        QsGameSplash.Show(Continue);

        Assert.Equal(new[] { 4, 3 }, views.Milestones);
        Assert.Equal(1, continued);
        Assert.Empty(views.Android!.Calls.To("WaitSplash"));
        Assert.Null(Receiver(views));
    }

    [Theory]
    [InlineData("east")]
    [InlineData("tamrin_east")]
    public void On_iOS_the_splash_asks_no_Android_activity_and_goes_on_at_the_iOS_sides_go_ahead(string channel)
    {
        using var views = new ViewsWorld(channel: channel, platform: RuntimePlatform.IPhone);

        QsGameSplash.Show(Continue);
        // 60 frames pass without an answer: ViewsWorld clears the recorder's automatic go-ahead,
        // so the splash waits until the test gives it by hand.
        views.Run(1);
        Assert.Equal(0, continued);
        Assert.Equal(new[] { 4 }, views.Milestones);

        views.IosBridge.GiveSplashGoAhead(string.Empty);
        // 3 s outlast the 2.5-s cap, so the splash is over whether or not the channel shows a
        // picture.
        views.Run(3);

        Assert.Equal(1, continued);
        Assert.Equal(4, views.Milestones[0]);
        Assert.Empty(views.Errors);
    }

    [Fact]
    public void The_health_picture_fades_in_holds_and_the_start_goes_on_once()
    {
        using var views = new ViewsWorld(channel: "tamrin_east", platform: RuntimePlatform.Android);

        QsGameSplash.Show(Continue);
        Assert.Equal(QsGameSplash.ReceiverName, Assert.Single(views.Android!.Calls.To("WaitSplash")).Arguments[0]);
        views.Frames(2); // the go-ahead arrives a frame later, the picture a frame after that
        var picture = Assert.IsType<Image>(Receiver(views)!.GetComponent<QsGameSplash>()!.bgImage);
        // 18 frames are 0.3 s, which falls inside the fade; the wide range tolerates a shift of a
        // frame or two.
        views.Run(0.3);
        Assert.InRange(picture.Alpha, 0.2f, 0.95f);

        // Brings the total to 122 frames, about 2.03 s: the fade is complete but the hold is not,
        // so the start must still wait.
        views.Run(1.7);
        Assert.Equal(1f, picture.Alpha);
        Assert.Equal(0, continued);

        views.Run(0.3); // about 2.2 s: the picture's time is over
        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3 }, views.Milestones);

        views.Run(1); // past the 2.5-s cap: milestone 3 again, the start still goes on only once
        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3, 3 }, views.Milestones);
        Assert.Null(Receiver(views));
        Assert.Empty(views.Errors);
    }

    [Fact]
    public void The_end_that_comes_first_wins_and_no_later_picture_reaches_the_disposed_container()
    {
        // Game time running 6.5 times as fast makes the cap (game time) end the splash during the first
        // picture's hold; the hold's own end and the second picture come after it.
        using var views = new ViewsWorld(channel: "east", platform: RuntimePlatform.Android);
        // Set before Show, which leaves the list alone for this channel; two entries give the
        // splash a second picture that could arrive after the end.
        QsGameSplash.texArr = new[] { QsGameSplash.HealthPicture, QsGameSplash.HealthPicture };
        views.World.Time.TimeScale = 6.5f;

        QsGameSplash.Show(Continue);
        // The 2.5-s cap passes after about 2.5 / 6.5 = 0.38 s of stepped time, so the rest of the
        // 3 s gives the late picture steps time to run. Here the later end adds no second
        // milestone 3.
        views.Run(3);

        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3 }, views.Milestones);
        Assert.Null(Receiver(views));
        Assert.Empty(views.Errors);
        Assert.DoesNotContain(views.Root.Children, c => c.Name == "splash");
    }

    [Fact]
    public void The_pictures_a_channel_chose_do_not_reach_the_next_world()
    {
        // The first world must be disposed before the next is made, since both use the same static
        // picture list.
        using (new ViewsWorld(channel: "tamrin_east", platform: RuntimePlatform.Android))
        {
            QsGameSplash.Show(Continue);
            // Holds before any frame is stepped, so Show itself fills the list for this channel.
            Assert.Equal(new[] { QsGameSplash.HealthPicture }, QsGameSplash.texArr);
        }

        using var next = new ViewsWorld(channel: "east", platform: RuntimePlatform.Android);
        Assert.Empty(QsGameSplash.texArr);
    }

    [Fact]
    public void Without_the_go_ahead_the_black_screen_stays()
    {
        using var views = new ViewsWorld(channel: "tamrin_east", platform: RuntimePlatform.Android);
        // Stops the simulated activity from answering WaitSplash.
        views.Android!.Activity.SplashGoAhead = null;

        QsGameSplash.Show(Continue);
        // Four times the 2.5-s cap: with no go-ahead neither the cap nor a picture ends the
        // splash.
        views.Run(10);

        Assert.Equal(0, continued);
        Assert.Equal(new[] { 4 }, views.Milestones);
        Assert.Contains(views.World.Display.OfType<FillRectCommand>(), r => r.Color == Color.Black && r.Rect.Width >= 1600 && r.Rect.Height >= 900);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("go", false)]
    [InlineData("review mark", true)]
    [InlineData("slient", true)]
    public void Only_the_first_go_ahead_acts_and_mark_or_slient_in_it_sets_the_review_mark(string message, bool marked)
    {
        using var views = new ViewsWorld(channel: "editor", platform: RuntimePlatform.Android);
        // With the automatic answer off, the first DoSplash below is the first go-ahead the splash
        // receives.
        views.Android!.Activity.SplashGoAhead = null;
        QsGameSplash.Show(Continue);
        var splash = Receiver(views)!.GetComponent<QsGameSplash>()!;

        splash.DoSplash(message);
        // Must be ignored. For the rows "" and "go" it would otherwise turn the mark on, and a
        // second run would continue twice.
        splash.DoSplash("mark");

        Assert.Equal(marked, QsVersionConfig.IsUnderMark);
        Assert.Equal(1, continued);
        Assert.Equal(new[] { 4, 3 }, views.Milestones);
    }
}

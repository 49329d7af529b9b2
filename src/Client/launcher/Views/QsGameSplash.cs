using Engine.App;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using Orvane;
using Orvane.Basic;

/// <summary>
/// The first screen of the client: black over everything while the native side gets ready, then the channel's
/// splash pictures (most channels have none), each fading in and held, then the start goes on. It lives on the
/// object "[SplashReciever]", to which the native side sends its go-ahead as the message "DoSplash".
/// <para>
/// With pictures the end comes twice, after the last picture and at the time cap: both send milestone 3, which
/// the native side expects at the cap too, but only the first ends the splash and runs the continuation, and a
/// picture due after the end is never put into the disposed container.
/// </para>
/// </summary>
public sealed class QsGameSplash : SceneComponent
{
    public const string ReceiverName = "[SplashReciever]";
    public const string HealthPicture = "splash/health";
    public const float DesignWidth = 1280;
    public const float DesignHeight = 720;

    private const float FadeSeconds = 0.6f;
    private const float HoldSeconds = 1.6f;
    private const float CapSecondsPerPicture = 2.5f;

    private static readonly PerWorld<string[]> texArrSlot = new(static () => Array.Empty<string>());

    public Image? bgImage;
    public Graph? maskBg;
    public Panel? uiCom;
    public Action? callback;
    public bool splashFlag;

    private bool finished;
    private readonly List<long> pendingTasks = new();

    /// <summary>Names of the splash pictures among the built-in resources; the channel decides them.</summary>
    public static string[] texArr
    {
        get => texArrSlot.Value;
        set => texArrSlot.Value = value;
    }

    /// <summary>Covers the screen and waits for the native go-ahead; <paramref name="callBack"/> runs once at the end.</summary>
    public static void Show(Action callBack)
    {
        QsChannelManager.Init();
        var channel = QsChannelManager.ChannelName;
        if (channel is "editor" or "nosdk")
        {
            texArr = Array.Empty<string>();
        }
        else if (channel.StartsWith("tamrin", StringComparison.Ordinal))
        {
            texArr = new[] { HealthPicture };
        }

        var splash = new SceneObject(ReceiverName).AddComponent<QsGameSplash>();
        splash.Setup(callBack);
        QsSdkIOSCaller.nh_GoodSoon(4);
        if (channel is "nosdk" or "nosdk_ios")
        {
            splash.DoSplash(string.Empty);
        }
        else if (World.Current.Environment.Platform != RuntimePlatform.IPhone)
        {
            QsAndroidBrigde.Singleton.CallMethod("WaitSplash", ReceiverName);
        }

        // On iOS there is no Android activity to ask, and the iOS bridge has no call for it: milestone 4, sent
        // above, tells the native side that the splash is up, and it answers with "DoSplash" in its own time.
    }

    /// <summary>The native side's go-ahead; only the first one acts. "slient" or "mark" in it asks for the review mark.</summary>
    public void DoSplash(string msg)
    {
        if (splashFlag)
        {
            return;
        }

        splashFlag = true;
        QsDebuger.Wrn("开始闪屏了", msg);
        if (msg.Contains("slient", StringComparison.Ordinal) || msg.Contains("mark", StringComparison.Ordinal))
        {
            QsVersionConfig.IsUnderMark = true;
        }

        var pictures = texArr;
        if (pictures.Length == 0)
        {
            Finish();
            return;
        }

        bgImage = new Image { Name = "splash" };
        Schedule(scheduler => scheduler.startCoroutine(ShowAfterAFrame(pictures)));
        // Not among the pending tasks that the end stops: the cap sends its milestone after the end as well.
        QsCoroutineManager.Singleton?.delayedCall(pictures.Length * CapSecondsPerPicture, Finish);
    }

    private void Setup(Action callBack)
    {
        callback = callBack;
        if (uiCom != null)
        {
            return;
        }

        var root = UIRoot.Instance;
        root.SetContentScale(DesignWidth, DesignHeight, ScaleMatch.WidthOrHeight);
        uiCom = new Panel { Name = "splash", SortingOrder = 10 };
        root.Add(uiCom);
        maskBg = new Graph { Name = "mask" };
        maskBg.SetRectangle(root.Width, root.Height, Color.Black);
        maskBg.Follow(root, FollowKind.Size);
        uiCom.Add(maskBg);
    }

    private System.Collections.IEnumerator ShowAfterAFrame(string[] pictures)
    {
        yield return null;
        ShowPicture(pictures, 0);
    }

    private void ShowPicture(string[] pictures, int idx)
    {
        if (finished || uiCom == null || bgImage == null)
        {
            return;
        }

        if (idx >= pictures.Length)
        {
            Finish();
            return;
        }

        var texture = QsBibResources.Load<Texture>(pictures[idx]);
        if (texture == null)
        {
            // The built-in resources logged the miss; the next picture (or the end) still comes in time.
            ShowPicture(pictures, idx + 1);
            return;
        }

        var root = UIRoot.Instance;
        bgImage.Texture = texture;
        uiCom.Add(bgImage);
        bgImage.Alpha = 0;
        bgImage.SetSize(texture.Width, texture.Height);
        bgImage.SetPosition((root.Width - texture.Width) / 2, (root.Height - texture.Height) / 2);
        bgImage.FadeTo(1, FadeSeconds).OnComplete(() =>
            Schedule(scheduler => scheduler.delayedCall(HoldSeconds, () => ShowPicture(pictures, idx + 1))));
    }

    private void Schedule(Func<QsCoroutineManager, long> start)
    {
        if (QsCoroutineManager.Singleton is { } scheduler)
        {
            pendingTasks.Add(start(scheduler));
        }
        else
        {
            QsDebuger.Err("闪屏没有任务调度器");
        }
    }

    private void Finish()
    {
        QsSdkIOSCaller.nh_GoodSoon(3);
        if (finished)
        {
            return;
        }

        finished = true;
        foreach (var task in pendingTasks)
        {
            QsCoroutineManager.Singleton?.stopCoroutine(task);
        }

        pendingTasks.Clear();
        maskBg?.Dispose();
        uiCom?.Dispose();
        var next = callback;
        callback = null;
        bgImage = null;
        maskBg = null;
        uiCom = null;
        try
        {
            next?.Invoke();
        }
        finally
        {
            if (Owner.Alive())
            {
                Destroy(Owner);
            }
        }
    }
}

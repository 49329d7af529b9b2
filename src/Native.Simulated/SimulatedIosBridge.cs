using System.Collections.Concurrent;

namespace Native.Simulated;

/// <summary>
/// The makers' iOS bridge functions ("nh_..."): it remembers the scene object bound for callbacks, the launch
/// milestones in the order they came, and answers meta values and generic calls as scripted. Login, logout,
/// payment, role reports and the real-name check are only recorded.
/// <para>
/// The iOS side has no call that asks for the splash go-ahead: milestone 4 says the client's splash is up and
/// waiting, so the bridge answers it the way the Android activity answers "WaitSplash", with "DoSplash" to the
/// splash's object.
/// </para>
/// </summary>
public sealed class SimulatedIosBridge
{
    /// <summary>The object the client's splash waits on.</summary>
    public const string SplashReceiver = "[SplashReciever]";

    /// <summary>The milestone the client sends when its splash is shown and waits for the go-ahead.</summary>
    public const int SplashShownMilestone = 4;

    private readonly ConcurrentQueue<int> milestones = new();
    private readonly SplashRelease splash;

    internal SimulatedIosBridge(SimulatedIosNatives natives, NativeMessenger messenger)
    {
        splash = new SplashRelease(messenger);
        natives.Define("nh_BindSceneObj", args =>
        {
            BoundObject = (string?)args[0];
            return null;
        });
        foreach (var recordedOnly in new[] { "nh_Login", "nh_RecordUeserInfo", "nh_Logout", "nh_Pay", "nh_RealName" })
        {
            natives.Define(recordedOnly, _ => null);
        }

        natives.Define("nh_GetMetaValue", args => args[0] is string key && MetaValues.TryGetValue(key, out var value) ? value : string.Empty);
        natives.Define("nh_OtherCall", _ => OtherCallAnswer);
        natives.Define("nh_GoodSoon", args =>
        {
            var milestone = (int)args[0]!;
            milestones.Enqueue(milestone);
            if (milestone == SplashShownMilestone)
            {
                splash.Wait(SplashReceiver);
            }

            return null;
        });
    }

    /// <summary>The scene object named by "nh_BindSceneObj".</summary>
    public string? BoundObject { get; private set; }

    /// <summary>Launch milestones received, in order.</summary>
    public IReadOnlyList<int> Milestones => milestones.ToArray();

    public ConcurrentDictionary<string, string> MetaValues { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The text of the "DoSplash" go-ahead sent at the next frame after milestone 4; null holds it until
    /// <see cref="GiveSplashGoAhead"/>.
    /// </summary>
    public string? SplashGoAhead
    {
        get => splash.GoAhead;
        set => splash.GoAhead = value;
    }

    /// <summary>Sends a held go-ahead.</summary>
    public void GiveSplashGoAhead(string message) => splash.Give(message);

    /// <summary>What "nh_OtherCall" answers.</summary>
    public string OtherCallAnswer { get; set; } = string.Empty;
}

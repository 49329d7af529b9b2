using System.Collections.Concurrent;

namespace Native.Simulated;

/// <summary>
/// The makers' iOS bridge functions ("nh_..."): it remembers the scene object bound for callbacks, the launch
/// milestones in the order they came, and answers meta values and generic calls as scripted. Login, logout,
/// payment, role reports and the real-name check are only recorded.
/// </summary>
public sealed class SimulatedIosBridge
{
    private readonly ConcurrentQueue<int> milestones = new();

    internal SimulatedIosBridge(SimulatedIosNatives natives)
    {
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
            milestones.Enqueue((int)args[0]!);
            return null;
        });
    }

    /// <summary>The scene object named by "nh_BindSceneObj".</summary>
    public string? BoundObject { get; private set; }

    /// <summary>Launch milestones received, in order.</summary>
    public IReadOnlyList<int> Milestones => milestones.ToArray();

    public ConcurrentDictionary<string, string> MetaValues { get; } = new(StringComparer.Ordinal);

    /// <summary>What "nh_OtherCall" answers.</summary>
    public string OtherCallAnswer { get; set; } = string.Empty;
}

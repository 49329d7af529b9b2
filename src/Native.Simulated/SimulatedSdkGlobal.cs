using System.Collections.Concurrent;
using Engine.App;
using Engine.Native.Java;

namespace Native.Simulated;

/// <summary>
/// The SDK's device-services class "com.velk.gamesdk.Global" on the simulated device: install, cut-out mode,
/// chat group, review and store pages, clipboard, stored values, free storage and country. Pages open through
/// the app environment's open-URL hook; installs are only recorded, since nothing is installed on the desktop.
/// </summary>
public sealed class SimulatedSdkGlobal
{
    public const string ClassName = "com.velk.gamesdk.Global";

    private static readonly Type Activity = typeof(IJavaObject);
    private static readonly Type Text = typeof(string);

    private readonly AppEnvironment environment;
    private readonly ConcurrentQueue<string> installRequests = new();
    private readonly ConcurrentQueue<string> chatGroupRequests = new();

    internal SimulatedSdkGlobal(SimulatedJavaBridge java, AppEnvironment environment)
    {
        this.environment = environment;
        java.Define(ClassName)
            .DefineStatic("InstallApp", JavaSignature.Void(Activity, Text), call => Act(call, "InstallApp", () => installRequests.Enqueue(call.Text(1) ?? string.Empty)))
            .DefineStatic("FullNotchScreen", JavaSignature.Void(Activity), call => Act(call, "FullNotchScreen", () => DrawsIntoCutout = true))
            .DefineStatic("JoinQQGroup", JavaSignature.Returning<bool>(Activity, Text), call => Answer(call, "JoinQQGroup", () =>
            {
                chatGroupRequests.Enqueue(call.Text(1) ?? string.Empty);
                return ChatAppInstalled;
            }))
            .DefineStatic("GoComment", JavaSignature.Void(Activity), call => Act(call, "GoComment", () => environment.OpenUrl(StorePageUrl)))
            .DefineStatic("SetClipBoardText", JavaSignature.Returning<bool>(Activity, Text), call => Answer(call, "SetClipBoardText", () =>
            {
                Clipboard = call.Text(1) ?? string.Empty;
                return true;
            }))
            .DefineStatic("GetMetaValue", JavaSignature.Returning<string>(Activity, Text, Text), call => Answer(call, "GetMetaValue", () => Lookup(MetaValues, call.Text(1))))
            .DefineStatic("GetStringValue", JavaSignature.Returning<string>(Activity, Text, Text), call => Answer(call, "GetStringValue", () => Lookup(StringValues, call.Text(1))))
            .DefineStatic("JumpToAppStore", JavaSignature.Returning<bool>(Activity), call => Answer(call, "JumpToAppStore", OpenStorePage))
            .DefineStatic("GetAvailbaleMemory", JavaSignature.Returning<long>(Activity), call => Answer(call, "GetAvailbaleMemory", () => FreeStorage ?? MeasureFreeStorage()))
            .DefineStatic("getCountry", JavaSignature.Returning<string>(Activity), call => Answer(call, "getCountry", () => CountryCode));
    }

    /// <summary>Whether "FullNotchScreen" has let the game draw into the display cut-out.</summary>
    public bool DrawsIntoCutout { get; private set; }

    public string? Clipboard { get; set; }

    /// <summary>Whether a chat app is there to open a chat group; the desktop has none.</summary>
    public bool ChatAppInstalled { get; set; }

    /// <summary>Whether a store app is there to open the store page.</summary>
    public bool StoreAvailable { get; set; } = true;

    /// <summary>The store page of this app; its package id is escaped as a URL argument.</summary>
    public string StorePageUrl => "market://details?id=" + Uri.EscapeDataString(environment.Device.PackageId);

    /// <summary>
    /// Free storage in bytes; null measures the drive of the writable folder. In bytes the client's low-storage
    /// line sits at a few megabytes, so a build machine with a fairly full disk is not taken for a full phone.
    /// </summary>
    public long? FreeStorage { get; set; }

    public string? CountryCode { get; set; } = DefaultCountry();

    /// <summary>The app's meta-data values by key ("GetMetaValue").</summary>
    public ConcurrentDictionary<string, string> MetaValues { get; } = new(StringComparer.Ordinal);

    /// <summary>The app's string values by key ("GetStringValue").</summary>
    public ConcurrentDictionary<string, string> StringValues { get; } = new(StringComparer.Ordinal);

    /// <summary>Package paths that "InstallApp" was asked to install, in order.</summary>
    public IReadOnlyList<string> InstallRequests => installRequests.ToArray();

    public IReadOnlyList<string> ChatGroupRequests => chatGroupRequests.ToArray();

    private static object? Act(JavaInvocation call, string method, Action action)
    {
        AndroidActivityArgument.Require(call, method);
        action();
        return null;
    }

    private static object? Answer(JavaInvocation call, string method, Func<object?> answer)
    {
        AndroidActivityArgument.Require(call, method);
        return answer();
    }

    private static string Lookup(ConcurrentDictionary<string, string> values, string? key) =>
        key != null && values.TryGetValue(key, out var value) ? value : string.Empty;

    private static string DefaultCountry()
    {
        try
        {
            return System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    private object OpenStorePage()
    {
        if (!StoreAvailable)
        {
            return false;
        }

        environment.OpenUrl(StorePageUrl);
        return true;
    }

    private long MeasureFreeStorage()
    {
        try
        {
            return new DriveInfo(environment.WritableFolder).AvailableFreeSpace;
        }
        catch (Exception failure) when (failure is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // A drive that cannot be measured is not reported as full.
            return long.MaxValue;
        }
    }
}

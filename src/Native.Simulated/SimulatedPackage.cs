using Engine.App;

namespace Native.Simulated;

/// <summary>The installed package as a desktop run presents it to the client: the facts a phone's installer would give.</summary>
public static class SimulatedPackage
{
    public const string Id = "com.orvane.client";

    public static void Describe(DeviceFacts device) => device.PackageId = Id;
}

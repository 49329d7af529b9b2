using Engine.Native;
using Engine.Core;

namespace Native.Simulated;

/// <summary>
/// The iOS side of a desktop run: one native table holding the makers' bridge and the publisher kit; every
/// call is in <see cref="Calls"/>.
/// </summary>
public sealed class SimulatedIosDevice
{
    public SimulatedIosDevice(World world)
    {
        var messenger = new NativeMessenger(world);
        Bridge = new SimulatedIosBridge(Natives, messenger);
        Kit = new SimulatedPublisherKit(Natives, messenger);
    }

    public SimulatedIosNatives Natives { get; } = new();

    public NativeCallLog Calls => Natives.Calls;

    public SimulatedIosBridge Bridge { get; }

    public SimulatedPublisherKit Kit { get; }
}

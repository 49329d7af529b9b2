using System.Net.NetworkInformation;
using Engine.App;

namespace Desktop;

/// <summary>
/// The machine's network state as the device facts report it: a mobile-broadband interface that is up is carrier
/// data, any other up interface but the loopback a local network, none of them no network. Kept current while the
/// app runs, since the client asks again whenever it decides whether to download.
/// </summary>
public static class MachineNetwork
{
    public static NetworkReachability Reachability(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var up = interfaces.Where(static i => i.Status == OperationalStatus.Up && i.Type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)).ToList();
        if (up.Any(static i => i.Type is not (NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)))
        {
            return NetworkReachability.ViaLocalNetwork;
        }

        return up.Count > 0 ? NetworkReachability.ViaCarrierData : NetworkReachability.NotReachable;
    }

    /// <summary>
    /// Sets the device's reachability from a pool thread, at once and again whenever the machine's addresses change.
    /// Listing the interfaces and opening the address-change socket cost several milliseconds of a cold start, and
    /// nothing asks for the reachability before the splash is over; until the first reading the device keeps its
    /// default, a local network.
    /// </summary>
    public static void Follow(DeviceFacts device)
    {
        void Update() => device.Reachability = Reachability(NetworkInterface.GetAllNetworkInterfaces().Select(static i => (i.NetworkInterfaceType, i.OperationalStatus)));

        _ = Task.Run(() =>
        {
            Update();
            NetworkChange.NetworkAddressChanged += (_, _) => Update();
        });
    }
}

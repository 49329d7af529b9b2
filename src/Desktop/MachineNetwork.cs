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

    /// <summary>Sets the device's reachability now and again whenever the machine's addresses change.</summary>
    public static void Follow(DeviceFacts device)
    {
        void Update() => device.Reachability = Reachability(NetworkInterface.GetAllNetworkInterfaces().Select(static i => (i.NetworkInterfaceType, i.OperationalStatus)));

        Update();
        NetworkChange.NetworkAddressChanged += (_, _) => Update();
    }
}

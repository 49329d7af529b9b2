/*
 * Checks which addresses SystemBrowser.Accept takes, null meaning refused, and how
 * MachineNetwork.Reachability sums up a list of interfaces supplied by the test, so the machine's
 * own network plays no part.
 */
using System.Net.NetworkInformation;
using Desktop;
using Engine.App;

namespace Launch.Tests;

/// <summary>What the desktop program takes from the machine: the addresses it hands to the browser, the network state.</summary>
public sealed class MachineFactsTests
{
    /// <summary>
    /// An address without a scheme, such as store.example/app, is not absolute and is refused like
    /// a foreign scheme.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?id=7", true)]
    [InlineData("http://cdn.example/notice", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("store.example/app", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_go_to_the_browser(string url, bool opened)
    {
        Assert.Equal(opened, SystemBrowser.Accept(url) != null);
    }

    /// <summary>
    /// Loopback does not count even when it is up, nor does an interface that is down. A local
    /// interface outranks carrier data: Wi-Fi and mobile both up give ViaLocalNetwork, mobile alone
    /// gives ViaCarrierData.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Networks => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ViaLocalNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up), (NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], NetworkReachability.ViaLocalNetwork },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], NetworkReachability.ViaCarrierData },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void The_network_state_comes_from_the_interfaces_that_are_up((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability reachability)
    {
        Assert.Equal(reachability, MachineNetwork.Reachability(interfaces));
    }
}

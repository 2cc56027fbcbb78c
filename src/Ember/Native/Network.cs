using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Ember;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Whether the internet may be reachable, as a phone's reachability answers it: the operating system has
/// a network interface that is up and has an address beyond this machine. It says nothing about a
/// particular server; requests still fail on their own when the way out is closed.
/// </summary>
public static class Network
{
    /// <summary>Answers "no network" whatever the interfaces say (tests and demonstrations of that path).</summary>
    public static bool ForcedOffline { get; set; }

    /// <summary>Replaces the interface check (tests); null uses the operating system.</summary>
    public static Func<NetworkReachability>? Probe { get; set; }

    public static NetworkReachability Reachability
    {
        get
        {
            if (ForcedOffline) return NetworkReachability.NotReachable;
            if (Probe != null) return Probe();
            try { return FromInterfaces(NetworkInterface.GetAllNetworkInterfaces()); }
            catch (NetworkInformationException e)
            {
                Log.Warning($"cannot read the network interfaces: {e.Message}");
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>What the check needs to know of one interface.</summary>
    public readonly record struct InterfaceFacts(NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);

    public static NetworkReachability FromInterfaces(IEnumerable<NetworkInterface> interfaces)
    {
        var facts = new List<InterfaceFacts>();
        foreach (var ni in interfaces)
        {
            var addresses = new List<IPAddress>();
            try
            {
                foreach (var a in ni.GetIPProperties().UnicastAddresses) addresses.Add(a.Address);
            }
            catch (NetworkInformationException) { continue; }
            facts.Add(new InterfaceFacts(ni.NetworkInterfaceType, ni.OperationalStatus, addresses));
        }
        return Judge(facts);
    }

    /// <summary>The best way out that these interfaces give: a local network before mobile data.</summary>
    public static NetworkReachability Judge(IEnumerable<InterfaceFacts> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var ni in interfaces)
        {
            if (!Usable(ni)) continue;
            if (ni.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
            }
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return best;
    }

    static bool Usable(InterfaceFacts ni)
    {
        if (ni.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        // Linux reports some working virtual links as Unknown rather than Up.
        if (ni.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)) return false;
        foreach (var a in ni.Addresses)
            if (Routable(a)) return true;
        return false;
    }

    /// <summary>An address that can talk beyond this machine and its link.</summary>
    public static bool Routable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = a.GetAddressBytes();
            return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
        }
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal && !a.IsIPv6Multicast && !a.Equals(IPAddress.IPv6Any);
        return false;
    }

    public static void Reset()
    {
        ForcedOffline = false;
        Probe = null;
    }
}

using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Brisvane.Engine.Platform;

/// <summary>How the internet could be reached, as phone platforms report it.</summary>
public enum NetworkReachability
{
    NotReachable,

    /// <summary>A mobile carrier's data network. A desktop never reports it.</summary>
    ReachableViaCarrierDataNetwork,

    ReachableViaLocalAreaNetwork,
}

/// <summary>The platform's guess at whether the internet is reachable; it sends nothing over the network.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>
/// Reachability of a desktop: reachable over the local network when some network interface other than
/// loopback and tunnels is up and has an address that is not link-local, else not reachable.
/// </summary>
public sealed class Reachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (IsUsable(nic))
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Reachability: network interfaces cannot be read: {e.Message}");
            }

            return NetworkReachability.NotReachable;
        }
    }

    private static bool IsUsable(NetworkInterface nic)
    {
        if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown) ||
            nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
        {
            return false;
        }

        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            var linkLocal = address.AddressFamily == AddressFamily.InterNetworkV6
                ? address.IsIPv6LinkLocal
                : address.GetAddressBytes() is [169, 254, ..];
            if (!linkLocal && !System.Net.IPAddress.IsLoopback(address))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Reachability that reports whatever it is set to; for tests and the headless host.</summary>
public sealed class FixedReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) : IReachability
{
    public NetworkReachability Current { get; set; } = current;
}

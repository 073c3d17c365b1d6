using System.Net.NetworkInformation;
using Bublo.Platform.Engine;

namespace Norvik;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Where the poller reads the device's reachability; tests put a scripted one in.</summary>
public interface IReachabilitySource
{
    NetworkReachability Read();
}

/// <summary>
/// The machine's interfaces: any usable one (up, not loopback, not a tunnel) makes the network reachable;
/// mobile broadband and dial-up count as carrier data, everything else as a local network.
/// </summary>
public sealed class SystemReachability : IReachabilitySource
{
    public NetworkReachability Read()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException e)
        {
            Log.Warning("[NetworkManager] Network interfaces unreadable: " + e.Message);
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var ni in all)
        {
            if (ni.OperationalStatus != OperationalStatus.Up) continue;
            switch (ni.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }
}

/// <summary>Wraps a source with an "offline" switch (the --offline option and the debug key).</summary>
public sealed class SwitchableReachability : IReachabilitySource
{
    private readonly IReachabilitySource _inner;

    public SwitchableReachability(IReachabilitySource inner, bool forceOffline = false)
    {
        _inner = inner;
        ForceOffline = forceOffline;
    }

    public bool ForceOffline { get; set; }

    public NetworkReachability Read() => ForceOffline ? NetworkReachability.NotReachable : _inner.Read();
}

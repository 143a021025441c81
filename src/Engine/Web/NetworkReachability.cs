using System.Net.NetworkInformation;

namespace Engine.Web;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// The device's reachability, read from its network interfaces: an interface that is up, is not the
/// loopback or a tunnel and has an address counts (a mobile broadband one as carrier data). A forced value
/// (tests, the desktop's <c>--network</c> switch) wins over the interfaces. The reading is kept for a
/// second of real time, since callers may ask every frame.
/// </summary>
public sealed class Reachability : IEngineModule
{
    private EngineRuntime? _runtime;
    private NetworkReachability _cached;
    private double _cachedAt = double.NegativeInfinity;

    public NetworkReachability? Forced { get; set; }

    public void Attach(EngineRuntime runtime) => _runtime = runtime;

    public NetworkReachability Current
    {
        get
        {
            if (Forced is { } forced) return forced;
            var now = _runtime?.Clock.UnscaledTimeD ?? 0;
            if (now - _cachedAt >= 1.0 || now < _cachedAt)
            {
                _cached = Detect();
                _cachedAt = now;
            }
            return _cached;
        }
    }

    public static NetworkReachability Detect()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.GetIPProperties().UnicastAddresses.Count == 0) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                }
                else
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}

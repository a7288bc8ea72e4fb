using System.Net;
using System.Net.NetworkInformation;

namespace Sweepshot.Engine;

/// <summary>
/// Reachability from the machine's interfaces and pings through <see cref="Ping"/>. An address must be
/// an IP literal: a host name would need a name lookup, which this probe never makes.
/// </summary>
public sealed class SystemNetworkProbe(int timeoutMilliseconds = SystemNetworkProbe.DefaultTimeoutMilliseconds) : INetworkProbe
{
    public const int DefaultTimeoutMilliseconds = 3000;

    public static SystemNetworkProbe Shared { get; } = new();

    private volatile bool _reachabilityStale = true;
    private NetworkReachability _reachability;
    private int _watching;

    /// <summary>Read from the interfaces once, then again only after the system reports an address or availability change.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (Interlocked.Exchange(ref _watching, 1) == 0)
            {
                NetworkChange.NetworkAddressChanged += (_, _) => _reachabilityStale = true;
                NetworkChange.NetworkAvailabilityChanged += (_, _) => _reachabilityStale = true;
            }
            if (!_reachabilityStale) return _reachability;
            _reachabilityStale = false;
            _reachability = ReadReachability();
            return _reachability;
        }
    }

    private static NetworkReachability ReadReachability()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        bool carrier = false;
        foreach (NetworkInterface n in interfaces)
        {
            if (n.OperationalStatus != OperationalStatus.Up) continue;
            switch (n.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    public IPingProbe StartPing(string address) => new SystemPing(address, timeoutMilliseconds);

    /// <summary>True when <paramref name="address"/> is an IP literal a probe can be pointed at.</summary>
    public static bool IsPingableAddress(string? address) => address is not null && IPAddress.TryParse(address, out _);

    private sealed class SystemPing : IPingProbe
    {
        private volatile bool _done;
        private volatile int _time = -1;

        public SystemPing(string address, int timeoutMilliseconds)
        {
            Address = address;
            // Opening the socket and sending happen on the thread pool: the game's frame only queues the work.
            Completion = IPAddress.TryParse(address, out IPAddress? ip) ? Task.Run(() => Send(ip, timeoutMilliseconds)) : Task.CompletedTask;
        }

        public string Address { get; }
        public bool IsDone => _done;
        public int Time => _done ? _time : -1;

        /// <summary>Ends when the request has settled either way (lets tests await it).</summary>
        internal Task Completion { get; }

        private async Task Send(IPAddress ip, int timeoutMilliseconds)
        {
            try
            {
                using var ping = new Ping();
                PingReply reply = await ping.SendPingAsync(ip, timeoutMilliseconds).ConfigureAwait(false);
                if (reply.Status != IPStatus.Success) return;
                _time = (int)Math.Min(reply.RoundtripTime, int.MaxValue);
                _done = true;
            }
            catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                // No permission or no route: the probe just never completes.
            }
        }
    }

    /// <summary>The task that ends when a probe made here has settled either way (for tests and tools);
    /// a completed task for any other probe.</summary>
    public static Task CompletionOf(IPingProbe probe) => probe is SystemPing p ? p.Completion : Task.CompletedTask;
}

using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Utils;

/// <summary>
/// Keeps a yes/no answer to "is the device on the internet?": every few seconds it checks reachability
/// and pings <see cref="pingAddress"/>, and announces each change. The ping reply arrives off the main
/// thread; the check polls the probe's completion flag once per frame.
/// </summary>
public sealed class InternetStatusService : Component
{
    public static InternetStatusService? Instance { get; private set; }

    /// <summary>A well-known public resolver, always reachable from a connected device.</summary>
    public const string pingAddress = "8.8.8.8";

    /// <summary>Seconds between two checks.</summary>
    public const float poolingRate = 3.0f;

    /// <summary>Seconds a probe may take before the check counts as not connected.</summary>
    public const float PingTimeout = 3.0f;

    private IPingProbe? ping;
    private float pingStartTime;
    private bool _isConnected;
    private Action<bool>? _onConnectionStatusChange;
    private static string? _pingAddressOverride;

    /// <summary>The device's network facts; tests put a fake here. Read at every check.</summary>
    public static INetworkProbe NetworkProbe { get; set; } = SystemNetworkProbe.Shared;

    /// <summary>
    /// Replaces <see cref="pingAddress"/> as the probe's target (the app's <c>--ping-address</c>); null
    /// restores it. Read at every check, so it takes effect from the next one.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an IP address (a host name would need a name lookup).</exception>
    public static string? PingAddressOverride
    {
        get => _pingAddressOverride;
        set
        {
            if (value is not null && !SystemNetworkProbe.IsPingableAddress(value))
                throw new ArgumentException($"'{value}' is not an IP address", nameof(value));
            _pingAddressOverride = value;
        }
    }

    /// <summary>The address the next check pings.</summary>
    public static string EffectivePingAddress => _pingAddressOverride ?? pingAddress;

    /// <summary>Raised with the new answer whenever it changes.</summary>
    public event Action<bool>? OnConnectionStatusChange
    {
        add
        {
            // Compare-and-swap, so concurrent subscribers never lose each other.
            Action<bool>? seen = _onConnectionStatusChange;
            while (true)
            {
                Action<bool>? next = (Action<bool>?)Delegate.Combine(seen, value);
                Action<bool>? found = Interlocked.CompareExchange(ref _onConnectionStatusChange, next, seen);
                if (ReferenceEquals(found, seen)) return;
                seen = found;
            }
        }
        remove
        {
            Action<bool>? seen = _onConnectionStatusChange;
            while (true)
            {
                Action<bool>? next = (Action<bool>?)Delegate.Remove(seen, value);
                Action<bool>? found = Interlocked.CompareExchange(ref _onConnectionStatusChange, next, seen);
                if (ReferenceEquals(found, seen)) return;
                seen = found;
            }
        }
    }

    /// <summary>The current answer; false until the first successful check.</summary>
    public bool IsConnectedToInternet
    {
        get => _isConnected;
        private set
        {
            if (value == _isConnected) return;
            _isConnected = value;
            Log.Info("Connection Status Changed: " + (value ? "True" : "False"));
            _onConnectionStatusChange?.Invoke(value);
        }
    }

    protected override void OnCreate()
    {
        if (Instance is { IsLive: true } older)
        {
            Log.Error("InternetStatus already existed!");
            Destroy(older);
        }
        Instance = this;
        StartSequence(MonitorInternetConnection());
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new process start forgets the monitor of an earlier one (test hosts start several).</summary>
    internal static void ResetProcessState() => Instance = null;

    private IEnumerator<Wait> MonitorInternetConnection()
    {
        while (true)
        {
            yield return Wait.For(CheckInternetConnection());
            yield return Wait.Seconds(poolingRate);
        }
    }

    private IEnumerator<Wait> CheckInternetConnection()
    {
        yield return Wait.EndOfFrame;
        INetworkProbe probe = NetworkProbe;
        IPingProbe started = probe.StartPing(EffectivePingAddress);
        ping = started;
        pingStartTime = Time.TimeF;
        if (probe.Reachability == NetworkReachability.NotReachable)
        {
            // The probe stays in `ping`; the next check replaces it.
            IsConnectedToInternet = false;
            yield break;
        }
        while (true)
        {
            if (started.IsDone)
            {
                // Completion alone counts; the reply time is not looked at.
                IsConnectedToInternet = true;
                ping = null;
                yield break;
            }
            if (Time.TimeF - pingStartTime >= PingTimeout)
            {
                IsConnectedToInternet = false;
                ping = null;
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}

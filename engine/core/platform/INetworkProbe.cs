namespace Sweepshot.Engine;

/// <summary>The device's network facts: reachability and ping probes.</summary>
public interface INetworkProbe
{
    NetworkReachability Reachability { get; }

    IPingProbe StartPing(string address);
}

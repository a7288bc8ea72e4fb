/*
 * Checks how InternetStatusService turns network reachability and ping replies into a connection
 * answer, a log line and a change event. Tests set the host's fake probe, run the scene and read
 * the service through its static Instance, which needs a started host. Delays are measured in
 * scene time from the logged changes and the start times of the pings. The last test leaves the
 * host out and uses the real SystemNetworkProbe.
 */
using Nolt.Client.Integration.Runtime.Utils;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Tests;

public sealed class ConnectivityTests
{
    private const string ChangedTrue = "Connection Status Changed: True";
    private const string ChangedFalse = "Connection Status Changed: False";

    private static List<(double Time, string Message)> Changes(IntegrationHost host) =>
        host.Timeline.Where(static t => t.Message.StartsWith("Connection Status Changed", StringComparison.Ordinal)).Select(static t => (t.Time, t.Message)).ToList();

    [Fact]
    public void A_connected_device_logs_true_once_within_three_seconds_and_checks_every_three_to_six()
    {
        using var host = new IntegrationHost();
        host.RunSeconds(3);
        // The answer begins as false, so the first successful check already counts as a change and
        // is logged.
        Assert.Equal([ChangedTrue], Changes(host).Select(static c => c.Message));
        Assert.True(InternetStatusService.Instance!.IsConnectedToInternet);

        host.RunSeconds(17);
        Assert.Single(Changes(host));
        // A check ends in its first frame here, so a new one starts about every 3 s.
        Assert.InRange(host.Probe.Started.Count, 6, 8);
        Assert.All(host.Probe.Started, static p => Assert.Equal("127.0.0.1", p.Address));
    }

    [Fact]
    public void Without_network_nothing_is_logged_until_it_comes_back()
    {
        // The host is started only after the fake network is switched off, so that no check can
        // succeed first.
        using var host = new IntegrationHost(start: false);
        host.Probe.Reachability = NetworkReachability.NotReachable;
        host.Start();
        host.RunSeconds(10);
        // Failed checks leave the answer at false, and a line is written only when it changes.
        Assert.Empty(Changes(host));
        Assert.False(InternetStatusService.Instance!.IsConnectedToInternet);

        double back = host.Scene.Time.Time;
        host.Probe.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        host.RunSeconds(3.1);
        (double at, string message) = Assert.Single(Changes(host));
        Assert.Equal(ChangedTrue, message);
        Assert.InRange(at - back, 0, 3 + IntegrationHost.Frame);
    }

    [Fact]
    public void A_probe_that_never_completes_turns_the_answer_false_after_three_seconds_then_waits_three_more()
    {
        using var host = new IntegrationHost();
        host.RunSeconds(1);
        host.Probe.Answers = false;
        // Runs frame by frame until another ping begins. Pings started before Answers was cleared
        // may have been answered, so the time-out is measured from this one.
        int seen = host.Probe.Started.Count;
        while (host.Probe.Started.Count == seen) host.Run();
        double probeStart = host.Scene.Time.Time;

        host.RunSeconds(2.9);
        // A pending ping does not alter the answer: it is still true at 2.9 s and turns false only
        // when the three seconds are up.
        Assert.True(InternetStatusService.Instance!.IsConnectedToInternet);
        host.RunSeconds(0.2);
        (double falseAt, string message) = Changes(host).Last();
        Assert.Equal(ChangedFalse, message);
        Assert.InRange(falseAt - probeStart, 3 - 1e-4, 3 + IntegrationHost.Frame + 1e-4);

        int before = host.Probe.Started.Count;
        // The pause is counted from the time-out and not from the start of the ping. An unanswered
        // ping therefore puts 3 + 3 = 6 s between two starts, against about 3 s when replies come
        // at once.
        host.RunSeconds(falseAt + 2.9 - host.Scene.Time.Time);
        Assert.Equal(before, host.Probe.Started.Count);
        host.RunSeconds(0.2);
        FakePing next = host.Probe.Started[before];
        Assert.InRange(next.StartedAt - falseAt, 3 - 1e-4, 3 + IntegrationHost.Frame + 1e-4);

        // A late reply to the pending probe is enough.
        host.Probe.Started[^1].IsDone = true;
        host.Run();
        Assert.Equal(ChangedTrue, Changes(host).Last().Message);
    }

    [Fact]
    public void Change_events_carry_the_new_answer_and_concurrent_subscribers_are_all_kept()
    {
        using var host = new IntegrationHost(start: false);
        // Without replies the answer cannot turn true before the handlers are attached, so the
        // first change is still ahead of them.
        host.Probe.Answers = false;
        host.Start();
        InternetStatusService monitor = InternetStatusService.Instance!;
        var seen = new List<bool>();
        Action<bool> record = seen.Add;
        monitor.OnConnectionStatusChange += record;
        int calls = 0;
        // Subscribes from several threads at once. Adding to a delegate is a read followed by a
        // write, so without protection some handlers could be lost and the count would stay below
        // 64.
        Parallel.For(0, 64, _ => monitor.OnConnectionStatusChange += _ => Interlocked.Increment(ref calls));

        host.Probe.Answers = true;
        host.RunSeconds(4); // the pending probe times out with the answer still false: no event
        Assert.Equal([true], seen);
        Assert.Equal(64, calls);

        monitor.OnConnectionStatusChange -= record;
        host.Probe.Reachability = NetworkReachability.NotReachable;
        host.RunSeconds(4);
        Assert.Equal([true], seen);
        // The change to false reaches the 64 handlers a second time, 64 + 64 = 128, while the
        // removed one records nothing more.
        Assert.Equal(128, calls);
    }

    [Fact]
    public void The_ping_target_is_the_constant_unless_overridden_and_an_override_must_be_an_address()
    {
        using var host = new IntegrationHost(start: false);
        // The override is static and can outlast a single test, so it is cleared before the
        // constant is checked.
        InternetStatusService.PingAddressOverride = null;
        Assert.Equal(InternetStatusService.pingAddress, InternetStatusService.EffectivePingAddress);
        Assert.True(System.Net.IPAddress.TryParse(InternetStatusService.pingAddress, out _));
        host.Start();
        host.Run(); // the fake probe sends nothing
        Assert.Equal(InternetStatusService.pingAddress, host.Probe.Started.Single().Address);

        // The setter itself rejects the text, so a bad override fails where it is assigned and not
        // later at a ping.
        Assert.Throws<ArgumentException>(() => InternetStatusService.PingAddressOverride = "not-an-address");
        InternetStatusService.PingAddressOverride = "127.0.0.1";
        Assert.Equal("127.0.0.1", InternetStatusService.EffectivePingAddress);
    }

    [Fact]
    public async Task The_system_probe_completes_on_a_loopback_reply_and_never_on_text_that_is_no_address()
    {
        var probe = new SystemNetworkProbe(timeoutMilliseconds: 2000);
        IPingProbe loopback = probe.StartPing("127.0.0.1");
        IPingProbe name = probe.StartPing("no-such-host");
        // The limit of ten seconds lies well above the probe's own 2000 ms, so it ends the test
        // only if the completion never arrives.
        await SystemNetworkProbe.CompletionOf(loopback).WaitAsync(TimeSpan.FromSeconds(10));
        // The work for text that is no address also comes to an end and throws nothing, yet IsDone
        // stays false and Time stays -1. IsDone therefore means that a reply came, not that the
        // attempt is over, and a caller needs its own time-out.
        await SystemNetworkProbe.CompletionOf(name);

        Assert.True(loopback.IsDone);
        Assert.True(loopback.Time >= 0);
        Assert.False(name.IsDone);
        Assert.Equal(-1, name.Time);
    }
}

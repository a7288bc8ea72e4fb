using System.Text.Json;
using System.Text.Json.Nodes;
using Nolt.Client.Integration.Runtime.Subsystem;
using Nolt.Client.Integration.Runtime.Utils;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

// The package keeps process-wide singletons, as the game does: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Nolt.Client.Integration.Tests;

/// <summary>
/// A scene with the shipped settings asset (optionally edited) in a temporary resources folder, a temporary
/// data folder, a fake network probe and fixed outbox stamps; runs the real start-up and frame loop.
/// </summary>
internal sealed class IntegrationHost : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "nolt-test-" + Guid.NewGuid().ToString("N"));

    public IntegrationHost(Action<JsonObject>? editSettings = null, bool withSettings = true, bool withDataDir = true, bool start = true, string? dataDir = null)
    {
        Directory.CreateDirectory(ResourcesDir);
        if (withSettings)
        {
            JsonObject settings = ShippedSettings();
            editSettings?.Invoke(settings);
            File.WriteAllText(Path.Combine(ResourcesDir, "IntegrationSettings.json"), settings.ToJsonString());
        }
        DataDir = withDataDir ? dataDir ?? Path.Combine(_root, "data") : null;
        if (DataDir is not null && dataDir is null) Directory.CreateDirectory(DataDir);

        // Never the real network: a fake probe, and loopback should anything reach a real one.
        InternetStatusService.NetworkProbe = Probe;
        InternetStatusService.PingAddressOverride = "127.0.0.1";
        SdkHost.Clock = Clock;

        var log = new Log();
        log.AddSink(Lines);
        Services = new SceneServices(log, KeyValueStore.InMemory(log), new AssetLibrary(ResourcesDir), new AppInfo(DeviceId) { DataDirectory = DataDir });
        Scene = new Scene(Services);
        Probe.Clock = () => Scene.Time.Time;
        log.MessageReceived += (message, _, level) => Timeline.Add((Scene.Time.Time, level, message));
        if (start) Start();
    }

    public string ResourcesDir => Path.Combine(_root, "resources");
    public string? DataDir { get; }
    public SceneServices Services { get; }
    public Scene Scene { get; }
    public MemoryLogSink Lines { get; } = new();
    public FakeNetworkProbe Probe { get; } = new();
    public FixedClock Clock { get; } = new();

    /// <summary>Every log line with the game time it was written at.</summary>
    public List<(double Time, LogLevel Level, string Message)> Timeline { get; } = [];

    public IntegrationSubsystem Subsystem => IntegrationSubsystem.Instance!;

    public static JsonObject ShippedSettings() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "IntegrationSettings.json")))!.AsObject();

    public void Start() => StartupHooks.RunBeforeFirstScene(Scene, IntegrationSubsystem.Initialize);

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.RunFrame(Frame);
    }

    /// <summary>Runs whole frames until at least this much more game time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        double until = Scene.Time.Time + seconds - 1e-6;
        while (Scene.Time.Time < until) Scene.RunFrame(Frame);
    }

    /// <summary>Runs until the analytics service has started its adapters (2 s after Run).</summary>
    public void RunUntilAnalyticsStarted() => RunSeconds(2.0 + Frame);

    public string OutboxPath(string service) => Path.Combine(DataDir!, "analytics", service + ".jsonl");

    public List<JsonElement> Outbox(string service) => ReadOutbox(OutboxPath(service));

    public List<JsonElement> Events(string service) => Outbox(service).Where(static e => e.GetProperty("kind").GetString() == "event").ToList();

    public static List<JsonElement> ReadOutbox(string path)
    {
        if (!File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            lines.Add(doc.RootElement.Clone());
        }
        return lines;
    }

    /// <summary>An object's members as "key=kind:value" in their order (s string, i integer, f float, b boolean, null).</summary>
    public static List<string> Describe(JsonElement obj) => obj.EnumerateObject().Select(static p => $"{p.Name}={Kind(p.Value)}").ToList();

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "s:" + v.GetString(),
        JsonValueKind.Number => (v.GetRawText().Contains('.') ? "f:" : "i:") + v.GetRawText(),
        JsonValueKind.True => "b:true",
        JsonValueKind.False => "b:false",
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };

    public IEnumerable<string> Info => Lines.Messages(LogLevel.Information);

    public void Dispose()
    {
        // Close the outboxes before their folder goes.
        SdkHost.Configure(null, new Log());
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Reachability as set; pings that complete at once unless told otherwise.</summary>
internal sealed class FakeNetworkProbe : INetworkProbe
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>When false, pings stay pending until a test completes them.</summary>
    public bool Answers { get; set; } = true;

    public List<FakePing> Started { get; } = [];

    /// <summary>Game time, to stamp each probe with its start.</summary>
    public Func<double>? Clock { get; set; }

    public IPingProbe StartPing(string address)
    {
        var p = new FakePing(address) { IsDone = Answers, StartedAt = Clock?.Invoke() ?? 0 };
        Started.Add(p);
        return p;
    }
}

internal sealed class FakePing(string address) : IPingProbe
{
    public string Address { get; } = address;
    public bool IsDone { get; set; }
    public int Time => IsDone ? 1 : -1;
    public double StartedAt { get; init; }
}

internal sealed class FixedClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2024, 5, 6, 7, 8, 9, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

using Sweepshot.Engine;

namespace Nolt.Client.Integration.Sdk;

/// <summary>
/// Where the desktop clients of the two analytics SDKs keep their outboxes
/// (<c>&lt;data dir&gt;/analytics/&lt;service&gt;.jsonl</c>). Nothing is ever sent over a network.
/// </summary>
public static class SdkHost
{
    /// <summary>Wall-clock stamps of outbox lines; replaceable so tests get fixed stamps.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string? DataDirectory { get; private set; }

    /// <summary>
    /// Starts both SDKs' process-wide state afresh: outboxes in <paramref name="dataDirectory"/>, or no-op
    /// clients when it is null or cannot be written (one warning each).
    /// </summary>
    public static void Configure(string? dataDirectory, Log log)
    {
        DataDirectory = dataDirectory;
        AppMetrica.Reset(JsonlOutbox.TryOpen(dataDirectory, "appmetrica.jsonl", "AppMetrica", log, Clock));
        AppsFlyer.Reset(JsonlOutbox.TryOpen(dataDirectory, "appsflyer.jsonl", "AppsFlyer", log, Clock));
    }
}

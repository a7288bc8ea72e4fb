namespace Nolt.Client.Integration.Sdk;

/// <summary>
/// The process-wide AppsFlyer client. On the desktop every call is a line of <c>analytics/appsflyer.jsonl</c>
/// (the developer key and app id only as fingerprints); without an outbox every call does nothing.
/// </summary>
public static class AppsFlyer
{
    private static readonly object Gate = new();
    private static JsonlOutbox? _outbox;

    public static bool IsStarted { get; private set; }

    /// <summary>True when calls reach an outbox.</summary>
    public static bool IsRecording => _outbox is not null;

    public static void InitSDK(string? devKey, string? appId, bool getConversionData)
    {
        if (_outbox?.Begin("init") is not { } w) return;
        w.WriteString("dev_key", Fingerprint.Of(devKey));
        w.WriteString("app_id", Fingerprint.Of(appId, "id"));
        w.WriteBoolean("get_conversion_data", getConversionData);
        _outbox.Commit();
    }

    public static void StartSDK()
    {
        IsStarted = true;
        if (_outbox?.Begin("start") is null) return;
        _outbox.Commit();
    }

    public static void SetMinTimeBetweenSessions(int seconds)
    {
        if (_outbox?.Begin("min_time_between_sessions") is not { } w) return;
        w.WriteNumber("seconds", seconds);
        _outbox.Commit();
    }

    /// <summary>An event with string values, kept in the order given.</summary>
    public static void SendEvent(string eventName, IEnumerable<KeyValuePair<string, string>> eventValues)
    {
        if (_outbox?.Begin("event") is not { } w) return;
        w.WriteString("name", eventName);
        w.WriteStartObject("values");
        foreach (KeyValuePair<string, string> v in eventValues) w.WriteString(v.Key, v.Value);
        w.WriteEndObject();
        _outbox.Commit();
    }

    internal static void Reset(JsonlOutbox? outbox)
    {
        lock (Gate)
        {
            _outbox?.Dispose();
            _outbox = outbox;
            IsStarted = false;
        }
    }
}

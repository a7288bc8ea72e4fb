/*
 * Turns AppMetrica calls into records of a JSONL outbox held in one static field.
 * SdkHost.Configure installs that outbox through Reset, and Instance then picks a facade on first
 * use: the desktop one when an outbox is there, the no-op one when it is null. The desktop facade
 * holds no state of its own, so its calls read the static outbox, open a record with Begin, write
 * the fields and end it with Commit.
 */
namespace Nolt.Client.Integration.Sdk;

/// <summary>
/// The process-wide AppMetrica client. On the desktop every call is a line of
/// <c>analytics/appmetrica.jsonl</c>; the API key appears only as its fingerprint.
/// </summary>
public static class AppMetrica
{
    /// <summary>
    /// Held while Instance makes the facade and while Reset swaps the outbox, so a facade is not
    /// chosen halfway through a swap.
    /// </summary>
    private static readonly object Gate = new();
    private static JsonlOutbox? _outbox;
    private static IAppMetrica? _instance;

    /// <summary>The plug-in's own facade, made on first use; drives the same client as every other facade.</summary>
    public static IAppMetrica Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            // The ??= repeats the null test under the lock, so two threads that both saw null end
            // up sharing one facade.
            lock (Gate) _instance ??= CreatePlatformFacade() ?? new AppMetricaNoOp();
            return _instance;
        }
    }

    /// <summary>A new facade bound to this platform's client, or null where there is none (no writable outbox).</summary>
    public static IAppMetrica? CreatePlatformFacade() => _outbox is null ? null : new DesktopFacade();

    /// <summary>True when calls reach an outbox.</summary>
    public static bool IsRecording => _outbox is not null;

    /// <summary>
    /// Closes the previous outbox before replacing it and clears the cached facade, because a no-op
    /// facade chosen while there was no outbox would otherwise stay in use after one is installed.
    /// </summary>
    internal static void Reset(JsonlOutbox? outbox)
    {
        lock (Gate)
        {
            _outbox?.Dispose();
            _outbox = outbox;
            _instance = null;
        }
    }

    private sealed class DesktopFacade : IAppMetrica
    {
        public void Activate(AppMetricaConfig config)
        {
            if (_outbox?.Begin("activate") is not { } w) return;
            w.WriteString("api_key", Fingerprint.Of(config.ApiKey));
            WriteOptional(w, "session_timeout", config.SessionTimeout);
            WriteOptional(w, "logs", config.Logs);
            WriteOptional(w, "handle_first_activation_as_update", config.HandleFirstActivationAsUpdate);
            WriteOptional(w, "statistics_sending", config.StatisticsSending);
            WriteOptional(w, "location_tracking", config.LocationTracking);
            if (config.AppVersion is not null) w.WriteString("app_version", config.AppVersion);
            WriteOptional(w, "crash_reporting", config.CrashReporting);
            WriteOptional(w, "installed_app_collecting", config.InstalledAppCollecting);
            WriteOptional(w, "child_directed", config.ChildDirected);
            _outbox.Commit();
        }

        public void SetUserProfileID(string? userProfileId)
        {
            if (_outbox?.Begin("user_profile_id") is not { } w) return;
            JsonlOutbox.WriteValue(w, "id", userProfileId);
            _outbox.Commit();
        }

        public void ResumeSession() => Mark("session_resume");

        public void PauseSession() => Mark("session_pause");

        public void ReportEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters)
        {
            if (_outbox?.Begin("event") is not { } w) return;
            w.WriteString("name", eventName);
            w.WriteStartObject("params");
            // Null parameters still leave an empty params object in the record, so a reader finds
            // the field either way.
            if (parameters is not null)
                foreach (KeyValuePair<string, object> p in parameters) JsonlOutbox.WriteValue(w, p.Key, p.Value);
            w.WriteEndObject();
            _outbox.Commit();
        }

        public void SendEventsBuffer() => Mark("send_buffer");

        public void ReportError(string groupIdentifier, string? condition, string? stackTrace)
        {
            if (_outbox?.Begin("error") is not { } w) return;
            JsonlOutbox.WriteValue(w, "group", groupIdentifier);
            JsonlOutbox.WriteValue(w, "condition", condition);
            JsonlOutbox.WriteValue(w, "stack_trace", stackTrace);
            _outbox.Commit();
        }

        /// <summary>
        /// Writes a record with no fields beyond the stamp and kind that Begin adds.
        /// </summary>
        private static void Mark(string kind)
        {
            if (_outbox?.Begin(kind) is null) return;
            _outbox.Commit();
        }

        private static void WriteOptional(System.Text.Json.Utf8JsonWriter w, string name, int? v)
        {
            if (v is { } x) w.WriteNumber(name, x);
        }

        /// <summary>
        /// Null leaves the field out, while false is written, so "not set" and "switched off" stay
        /// distinct.
        /// </summary>
        private static void WriteOptional(System.Text.Json.Utf8JsonWriter w, string name, bool? v)
        {
            if (v is { } x) w.WriteBoolean(name, x);
        }
    }
}

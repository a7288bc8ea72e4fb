/*
 * Serves as the client when AppMetrica.Instance finds no outbox to write to, so callers can report
 * without a null check and nothing is recorded.
 */
namespace Nolt.Client.Integration.Sdk;

/// <summary>Accepts every call and does nothing.</summary>
public sealed class AppMetricaNoOp : IAppMetrica
{
    public void Activate(AppMetricaConfig config) { }
    public void SetUserProfileID(string? userProfileId) { }
    public void ResumeSession() { }
    public void PauseSession() { }
    public void ReportEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters) { }
    public void SendEventsBuffer() { }
    public void ReportError(string groupIdentifier, string? condition, string? stackTrace) { }
}

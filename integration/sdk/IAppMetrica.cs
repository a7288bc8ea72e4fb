namespace Nolt.Client.Integration.Sdk;

/// <summary>The AppMetrica client's operations, as the integration uses them.</summary>
public interface IAppMetrica
{
    void Activate(AppMetricaConfig config);
    void SetUserProfileID(string? userProfileId);
    void ResumeSession();
    void PauseSession();

    /// <summary>An event with its parameters, kept in the order given.</summary>
    void ReportEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters);

    /// <summary>Hands the held events on now instead of on the client's own schedule.</summary>
    void SendEventsBuffer();

    void ReportError(string groupIdentifier, string? condition, string? stackTrace);
}

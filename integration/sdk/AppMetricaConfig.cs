namespace Nolt.Client.Integration.Sdk;

/// <summary>Activation values of the AppMetrica client; an unset (null) option is left to the client's default.</summary>
public sealed record AppMetricaConfig(string? ApiKey)
{
    public int? SessionTimeout { get; init; }
    public bool? Logs { get; init; }
    public bool? HandleFirstActivationAsUpdate { get; init; }
    public bool? StatisticsSending { get; init; }
    public bool? LocationTracking { get; init; }
    public string? AppVersion { get; init; }
    public bool? CrashReporting { get; init; }
    public bool? InstalledAppCollecting { get; init; }
    public bool? ChildDirected { get; init; }
}

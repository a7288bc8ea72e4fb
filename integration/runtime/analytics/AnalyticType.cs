namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>The outside analytics services a report is meant for; values combine as bits.</summary>
[Flags]
public enum AnalyticType
{
    None = 0,
    AppMetrica = 1,
    AppsFlyer = 2,
    All = 3,
}

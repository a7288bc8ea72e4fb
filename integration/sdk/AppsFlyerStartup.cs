using Sweepshot.Engine;

namespace Nolt.Client.Integration.Sdk;

/// <summary>The AppsFlyer client's start-up component: initialises and starts it on its first frame.</summary>
public sealed class AppsFlyerStartup : Component
{
    public string? devKey;
    public string? appID;
    public bool getConversionData;

    protected override void OnFirstFrame()
    {
        AppsFlyer.InitSDK(devKey, appID, getConversionData);
        AppsFlyer.StartSDK();
    }
}

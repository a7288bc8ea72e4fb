/*
 * Forwards purchases and custom events to the static AppsFlyer client as maps of text.
 * PaymentSucceed fills a fixed set of keys and formats the price with RevenueText, CustomEvent
 * converts the caller's values with ValueText, and both end in SendEvent. The other report methods
 * exist because the interface demands them and have empty bodies.
 */
using System.Globalization;
using Nolt.Client.Integration.Runtime.Settings;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>Sends purchases and custom events to AppsFlyer as string maps; every other report is ignored.</summary>
public sealed class AppsFlyerAdapter : Component, IAnalyticsAdapter
{
    /// <summary>
    /// AppsFlyer's predefined names for a purchase and its parameters. The service recognises them
    /// by their exact text, so a changed spelling would count as an ordinary custom name.
    /// </summary>
    public const string AF_PURCHASE = "af_purchase";
    public const string AF_CONTENT_ID = "af_content_id";
    public const string AF_CONTENT_TYPE = "af_content_type";
    public const string AF_REVENUE = "af_revenue";
    public const string AF_CURRENCY = "af_currency";
    public const string AF_QUANTITY = "af_quantity";

    public AnalyticType AnalyticType { get; } = AnalyticType.AppsFlyer;

    /// <summary>
    /// Runs in RunService before any report is delivered. The value is separate from the session
    /// timeout given to AppMetrica.
    /// </summary>
    public void Initialize(IntegrationSettings settings) => AppsFlyer.SetMinTimeBetweenSessions(settings.appsFlyerSessionTimeoutSec);

    public void PaymentSucceed(string inAppId, string currency, float price, string inAppType)
    {
        // The price ignores the device's number format: 4.99 becomes "4.99" even where the device
        // writes "4,99". The quantity is fixed at 1, so the revenue is that of a single item.
        var values = new OrderedDictionary<string, string>
        {
            [AF_CONTENT_ID] = inAppId,
            [AF_CONTENT_TYPE] = inAppType,
            [AF_REVENUE] = RevenueText(price),
            [AF_CURRENCY] = currency,
            [AF_QUANTITY] = "1",
        };
        AppsFlyer.SendEvent(AF_PURCHASE, values);
    }

    /// <summary>The caller's entries as text, in order; <paramref name="sendInstant"/> has no meaning here.</summary>
    /// <exception cref="ArgumentException">A value is absent; nothing is sent.</exception>
    public void CustomEvent(string eventName, IDictionary<string, object>? eventParams, bool sendInstant)
    {
        // Stays empty when eventParams is null, so the event still goes out by name alone.
        var values = new OrderedDictionary<string, string>();
        if (eventParams is not null)
        {
            foreach (KeyValuePair<string, object> entry in eventParams)
            {
                // Thrown while the map is still being built, ahead of SendEvent, so no event
                // leaves with only part of its values.
                if (entry.Value is null) throw new ArgumentException($"the value of '{entry.Key}' is absent", nameof(eventParams));
                // Unlike the purchase price, numbers here follow the device: 1.5 becomes "1,5"
                // under a culture with a decimal comma.
                values[entry.Key] = ValueText(entry.Value, CultureInfo.CurrentCulture);
            }
        }
        AppsFlyer.SendEvent(eventName, values);
    }

    /// <summary>A price as the service reads it, whatever the device's number format: general notation, a period, no grouping.</summary>
    public static string RevenueText(float price) => price.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>A value's own text: strings unchanged, booleans "True"/"False", numbers in the given (device) format.</summary>
    public static string ValueText(object value, IFormatProvider deviceFormat) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, deviceFormat),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>
    /// From here on a report chosen for AppsFlyer has been logged by AnalyticsService but ends
    /// without effect.
    /// </summary>
    public void VideoAdsAvailable(string adType, string placement, string result) { }
    public void VideoAdsStared(string adType, string placement, string result) { }
    public void VideoAdsWatch(string adType, string placement, string result, LevelInfo levelInfo) { }
    public void RateUs(string showReason, int rateResult) { }
    public void LevelStart(LevelInfo levelInfo, string gameMode) { }
    public void LevelFinish(LevelInfo levelInfo, string gameMode, string result, int time, int progress, int continueCount) { }
    public void StageStart(LevelInfo levelInfo, StageInfo stageInfo) { }
    public void StageFinish(LevelInfo levelInfo, StageInfo stageInfo, string result, int time, int progress, int continueCount) { }
    public void Tutorial(string stepName) { }
    public void Technical(string stepName, bool firstStart) { }
    public void LevelUp(int level) { }
    public void Errors(string type, string place, string errorName) { }
    public void SkinUnlock(string skinType, string skinName, string skinRarity, string unlockType) { }
    public void AbGroup(string eventName, string abGroupName) { }
}

using Nolt.Client.Integration.Runtime.Ads;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Sdk;
using Nolt.Client.Integration.Runtime.Settings;
using Nolt.Client.Integration.Runtime.Utils;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Subsystem;

/// <summary>The settings asset is not among the application's resources.</summary>
public sealed class IntegrationSettingsMissingException(string message) : Exception(message);

using Nolt.Client.Integration.Runtime.Ads;
using Nolt.Client.Integration.Runtime.Analytics;
using Nolt.Client.Integration.Runtime.Settings;
using Nolt.Client.Integration.Runtime.Utils;
using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Subsystem;

/// <summary>
/// The package's access point and bootstrap: made once per process before the first scene on a hidden
/// object kept across scenes; loads the settings asset and, when they ask for it, runs the services.
/// </summary>
public sealed class IntegrationSubsystem : Component
{
    public const string Version = "0.9.0";

    public const string ObjectName = "IntegrationSubsystem";

    public const string MissingSettingsMessage =
        "Integration Settings not created! Create it in context menu Tarvo/Integration/Integration Settings and put it to any Resources folder!";

    public static IntegrationSubsystem? Instance { get; private set; }

    /// <summary>The loaded settings asset; null until loaded (or when it is missing).</summary>
    public IntegrationSettings? Settings { get; private set; }

    public IAnalyticsService? AnalyticsService { get; private set; }

    public IAdsService? AdsService { get; private set; }

    public AdsAnalyticsService? adsAnalyticsService;

    /// <summary>The package's start-up hook: the host runs it once before the first scene.</summary>
    public static void Initialize(Scene scene)
    {
        // A process start: forget what an earlier start in this process (a test host) left behind.
        ResetProcessState();
        SdkHost.Configure(scene.App.DataDirectory, scene.Log);

        scene.Log.Info("[INTEGRATION] -> Initialize Integration Subsystem");
        SceneObject holder = scene.CreateObject(ObjectName);
        holder.Hidden = true;
        holder.KeepAcrossScenes = true;
        Instance = holder.AddComponent<IntegrationSubsystem>();
        try
        {
            Instance.Launch();
        }
        catch (Exception e) when (e is IntegrationSettingsMissingException or AssetException)
        {
            // The start-up stops here, but the game goes on without the package's services.
            scene.Log.Exception(e, "integration start-up");
        }
    }

    internal static void ResetProcessState()
    {
        Instance = null;
        InternetStatusService.ResetProcessState();
        AppMetricaExt.ResetProcessState();
    }

    private void Launch()
    {
        LoadSettings();
        if (Settings!.autoRun) Run();
    }

    private void LoadSettings()
    {
        Log.Info("[INTEGRATION] -> LoadSettings");
        IntegrationSettings? settings = Scene.Assets.Load(IntegrationSettings.AssetName, IntegrationSettingsJsonContext.Default.IntegrationSettings);
        Settings = settings ?? throw new IntegrationSettingsMissingException(MissingSettingsMessage);
    }

    /// <summary>The start-up sequence; the host calls it itself when <c>autoRun</c> is off.</summary>
    /// <exception cref="InvalidOperationException">The settings were never loaded.</exception>
    public void Run()
    {
        IntegrationSettings settings = Settings ?? throw new InvalidOperationException(MissingSettingsMessage);
        Log.Info("[INTEGRATION] -> Run");
        SceneObject.AddComponent<InternetStatusService>();
        AnalyticsService = SceneObject.AddComponent<AnalyticsService>();
        AdsService = SceneObject.AddComponent<AdsService>();
        adsAnalyticsService = new AdsAnalyticsService();
        adsAnalyticsService.Init();
        AdsService.RunService(settings);
        StartSequence(InitAnalyticWithDelay(AnalyticsService, settings));
    }

    // Starts the service this run made: a second run must not start the first run's service again.
    private static IEnumerator<Wait> InitAnalyticWithDelay(IAnalyticsService service, IntegrationSettings settings)
    {
        yield return Wait.Seconds(2f);
        service.RunService(settings);
    }
}

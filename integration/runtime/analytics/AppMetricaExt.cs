using Nolt.Client.Integration.Sdk;
using Sweepshot.Engine;

namespace Nolt.Client.Integration.Runtime.Analytics;

/// <summary>
/// Starts the AppMetrica client when created, follows the application's pause and resume with its
/// session and reports every uncaught exception to it. One per process: a later one removes itself.
/// </summary>
public sealed class AppMetricaExt : Component
{
    public const string VERSION = "3.7.0";

    public string? ApiKey;
    public bool ExceptionsReporting = true;
    public uint SessionTimeoutSec = 10;
    public bool LocationTracking = true;
    public bool Logs = true;
    public bool HandleFirstActivationAsUpdate;
    public bool StatisticsSending = true;

    private static bool _isInitialized;
    private bool _actualPauseStatus;
    private static IAppMetrica? _metrica;
    private static readonly object syncRoot = new();

    /// <summary>The process-wide facade of this component, made on first use.</summary>
    public static IAppMetrica Instance
    {
        get
        {
            if (_metrica is not null) return _metrica;
            lock (syncRoot)
            {
                // This platform's binding is the desktop outbox client; where it has none, the no-op facade.
                _metrica ??= AppMetrica.CreatePlatformFacade();
                _metrica ??= new AppMetricaNoOp();
            }
            return _metrica;
        }
    }

    /// <summary>A new process start forgets the activation of an earlier one (test hosts start several).</summary>
    internal static void ResetProcessState()
    {
        lock (syncRoot)
        {
            _isInitialized = false;
            _metrica = null;
        }
    }

    protected override void OnCreate()
    {
        if (_isInitialized)
        {
            Destroy(SceneObject);
            return;
        }
        _isInitialized = true;
        SetupMetrica();
    }

    protected override void OnFirstFrame() => Instance.ResumeSession();

    protected override void OnEnable()
    {
        if (ExceptionsReporting) Log.MessageReceived += HandleLog;
    }

    // Unsubscribing a handler that was never added is harmless, and a flag changed meanwhile cannot leak it.
    protected override void OnDisable() => Log.MessageReceived -= HandleLog;

    protected override void OnApplicationPaused(bool pauseStatus)
    {
        if (pauseStatus == _actualPauseStatus) return;
        _actualPauseStatus = pauseStatus;
        if (pauseStatus) Instance.PauseSession();
        else Instance.ResumeSession();
    }

    private void SetupMetrica()
    {
        var configuration = new AppMetricaConfig(ApiKey)
        {
            SessionTimeout = (int)Math.Min(SessionTimeoutSec, int.MaxValue),
            Logs = Logs,
            HandleFirstActivationAsUpdate = HandleFirstActivationAsUpdate,
            StatisticsSending = StatisticsSending,
            LocationTracking = LocationTracking,
        };
        Instance.Activate(configuration);
    }

    private void HandleLog(string condition, string stackTrace, LogLevel type)
    {
        if (type == LogLevel.Exception) Instance.ReportError(condition, condition, stackTrace);
    }
}

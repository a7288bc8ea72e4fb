namespace Nolt.Client.Ios.Idfa;

/// <summary>The tracking-consent facade; the platform's implementation is chosen on first use.</summary>
public static class AppTrackingTransparency
{
    public static readonly IAppTrackingTransparency appTracking = ResolveAppTrackingTransparency();

    public static void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow) =>
        appTracking.RequestTrackingAuthorization(callback, forceShow);

    /// <summary>The status as a task; already complete when the implementation answers at once.</summary>
    public static Task<TrackingAuthorizationStatus> RequestTrackingAuthorizationAsync(bool forceShow)
    {
        var completion = new TaskCompletionSource<TrackingAuthorizationStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            appTracking.RequestTrackingAuthorization(status => completion.TrySetResult(status), forceShow);
        }
        catch (Exception e)
        {
            completion.TrySetException(e);
        }
        return completion.Task;
    }

    // Only iOS asks the user; this system's platform answers at once.
    private static IAppTrackingTransparency ResolveAppTrackingTransparency() => new AppTrackingTransparencyDummy();
}

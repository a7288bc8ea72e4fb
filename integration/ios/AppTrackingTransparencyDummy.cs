namespace Nolt.Client.Ios.Idfa;

/// <summary>Where no consent is asked: answers <see cref="TrackingAuthorizationStatus.NotDetermined"/> at once.</summary>
public class AppTrackingTransparencyDummy : IAppTrackingTransparency
{
    public void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(TrackingAuthorizationStatus.NotDetermined);
    }
}

namespace Nolt.Client.Ios.Idfa;

public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

public delegate void TrackingAuthorizationDelegate(TrackingAuthorizationStatus status);

/// <summary>Asks the operating system for permission to track and hands the answer to a callback.</summary>
public interface IAppTrackingTransparency
{
    void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow);
}

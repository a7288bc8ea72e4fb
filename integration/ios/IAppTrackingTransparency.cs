namespace Nolt.Client.Ios.Idfa;

/// <summary>Asks the operating system for permission to track and hands the answer to a callback.</summary>
public interface IAppTrackingTransparency
{
    void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow);
}

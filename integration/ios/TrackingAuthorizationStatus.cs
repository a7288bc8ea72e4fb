/*
 * Lists the consent answers; text is matched against these exact names.
 */
namespace Nolt.Client.Ios.Idfa;

public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/*
 * Hands back the consent status, possibly before the requesting call returns.
 */
namespace Nolt.Client.Ios.Idfa;

public delegate void TrackingAuthorizationDelegate(TrackingAuthorizationStatus status);

using Sweepshot.Engine;

namespace Nolt.Client.Ios.Idfa;

/// <summary>Receives one status as text from the operating system's side, delivers it and removes its object.</summary>
public sealed class AppTrackingTransparencyBehaviour : Component
{
    private TrackingAuthorizationDelegate? _callback;

    public void SetCallback(TrackingAuthorizationDelegate callback) => _callback = callback;

    /// <exception cref="ArgumentNullException"><paramref name="status"/> or the callback is absent.</exception>
    /// <exception cref="ArgumentException"><paramref name="status"/> is no member name.</exception>
    public void OnTrackingAuthorizationStatusReceived(string? status)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(status);
            if (_callback is null) throw new ArgumentNullException(nameof(_callback));
            // Exact member names only: no numbers, no other casing, no combinations.
            if (!Enum.IsDefined(typeof(TrackingAuthorizationStatus), status))
                throw new ArgumentException($"'{status}' is not a tracking authorization status", nameof(status));
            var value = Enum.Parse<TrackingAuthorizationStatus>(status);
            _callback(value);
        }
        finally
        {
            Destroy(SceneObject);
        }
    }
}

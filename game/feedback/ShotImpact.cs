using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>
/// What a hit shows at the part struck: a burst of sparks, a short floating mark (the damage, or HEADSHOT for
/// the head), and a flinch of the part along the shot. Sits on the projectile; a shot marks only its first hit.
/// </summary>
public sealed class ShotImpact : Component, ICollisionHandler
{
    private const float FlinchSpeed = 2.5f;
    private bool _done;
    private RigidBody? _body;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    public void OnCollisionBegan(Collision c)
    {
        if (_done) return;
        if (c.OtherObject.CompareTag(Constants.TAG_GROUND))
        {
            _done = true;
            return;
        }
        if (c.OtherObject.GetComponent<BodyPart>() is not { } part) return;
        _done = true;
        bool head = part.Name.Contains("Head", StringComparison.Ordinal);
        Vector3 flight = -c.RelativeVelocity;
        if (_body is not null && _body.Velocity.LengthSquared() > flight.LengthSquared()) flight = _body.Velocity;
        Vector3 along = flight.LengthSquared() > 1e-6f ? Vector3.Normalize(flight) : Vector3.UnitX;
        Sparks.Burst(Scene, c.Point, along, head);
        FloatingMark.Show(Scene, c.Point, head ? FloatingMark.HeadshotText : "-" + part._bodyPartDamageValue.ToString(System.Globalization.CultureInfo.InvariantCulture), head);
        if (c.OtherBody is { IsKinematic: false } struck) struck.AddForce(along * (head ? FlinchSpeed * 1.6f : FlinchSpeed), ForceMode.VelocityChange);
    }
}

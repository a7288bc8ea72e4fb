namespace Sweepshot.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step.</summary>
    Force,

    /// <summary>An acceleration in m/s², applied over the next step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in N·s, added to the velocity at once (divided by the mass).</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, added at once whatever the mass.</summary>
    VelocityChange,
}

using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Sweepshot.Engine.Physics;

/// <summary>Whether the joint lets its body move along one axis of the joint frame.</summary>
public enum JointMotion { Locked, Free }

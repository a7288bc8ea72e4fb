namespace Sweepshot.Engine.Physics;

/// <summary>Whether the joint lets its body move along one axis of the joint frame.</summary>
public enum JointMotion { Locked, Free }

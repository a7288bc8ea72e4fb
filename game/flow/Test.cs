using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>Debug aid: pushes its own body toward world −X on its first frame.</summary>
public class Test : Component
{
    protected override void OnFirstFrame() =>
        GetComponent<RigidBody>()!.AddForce(new Vector3(-10f, 0f, 0f), ForceMode.VelocityChange);
}

using System.Numerics;
using Sweepshot.Engine;

/// <summary>The camera's first framing entry: follows the player's pelvis at a vertical offset, in physics steps.</summary>
public class SupportingElementTargetGroup : Component
{
    public Transform? Target;
    public float OffsetY;
    private Transform _transform = null!;
    private Vector3 _position;

    protected override void OnFirstFrame() => _transform = Transform;

    protected override void OnPhysicsStep()
    {
        if (Target is not null && Target.SceneObject.IsLive)
        {
            _position = Target.Position + new Vector3(0f, OffsetY, 0f);
            _transform.Position = _position;
        }
        else if (GameController.Controller?.ControllerLevel.Player is { IsLive: true } player)
        {
            Target = player.Pelvis.Transform;
        }
    }
}

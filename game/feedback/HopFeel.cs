using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// The hop between roofs looks like a jump: while the player is carried its legs tuck and its arms lift, and
/// on landing the whole fighter squashes a little and springs back. Only the look moves (the renderers'
/// deform); the ragdoll and its physics are left as the travel has them.
/// </summary>
public sealed class HopFeel : Component
{
    private const float TuckIn = 0.18f;
    private const float SquashSeconds = 0.28f;
    private const float SquashDepth = 0.14f;

    private Player? _player;
    private readonly List<Limb> _limbs = [];
    private readonly List<MeshRenderer> _all = [];
    private readonly Dictionary<Transform, Matrix4x4> _turned = new(ReferenceEqualityComparer.Instance);
    private float _tuck;
    private float _squash = -1f;
    private bool _wasCarried;

    // A bone turned about its joint, with the renderers it carries (itself and the bones below it).
    private sealed record Limb(Transform Bone, Transform? Parent, Vector3 Anchor, float Angle, MeshRenderer[] Renderers);

    /// <summary>How far the jump pose is in (0 standing, 1 tucked).</summary>
    public float Tuck => _tuck;

    /// <summary>The squash's vertical scale now (1 when none runs).</summary>
    public float SquashScale { get; private set; } = 1f;

    protected override void OnFrame()
    {
        GameController? controller = GameController.Controller;
        Player? player = controller is { IsLive: true } ? controller.ControllerLevel?.Player : null;
        if (player is not { IsLive: true })
        {
            _player = null;
            return;
        }
        if (!ReferenceEquals(player, _player)) Bind(player);
        bool carried = player.IsMoving && controller?.ControllerLevel?.CurrentLevel is { IsBetweenArenas: true };
        if (_wasCarried && !carried) _squash = 0f;
        _wasCarried = carried;

        float dt = Time.DeltaTime;
        _tuck = carried ? MathF.Min(1f, _tuck + dt / TuckIn) : MathF.Max(0f, _tuck - dt / TuckIn);
        SquashScale = 1f;
        if (_squash >= 0f)
        {
            _squash += dt;
            if (_squash >= SquashSeconds) _squash = -1f;
            else SquashScale = 1f - SquashDepth * MathF.Sin(MathF.PI * _squash / SquashSeconds);
        }
        Apply(player);
    }

    private void Bind(Player player)
    {
        _player = player;
        _limbs.Clear();
        _all.Clear();
        _tuck = 0f;
        _squash = -1f;
        Transform pelvis = player.Pelvis.Transform;
        foreach (MeshRenderer r in pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) _all.Add(r);
        if (player._weapon.GetComponent<MeshRenderer>() is { } gun) _all.Add(gun);
        // Facing +x: a turn about the fighter's z swings a limb forward and up.
        foreach (string side in new[] { "R", "L" })
        {
            AddLimb(pelvis, $"Base Human{side}Thigh", null, 55f);
            AddLimb(pelvis, $"Base Human{side}Calf", $"Base Human{side}Thigh", -95f);
            AddLimb(pelvis, $"Base Human{side}Upperarm", null, side == "R" ? 0f : 60f);
        }
    }

    private void AddLimb(Transform root, string name, string? parent, float angle)
    {
        Transform? bone = root.FindDeep(name);
        if (bone?.SceneObject.GetComponent<ConfigurableJoint>() is not { } joint) return;
        Transform? up = parent is null ? null : root.FindDeep(parent);
        MeshRenderer[] renderers = [.. bone.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)];
        _limbs.Add(new Limb(bone, up, joint.Anchor, angle, renderers));
    }


    private void Apply(Player player)
    {
        bool active = _tuck > 0f || SquashScale < 1f;
        if (!active)
        {
            foreach (MeshRenderer r in _all)
                if (r.IsLive) r.WorldDeform = null;
            return;
        }
        // The squash: about the feet, a little wider as it gets lower.
        Vector3 p = player.Pelvis.Transform.Position;
        var feet = new Vector3(p.X, p.Y - FighterBuilder.PelvisHeight, p.Z);
        float wide = 1f + (1f - SquashScale) * 0.5f;
        Matrix4x4 squash = Matrix4x4.CreateTranslation(-feet) * Matrix4x4.CreateScale(wide, SquashScale, wide) * Matrix4x4.CreateTranslation(feet);
        foreach (MeshRenderer r in _all)
            if (r.IsLive) r.WorldDeform = squash;
        if (_tuck <= 0f) return;
        Vector3 axis = Vector3.Normalize(player.Transform.TransformDirection(Vector3.UnitZ));
        float k = _tuck * _tuck * (3f - 2f * _tuck);
        Dictionary<Transform, Matrix4x4> turned = _turned;
        turned.Clear();
        foreach (Limb limb in _limbs)
        {
            Matrix4x4 above = limb.Parent is not null && turned.TryGetValue(limb.Parent, out Matrix4x4 pm) ? pm : Matrix4x4.Identity;
            // The joint where it is drawn once the limb above has turned.
            Vector3 pivot = Vector3.Transform(limb.Bone.TransformPoint(limb.Anchor), above);
            Matrix4x4 turn = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromAxisAngle(axis, limb.Angle * k * Geometry.DegToRad) * Matrix4x4.CreateTranslation(pivot);
            Matrix4x4 deform = above * turn;
            turned[limb.Bone] = deform;
            foreach (MeshRenderer r in limb.Renderers)
                if (r.IsLive) r.WorldDeform = deform * squash;
        }
    }
}

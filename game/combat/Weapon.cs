using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// The gun a fighter holds: placed every fight frame at hand distance from the shoulder toward the aim
/// point, fires projectiles with a short recoil, can take a skin's look and be dropped.
/// </summary>
public class Weapon : Component
{
    private const float RecoilDuration = 0.12f;
    private const float RecoilDistance = -0.3f;
    private const float RecoilAngle = -25f;

    internal Vector3 _shootingVector { get; private set; } = Vector3.UnitZ;
    internal Vector3 _startingRotation { get; private set; }
    public WeaponType WeaponType;
    internal Template<RigidBody> _projectile { get; private set; } = null!;
    internal float _projectileShootingForce { get; private set; } = 20f;
    internal Transform _shootingPosition { get; private set; } = null!;
    private float recoilPosition;
    private float recoilRotation;

    /// <summary>Current recoil offset along world x and turn about the weapon's own z (both 0 at rest).</summary>
    public (float Position, float Rotation) CurrentRecoil => (recoilPosition, recoilRotation);

    /// <summary>
    /// Wires the weapon to what its builder made: the shot's direction in the weapon's space (its length scales the
    /// force), the turn a shot starts with, the projectile, the force and the muzzle.
    /// </summary>
    internal void Init(Vector3 shootingVector, Vector3 startingRotation, Template<RigidBody> projectile, float shootingForce, Transform muzzle)
    {
        _shootingVector = shootingVector;
        _startingRotation = startingRotation;
        _projectile = projectile;
        _projectileShootingForce = shootingForce;
        _shootingPosition = muzzle;
    }

    public void SetStartPosition(Vector3 position, Vector3 rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = Geometry.Euler(rotation);
    }

    public void PositionWeapon(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Enemy enemy)
    {
        if (!Place(pointerWorldPosition, shoulderPosition, handDistance, enemy.PelvisTransform)) return;
        Transform.Rotate(_startingRotation);
        Transform.Rotate(new Vector3(0f, 0f, recoilRotation));
    }

    public void PositionWeapon(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Player player)
    {
        if (!Place(pointerWorldPosition, shoulderPosition, handDistance, player.PelvisTransform)) return;
        Transform.Rotate(new Vector3(0f, 90f, recoilRotation));
    }

    // False when the aim point lies on the shoulder: there is no line to aim along, so the weapon keeps its
    // last pose (turning it again would spin it by the extra turn every frame).
    private bool Place(Vector3 pointerWorldPosition, Transform shoulderPosition, float handDistance, Transform targetPelvis)
    {
        Vector3 p = targetPelvis.Position;
        Vector3 aim = p + Vector3.UnitY * (pointerWorldPosition.Y - p.Y);
        Vector3 s = shoulderPosition.Position;
        Vector3 d = aim - s;
        float length = d.Length();
        if (length <= 1e-6f) return false;
        Transform.Position = s + d * (handDistance / length) + new Vector3(recoilPosition, 0f, 0f);
        Transform.LookAt(aim);
        return true;
    }

    public void Shoot()
    {
        if (!GameController.Controller.IsGame) return;
        Quaternion rotation = Geometry.Euler(_shootingVector * 90f);
        RigidBody projectile = _projectile.Instantiate(Scene, _shootingPosition.Position, rotation);
        Vector3 v = Vector3.Transform(_shootingVector, Transform.Rotation);
        projectile.AddForce(v * _projectileShootingForce, ForceMode.VelocityChange);
        GameBoot.Stats.CountShot(this);
        StartSequence(Recoil());
        GameController.Controller.ControllerSound.PlayAudioShots();
    }

    public IEnumerator<Wait> Recoil()
    {
        float t = 0f;
        do
        {
            t += Time.DeltaTime;
            recoilPosition = Geometry.Lerp(0f, RecoilDistance, t / RecoilDuration);
            recoilRotation = Geometry.Lerp(0f, RecoilAngle, t / RecoilDuration);
            yield return Wait.Frame;
        }
        while (t < RecoilDuration);
        t = 0f;
        do
        {
            t += Time.DeltaTime;
            recoilPosition = Geometry.Lerp(RecoilDistance, 0f, t / RecoilDuration);
            recoilRotation = Geometry.Lerp(RecoilAngle, 0f, t / RecoilDuration);
            yield return Wait.Frame;
        }
        while (t < RecoilDuration);
    }

    public void ChangeMesh(Mesh mesh, List<Material> materials)
    {
        MeshFilter filter = GetComponent<MeshFilter>()!;
        if (filter.Mesh == mesh) return;
        filter.Mesh = mesh;
        GetComponent<MeshRenderer>()!.Materials = [.. materials];
    }

    public void DisableKinematic()
    {
        GetComponent<RigidBody>()!.IsKinematic = false;
        if (GetComponent<ConfigurableJoint>() is { } joint)
        {
            joint.ConnectedBody = null;
            Destroy(joint);
        }
    }
}

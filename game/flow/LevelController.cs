using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Loads levels (destroying the previous copy), starts their fights and keeps the camera's framing
/// group: supporting element, player's pelvis, current enemy's pelvis.
/// </summary>
public class LevelController : Component
{
    public Level? CurrentLevel;
    public PlayerUIInput PlayerUiInput = null!;
    public Player Player = null!;
    public Template<Player> PlayerPref = null!;
    public List<RigidBody> ListRigidbodyPlayer = [];
    public TargetGroup TargetGroup = null!;
    public AnimationCurve BetweenArenasCurveY = null!;
    public Transform FulcrumTransform = null!;
    public Transform SupportingElementTargetGroup = null!;
    private TargetGroup.Target[] _targets = new TargetGroup.Target[3];

    public float RadiusTargetGroup => Config.Instance.CamrigRadiusTargetGroup;

    private static List<Template<Level>> ListLevels => Config.Instance.ListLevels;

    /// <summary>The three framing entries last given to the group.</summary>
    public IReadOnlyList<TargetGroup.Target> Targets => _targets;

    public void LoadLevel(int lvlIndex)
    {
        if (CurrentLevel is { IsLive: true } old)
        {
            old.SetActive(false);
            Scene.Destroy(old.SceneObject);
        }
        // Shots belong to no level and live for seconds: left alone they would hit the fighters of the next one.
        foreach (Projectile shot in Scene.FindAll<Projectile>(includeInactive: true)) Scene.Destroy(shot.SceneObject);
        int i = lvlIndex % ListLevels.Count;
        CurrentLevel = ListLevels[i].Instantiate(Scene, Transform);
        CurrentLevel.Init(this);
        // The fighter is made anew at every load, so the bodies to settle after a travel are its own.
        ListRigidbodyPlayer = Player.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true);
    }

    public void StartGame()
    {
        CurrentLevel!.StartArena();
        Player.StartArena();
    }

    public void UpdateTargetGroup(Transform targetEnemy)
    {
        _targets =
        [
            new TargetGroup.Target(SupportingElementTargetGroup, 1f, Config.Instance.CamrigRadiusTargetGroup),
            new TargetGroup.Target(Player.Pelvis.Transform, 1f, Config.Instance.CamrigRadiusTargetGroup),
            new TargetGroup.Target(targetEnemy, 1f, Config.Instance.CamrigRadiusTargetGroup),
        ];
        TargetGroup.SetTargets(_targets);
        UpdateWeightTargetGroup(1f, 1f, 1f);
    }

    public void UpdateWeightTargetGroup(float weightSupporting, float weightPlayer, float weightEnemy)
    {
        _targets[0] = _targets[0] with { Weight = weightSupporting };
        _targets[1] = _targets[1] with { Weight = weightPlayer };
        _targets[2] = _targets[2] with { Weight = weightEnemy };
        TargetGroup.SetTargets(_targets);
    }
}

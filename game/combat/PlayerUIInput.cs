using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// Turns a tap into a shot of the player's weapon, beside the fighter's own rule: its own timer,
/// a first-shot delay, and no look at the alive or travelling flags.
/// </summary>
public class PlayerUIInput : Component
{
    private float _time;

    public float ShotTimer => _time;

    protected override void OnFirstFrame() => _time = Config.Instance.TimeDelayFirstPlayerShot;

    public void StartGame() => _time = Config.Instance.TimeDelayFirstPlayerShot;

    protected override void OnFrame()
    {
        GameController controller = GameController.Controller;
        if (controller.IsGame) _time -= Time.DeltaTime;
        if (Input.TouchCount == 0 || _time > 0f) return;
        if (Input.GetTouch(0).Phase != TouchPhase.Began) return;
        if (IsOnControl(Scene, Input.GetTouch(0))) return;
        controller.ControllerLevel.Player.Weapon.Shoot();
        _time = Config.Instance.TimeDelayingPlayerShot;
    }

    /// <summary>A tap on a button or toggle belongs to that control: it never also fires a shot.</summary>
    internal static bool IsOnControl(Scene scene, Touch touch) => EventSystem.Of(scene).HitTest(touch.Position) is not null;
}

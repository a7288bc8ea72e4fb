using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// A window of any shape from the portrait one to a wide monitor plays the same game: the camera frames
/// the fight as on the portrait screen, so the aim and every shot come out alike; the interface keeps to
/// the screen's edges.
/// </summary>
public class ScreenShapeTests
{
    private static GameHost OnScreen(int width, int height)
    {
        var host = new GameHost(seed: 5, screen: (width, height));
        return host;
    }

    /// <summary>
    /// For (0.5, 0.45) this gives (270, 432) at 540 by 960 and (640, 324) at 1280 by 720.
    /// </summary>
    private static Vector2 At(GameHost host, float x, float y) => new(host.Scene.Screen.Width * x, host.Scene.Screen.Height * y);

    private static string Play(int width, int height)
    {
        using GameHost host = OnScreen(width, height);
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f);
        host.Tap(At(host, 0.5f, 0.45f));
        Assert.True(host.Controller.IsGame);
        for (int i = 0; i < 12; i++)
        {
            host.Seconds(0.85f);
            host.Tap(At(host, 0.5f, 0.45f));
        }
        var parts = new List<string> { $"player {host.Player.CurrentHP}", $"enemy {host.CurrentEnemy.CurrentHP}", $"shots {host.Scene.FindAll<Projectile>().Count}" };
        // Once the level has ended the camera frames the winner beside the end card, which sits low in portrait and
        // at the side of a wide window: the fight is the same, its closing shot is not.
        bool ended = host.Controller.Ending != LevelEnding.None;
        foreach (SceneObject o in host.Scene.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is null && !(ended && (o.GetComponent<Camera>() is not null || o.GetComponent<CameraRig>() is not null)))
                parts.Add($"{o.Name} {o.Transform.Position.X:0.00000} {o.Transform.Position.Y:0.00000} {o.Transform.Position.Z:0.00000}");
        return string.Join("\n", parts);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(608, 1080)]
    public void Every_wider_shape_plays_the_portrait_game(int width, int height)
    {
        string portrait = Play(540, 960);
        Assert.Contains("shots", portrait);
        Assert.Equal(portrait, Play(width, height));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(768, 1365)]
    public void Every_control_of_every_panel_lies_wholly_on_the_screen(int width, int height)
    {
        using GameHost host = OnScreen(width, height);
        host.Step(2);
        UiController ui = host.Ui;
        var screen = new ScreenRect(0, 0, width, height);
        void Check(string panel)
        {
            host.Step();
            foreach (Selectable s in host.Scene.FindAll<Selectable>())
            {
                // Inactive controls and those scaled out of sight are not measured.
                if (!s.IsActiveAndEnabled || !s.SceneObject.GetComponent<RectTransform>()!.IsScaledVisible) continue;
                ScreenRect r = s.SceneObject.GetComponent<RectTransform>()!.Rect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{panel}: '{s.Name}' at {r} leaves {screen}");
            }
        }
        ui.ShowPanelMenu(0);
        ui.PanelMenu.OnToggleSetting();
        Check("menu with settings");
        ui.ShowPanelGame(0);
        Check("game");
        ui.ShowPanelWin(0);
        Check("win");
        ui.ShowPanelDefeat(0);
        // The defeat panel's button appears after a second; checked earlier, it would be skipped
        // as inactive and the check would pass without it.
        host.Seconds(1.1f);
        Check("defeat");
        ui.ShowPanelSkinWeapon();
        Check("shop");
        ui.PanelPause!.Open();
        Check("pause");
        ui.PanelPause.OnClickSettings();
        Check("pause settings");
    }
}

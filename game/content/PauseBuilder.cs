/*
 * Builds the pause overlay while the interface is assembled and leaves it hidden. UiBuilder.Build
 * calls BuildPause with the controller, and the finished panel is handed back through
 * ui.PanelPause, not returned. The panel holds two sibling containers, the column of buttons and
 * the settings card, and PanelPause gets a reference to both. Clicks and toggle changes are wired
 * straight to methods of PanelPause, so no game logic runs here.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

internal static partial class UiBuilder
{
    private static readonly Color QuietButton = Color.FromHex("#4A5468");

    /// <summary>The pause overlay, over every other panel, and the keys every screen shares.</summary>
    private static void BuildPause(Scene scene, Transform canvas, UiController ui)
    {
        // Added to the canvas and not to the panel, so hiding the panel below does not switch the
        // keys off with it.
        ScreenKeys keys = canvas.SceneObject.AddComponent<ScreenKeys>();
        keys.Ui = ui;

        SceneObject o = FullScreen(scene, "Panel Pause", canvas);
        Dim(o);
        // Dim must run first, since it adds the image fetched here; the shared dim colour is
        // replaced while its pointer blocking stays.
        o.GetComponent<Image>()!.Color = new Color(0.04f, 0.05f, 0.12f, 0.72f);
        PanelPause panel = o.AddComponent<PanelPause>();
        ui.PanelPause = panel;

        Label title = Caption(scene, o.Transform, "Paused", Centre, new Vector2(0f, 300f), 72f);
        title.Text = "PAUSED";

        SceneObject buttons = Rect(scene, "Container Buttons", o.Transform, Centre, Centre, new Vector2(0f, -20f), new Vector2(400f, 460f));
        // Loudest first: the way back into the fight, then the ways out; leaving the game is the quietest, set apart.
        panel.ButtonResume = RoundButton(scene, buttons.Transform, "Button Resume", "RESUME", Centre, new Vector2(0f, 186f), new Vector2(380f, 100f), Palette.ButtonGreen, 42f);
        // The gaps widen downward: Resume ends at 136 and this starts at 104 (32 apart), then come
        // 38 and 50 before the last button.
        panel.ButtonSettings = RoundButton(scene, buttons.Transform, "Button Settings", "SETTINGS", Centre, new Vector2(0f, 62f), new Vector2(340f, 84f), Palette.ButtonBlue, 34f);
        panel.ButtonQuitToMenu = RoundButton(scene, buttons.Transform, "Button Quit To Menu", "QUIT TO MENU", Centre, new Vector2(0f, -60f), new Vector2(340f, 84f), Palette.ButtonOrange, 32f);
        panel.ButtonQuitGame = RoundButton(scene, buttons.Transform, "Button Quit Game", "QUIT GAME", Centre, new Vector2(0f, -184f), new Vector2(260f, 64f), QuietButton, 26f);
        panel.ButtonResume.Clicked += panel.Resume;
        panel.ButtonSettings.Clicked += panel.OnClickSettings;
        panel.ButtonQuitToMenu.Clicked += panel.OnClickQuitToMenu;
        panel.ButtonQuitGame.Clicked += panel.OnClickQuitGame;
        panel.ContainerButtons = buttons;

        SceneObject settings = Rect(scene, "Container Settings", o.Transform, Centre, Centre, new Vector2(0f, -80f), new Vector2(440f, 680f));
        Image card = settings.AddComponent<Image>();
        card.Color = new Color(0.1f, 0.14f, 0.26f, 0.92f);
        card.CornerRadius = 28f;
        card.Outline = Color.White.WithAlpha(0.8f);
        // Titled and spaced as the menu's settings card, so the two read as the same screen.
        Label settingsTitle = Caption(scene, settings.Transform, "Settings Title", new Vector2(0.5f, 1f), new Vector2(0f, -56f), 44f);
        settingsTitle.Text = "SETTINGS";
        (panel.ToggleSounts, panel.ToggleVibro, _) = SettingsRows(scene, settings.Transform, 190f, 88f);
        panel.ToggleSounts.ValueChanged += _ => panel.OnToggleSounts();
        panel.ToggleVibro.ValueChanged += _ => panel.OnToggleVibro();
        panel.ButtonBack = RoundButton(scene, settings.Transform, "Button Back", "BACK", Centre, new Vector2(0f, -262f), new Vector2(300f, 96f), Palette.ButtonBlue, 38f);
        panel.ButtonBack.Clicked += panel.Back;
        panel.ContainerSettings = settings;
        // The card starts hidden and the buttons stay active, so showing the panel brings up the
        // buttons. The PAUSED title hangs on the panel itself and belongs to neither container.
        settings.SetActive(false);
        o.SetActive(false);
    }
}

/*
 * Builds the screen parts that guide the player, as trees of scene objects, and hands their
 * labels, images and groups to the components that will run them. BuildGuide is the entry for four
 * of them: it reads ui.PanelGame and ui.PanelMenu, so both must be set before the call, and the
 * menu must already hold a child named "Tap To Start", which the how-to looks up by name. The
 * finish card comes back through ui.PanelFinish. SettingsRows is a separate entry that fills a
 * card given by its caller and returns the controls the caller still has to connect.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

internal static partial class UiBuilder
{
    /// <summary>
    /// The dots are made once, before any level's arena count is known, so this is a fixed stock
    /// and not the number of arenas.
    /// </summary>
    private const int MaxArenaDots = 8;
    /// <summary>
    /// Shared by the switch rows and the volume row to keep them equal. A row spacing below 76
    /// would make neighbouring rows overlap.
    /// </summary>
    private const float SettingsRowHeight = 76f;

    /// <summary>What teaches and places the player: the first-fight hint, the fight's progress, the menu's how-to, the finish card.</summary>
    private static void BuildGuide(Scene scene, Transform canvas, UiController ui)
    {
        BuildHint(scene, ui.PanelGame.Transform);
        BuildProgress(scene, ui.PanelGame.Transform);
        BuildHowTo(scene, ui.PanelMenu.Transform);
        // The finish panel hangs from the canvas itself, so hiding the game or menu panel does not
        // hide it as a child.
        ui.PanelFinish = BuildFinish(scene, canvas);
    }

    // Low over the fight, between the fighters' feet and the screen's edge: read at a glance, over nothing that matters.
    private static void BuildHint(Scene scene, Transform panel)
    {
        SceneObject o = Rect(scene, "First Fight Hint", panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(480f, 170f));
        CanvasGroup group = o.AddComponent<CanvasGroup>();
        // Alpha 0 keeps the whole hint unseen until something raises it through hint.Group.
        group.Alpha = 0f;
        FirstFightHint hint = o.AddComponent<FirstFightHint>();
        hint.Group = group;

        SceneObject pill = Rect(scene, "Hint Line", o.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(470f, 72f));
        Image bg = pill.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.2f, 0.6f);
        bg.CornerRadius = 24f;
        Label line = pill.AddComponent<Label>();
        line.Text = "Fire when your aim line\ncrosses the enemy's head";
        line.FontSize = 26f;
        line.Bold = true;
        line.Outline = Palette.CaptionOutline;

        SceneObject flareObject = Rect(scene, "Hint Click Now", o.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(480f, 76f));
        // The flare has a group of its own inside the hint's, so its alpha can change while the
        // hint line beside it stays as it is.
        hint.Flare = flareObject.AddComponent<CanvasGroup>();
        hint.Flare.Alpha = 0f;
        Label flare = Caption(scene, flareObject.Transform, "Text", Centre, Vector2.Zero, 58f);
        flare.Text = "CLICK NOW!";
        flare.Color = Color.FromHex("#FFE27A");
    }

    // Under the level caption: the level's name, its place and the arena dots; the balance in a corner.
    private static void BuildProgress(Scene scene, Transform panel)
    {
        SceneObject o = FullScreen(scene, "Fight Progress", panel);
        FightProgress progress = o.AddComponent<FightProgress>();
        progress.TextName = Caption(scene, o.Transform, "Level Name", new Vector2(0.5f, 1f), new Vector2(0f, -128f), 28f);
        progress.TextPlace = Caption(scene, o.Transform, "Level Place", new Vector2(0.5f, 1f), new Vector2(0f, -164f), 24f);
        progress.TextPlace.Color = Color.White.WithAlpha(0.92f);
        SceneObject dots = Rect(scene, "Arena Dots", o.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -198f), new Vector2(260f, 24f));
        for (int i = 0; i < MaxArenaDots; i++)
        {
            // All the dots start on the same spot, the middle of the strip. Nothing here spaces
            // them or matches them to a level, so that falls to whatever uses progress.Dots.
            SceneObject dot = Rect(scene, "Dot", dots.Transform, Centre, Centre, Vector2.Zero, new Vector2(18f, 18f));
            Image image = dot.AddComponent<Image>();
            // Half of the 18-unit side, which turns the square into a circle; change the two
            // together.
            image.CornerRadius = 9f;
            image.Outline = Palette.CaptionOutline;
            image.OutlineWidth = 2f;
            progress.Dots.Add(image);
        }
        // The top row holds the menu button and the caption: the coins sit in the bottom-left corner, clear of both and of the hint.
        progress.TextBalance = Balance(scene, o.Transform, Vector2.Zero, Vector2.Zero);
        // Balance returns the number's label, while the thing to move is the pill around it. This
        // relies on the label being a direct child of the pill; an extra object between them would
        // be moved instead.
        RectTransform pill = progress.TextBalance.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        // With the pivot on the left edge, the x of 20 below is the gap to the screen's edge
        // whatever the pill's width; a centred pivot would push part of a wide pill off the
        // screen.
        pill.Pivot = new Vector2(0f, 0.5f);
        pill.AnchoredPosition = new Vector2(20f, 50f);
    }

    // The how-to, for the desktop and the touch screen alike, under the menu's start line.
    private static void BuildHowTo(Scene scene, Transform menu)
    {
        // Under the tap-anywhere area, which is drawn first: the settings card and its dim then cover it.
        Transform tapArea = menu.Find("Tap To Start")!;
        Label howTo = Caption(scene, tapArea, "How To Play", new Vector2(0.5f, 0f), new Vector2(0f, 226f), 26f);
        howTo.Text = "Click, tap or press Space to fire\nwhen your aim line crosses the head";
        howTo.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(520f, 80f);
        Label round = Caption(scene, tapArea, "Round Caption", new Vector2(0.5f, 1f), new Vector2(0f, -214f), 34f);
        round.Color = Color.FromHex("#FFE27A");
        // No text is set here: the label is handed to the RoundCaption placed on the same object.
        round.SceneObject.AddComponent<RoundCaption>().Text = round;
    }

    private static PanelFinish BuildFinish(Scene scene, Transform canvas)
    {
        SceneObject o = FullScreen(scene, "Panel Finish", canvas);
        // The dim comes before the card so that the card is drawn over it.
        Dim(o);
        PanelFinish panel = o.AddComponent<PanelFinish>();
        SceneObject card = Card(scene, o.Transform, "Finish Card", new Vector2(0f, 20f), new Vector2(470f, 660f), Palette.CardWin, Palette.Coin);
        Label star = Caption(scene, card.Transform, "Stars", new Vector2(0.5f, 1f), new Vector2(0f, -70f), 56f);
        star.Text = "\u2605 \u2605 \u2605";
        star.Color = Palette.Coin;
        Label headline = Caption(scene, card.Transform, "Finish Headline", new Vector2(0.5f, 1f), new Vector2(0f, -150f), 58f);
        headline.Text = "FINISH LINE!";
        headline.Color = Color.FromHex("#FFE27A");
        panel.TextTitle = Caption(scene, card.Transform, "Finish Title", new Vector2(0.5f, 1f), new Vector2(0f, -222f), 32f);
        panel.TextTitle.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(440f, 44f);

        // The card is 660 high, so its centre lies 330 from either end. With centred pivots this
        // box covers y from 55 to -75, the thanks below cover -90 to -170, and the button's top is
        // at -198. A taller box or text soon eats those gaps.
        SceneObject coins = Rect(scene, "Coins Card", card.Transform, Centre, Centre, new Vector2(0f, -10f), new Vector2(380f, 130f));
        Image coinsBg = coins.AddComponent<Image>();
        coinsBg.Color = Palette.CardInset;
        coinsBg.CornerRadius = 26f;
        Label coinsLabel = Caption(scene, coins.Transform, "Coins Label", new Vector2(0.5f, 1f), new Vector2(0f, -28f), 24f);
        coinsLabel.Text = "Coins gathered";
        panel.TextBalance = Balance(scene, coins.Transform, Centre, new Vector2(0f, -18f));

        Label thanks = Caption(scene, card.Transform, "Thanks", Centre, new Vector2(0f, -130f), 26f);
        thanks.Text = "Thank you for playing!\nNow the levels start again.";
        thanks.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(440f, 80f);
        panel.ButtonContinue = RoundButton(scene, card.Transform, "Button Continue", "PLAY ROUND 2", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 104f), Palette.ButtonGreen, 38f);
        // Finds the label the button was built with, so the panel can change the caption later.
        panel.TextButton = panel.ButtonContinue.SceneObject.GetComponentInChildren<Label>()!;
        panel.ButtonContinue.Clicked += panel.OnClickContinue;
        // Switched off last, once built and connected; it stays hidden until something activates
        // it.
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The rows of a settings card from <paramref name="top"/> down: sound, volume, vibration, fullscreen, hints.
    /// Returns the sound and vibration switches (the panel's own) and the component that runs the others.
    /// </summary>
    private static (Toggle Sounds, Toggle Vibro, SettingsExtras Extras) SettingsRows(Scene scene, Transform card, float top, float spacing)
    {
        // Each row sits a whole number of spacings below top: with top 150 and spacing 84 they
        // land at 150, 66, -18, -102 and -186. A row put in between means raising the multiplier
        // of those after it.
        Toggle sounds = Row(Checkbox(scene, card, "Toggle Sounds", "Sound", new Vector2(0f, top)));
        SettingsExtras extras = card.SceneObject.AddComponent<SettingsExtras>();
        (extras.SliderVolume, extras.TextVolume) = VolumeRow(scene, card, new Vector2(0f, top - spacing));
        Toggle vibro = Row(Checkbox(scene, card, "Toggle Vibro", "Vibration", new Vector2(0f, top - 2 * spacing)));
        extras.ToggleFullscreen = Row(Checkbox(scene, card, "Toggle Fullscreen", "Fullscreen", new Vector2(0f, top - 3 * spacing)));
        extras.ToggleHints = Row(Checkbox(scene, card, "Toggle Hints", "Hints", new Vector2(0f, top - 4 * spacing)));
        // Comes after the slider, its number and both switches are assigned; a new control for
        // extras must be set above this call.
        extras.Wire();
        return (sounds, vibro, extras);
    }

    private static Toggle Row(Toggle toggle)
    {
        // Overrides the size Checkbox gave, to match the volume row's 380 width.
        toggle.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(380f, SettingsRowHeight);
        return toggle;
    }

    // A settings row with a slider on the right: the track, its fill, and a knob that shows the number.
    private static (Slider Slider, Label Value) VolumeRow(Scene scene, Transform parent, Vector2 position)
    {
        SceneObject row = Rect(scene, "Slider Volume", parent, Centre, Centre, position, new Vector2(380f, SettingsRowHeight));
        Image rowBg = row.AddComponent<Image>();
        rowBg.Color = Palette.CardInset;
        rowBg.CornerRadius = 24f;
        // With centred pivots the label spans 15 to 165 and the slider's area 172 to 372 of the
        // row's 380, so neither can widen much.
        SceneObject labelObject = Rect(scene, "Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(150f, 60f));
        Label label = labelObject.AddComponent<Label>();
        label.Text = "Volume";
        label.FontSize = 32f;
        label.Bold = true;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Outline = Palette.CaptionOutline;

        // The whole row is the control, as the switches' rows are, so the arrows meet it in line with them.
        Slider slider = row.AddComponent<Slider>();
        slider.Step = 0.1f;
        slider.PressedTint = Color.White;
        SceneObject sliderObject = Rect(scene, "Slider Track", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-108f, 0f), new Vector2(200f, 62f));

        SceneObject track = scene.CreateObject("Track", sliderObject.Transform);
        RectTransform trackRect = track.AddComponent<RectTransform>();
        trackRect.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        // The anchors stretch the track across its parent, so a negative width is an inset: 200 -
        // 56 = 144. That leaves 28 on each side, half the knob's width, and the knob stays inside
        // the area at both ends.
        trackRect.SizeDelta = new Vector2(-56f, 14f);
        Image trackBg = track.AddComponent<Image>();
        trackBg.Color = Color.FromHex("#5B6478");
        trackBg.CornerRadius = 7f;
        SceneObject fill = scene.CreateObject("Fill", track.Transform);
        RectTransform fillRect = fill.AddComponent<RectTransform>();
        fillRect.Stretch();
        Image fillBg = fill.AddComponent<Image>();
        fillBg.Color = Palette.ButtonGreen;
        fillBg.CornerRadius = 7f;
        // A child of the track, not of the fill, so resizing the fill cannot distort it, and made
        // after the fill so it is drawn on top.
        SceneObject knob = Rect(scene, "Knob", track.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(56f, 40f));
        Image knobBg = knob.AddComponent<Image>();
        knobBg.Color = Color.White;
        knobBg.CornerRadius = 20f;
        Label value = knob.AddComponent<Label>();
        value.FontSize = 20f;
        value.Bold = true;
        value.Color = Color.FromHex("#1A2444");
        // The area is the inner track the knob is anchored to, not the whole row, so both share
        // the same ends.
        slider.Area = trackRect;
        slider.Fill = fillRect;
        slider.Handle = knob.GetComponent<RectTransform>()!;
        return (slider, value);
    }
}

/*
 * Builds the interface in code: one canvas with a UiController, two health bars and the panels,
 * with their events wired to the panel components. Build is the entry point; it calls one method
 * per panel and stores the results in the controller. Those methods compose shared pieces (Card,
 * Caption, RoundButton, Balance, Coin), which in turn rest on Rect for a placed box and FullScreen
 * for a stretched one. Order of creation matters, as later siblings lie over earlier ones. The
 * panels made here are left inactive, to be shown by other code.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>
/// The screens, laid out in reference pixels of the 540 × 960 portrait canvas: big rounded buttons,
/// outlined captions, the balance with a coin, and the two floating health bars.
/// </summary>
internal static partial class UiBuilder
{
    /// <summary>
    /// Serves as an anchor, so positions given with it are offsets from the middle of the parent,
    /// with y pointing up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The portrait screen the interface is laid out for.</summary>
    public static readonly Vector2 ReferenceSize = new(540f, 960f);

    /// <summary>
    /// Creates a new canvas on each call and returns its controller with the references filled in.
    /// BuildPause stores its own panel in the controller, which is why its call below has no
    /// assignment.
    /// </summary>
    public static UiController Build(Scene scene)
    {
        SceneObject canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>().ReferenceSize = ReferenceSize;
        UiController ui = canvasObject.AddComponent<UiController>();

        // The bars are made before the panels so that the panels lie over them. Moving these calls
        // down would draw health bars across the menu and the end cards.
        ui.StatusBarPlayer = StatusBar(scene, canvasObject.Transform, "Status Bar Player", Color.FromHex("#3DDC84"));
        ui.StatusBarEnemy = StatusBar(scene, canvasObject.Transform, "Status Bar Enemy", Color.FromHex("#FF5A4E"));
        ui.PanelGame = PanelGame(scene, canvasObject.Transform);
        ui.PanelMenu = PanelMenu(scene, canvasObject.Transform);
        ui.PanelWin = PanelWin(scene, canvasObject.Transform);
        ui.PanelDefeat = PanelDefeat(scene, canvasObject.Transform);
        SkinShopBuilder.Build(scene, canvasObject.Transform, ui);
        BuildPause(scene, canvasObject.Transform, ui);
        BuildGuide(scene, canvasObject.Transform, ui);
        return ui;
    }

    // ---- panels ----

    private static PanelGame PanelGame(Scene scene, Transform canvas)
    {
        // The panel gets no image of its own, unlike the menu's tap area and the end panels, so
        // nothing here covers the whole fight with a pointer target.
        SceneObject o = FullScreen(scene, "Panel Game", canvas);
        PanelGame panel = o.AddComponent<PanelGame>();
        // Beside the menu button, not under it: a long level number ("Level 1234") still clears its edge.
        panel.TextLevel = Caption(scene, o.Transform, "Level Caption", new Vector2(0.5f, 1f), new Vector2(48f, -78f), 46f);
        // On a 540 wide canvas the button spans x 20 to 160, while the level caption is centred at
        // 270 + 48 = 318. That leaves 158 pixels for the left half of the text.
        Button menu = RoundButton(scene, o.Transform, "Button Menu", "MENU", new Vector2(0f, 1f), new Vector2(90f, -78f), new Vector2(140f, 70f), Palette.ButtonBlue, 26f);
        menu.Clicked += panel.OnClickButtonMenu;
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the menu from back to front: the tap area first, then captions and buttons, then the
    /// settings layer over them all. Keep that order, or the full screen tap area would cover the
    /// buttons.
    /// </summary>
    private static PanelMenu PanelMenu(Scene scene, Transform canvas)
    {
        SceneObject o = FullScreen(scene, "Panel Menu", canvas);
        PanelMenu panel = o.AddComponent<PanelMenu>();

        // The whole screen starts the fight; the other buttons sit on top of it.
        SceneObject tapArea = FullScreen(scene, "Tap To Start", o.Transform);
        // A transparent image gives the button a surface as large as the screen without hiding the
        // scene behind it.
        tapArea.AddComponent<Image>().Color = Color.Clear;
        Button tap = tapArea.AddComponent<Button>();
        // Equal tints keep the invisible area from flashing over the whole screen when it is
        // pressed.
        tap.NormalTint = Color.White;
        tap.PressedTint = Color.White;
        tap.Navigable = false;
        tap.Clicked += panel.OnClickTapToStart;

        panel.TextLevel = Caption(scene, o.Transform, "Level Caption", new Vector2(0.5f, 1f), new Vector2(0f, -150f), 64f);
        panel.TextBalance = Balance(scene, o.Transform, new Vector2(1f, 1f), new Vector2(-120f, -60f));

        Label tapLabel = Caption(scene, o.Transform, "Tap To Start Label", new Vector2(0.5f, 0f), new Vector2(0f, 300f), 46f);
        tapLabel.Text = "TAP TO START";
        ShimmeringColors shimmer = tapLabel.SceneObject.AddComponent<ShimmeringColors>();
        shimmer.Target = tapLabel;
        shimmer.ColorOne = Color.White;
        shimmer.ColorTwo = Color.FromHex("#FFE27A");
        // The curve climbs from 0 to 1 in 0.6 seconds and is back at 0 after 1.2. Its first and
        // last values match, so the loop has no jump: 1.8 seconds reads the same as 0.6.
        shimmer.ColorCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 1f), new Keyframe(1.2f, 0f)) { PostWrap = WrapMode.Loop };

        Button skins = RoundButton(scene, o.Transform, "Button Skins", "SKINS", new Vector2(0f, 0f), new Vector2(120f, 110f), new Vector2(190f, 90f), Palette.ButtonOrange, 32f);
        skins.Clicked += panel.OnClickSkinWeapon;
        Button settings = RoundButton(scene, o.Transform, "Button Settings", "SETTINGS", new Vector2(1f, 0f), new Vector2(-120f, 110f), new Vector2(190f, 90f), Palette.ButtonBlue, 28f);
        settings.Clicked += panel.OnToggleSetting;

        // Settings: a card in the middle of the dimmed menu, with its title, a close button and two rows whose
        // whole width (label and switch) is the hit target.
        SceneObject sub = FullScreen(scene, "Panel Setting", o.Transform);
        Dim(sub);
        // A tap beside the card closes it, as the close button does.
        Button outside = sub.AddComponent<Button>();
        outside.NormalTint = Color.White;
        outside.PressedTint = Color.White;
        // The backdrop, the close button and the menu's settings button share this one handler, so
        // it has to work both for opening and for closing.
        outside.Clicked += panel.OnToggleSetting;
        panel.PanelSetting = sub.GetComponent<RectTransform>()!;
        // Created after the backdrop and blocking the pointer, the card covers the middle of the
        // closing area, so a tap on its empty parts is not a tap beside it.
        SceneObject card = Card(scene, sub.Transform, "Settings Card", new Vector2(0f, 40f), new Vector2(440f, 600f), Palette.CardSettings, Color.White.WithAlpha(0.8f));
        Label title = Caption(scene, card.Transform, "Settings Title", new Vector2(0.5f, 1f), new Vector2(0f, -56f), 44f);
        title.Text = "SETTINGS";
        // Centred 46 pixels in from the card's corner and 64 wide, it keeps 14 pixels clear of
        // both edges.
        Button close = RoundButton(scene, card.Transform, "Button Close", "X", new Vector2(1f, 1f), new Vector2(-46f, -46f), new Vector2(64f, 64f), Palette.ButtonRed, 30f);
        close.Clicked += panel.OnToggleSetting;
        (panel.ToggleSounts, panel.ToggleVibro, _) = SettingsRows(scene, card.Transform, 150f, 88f);
        // The new value passed by the event is dropped, as the handler takes no argument. Both
        // toggles must already be stored in the panel when it runs.
        panel.ToggleSounts.ValueChanged += _ => panel.OnToggleSounts();
        panel.ToggleVibro.ValueChanged += _ => panel.OnToggleVibro();
        o.SetActive(false);
        return panel;
    }

    /// <summary>The end cards' sizes in reference pixels; the camera frames the fighters beside or above them.</summary>
    public static readonly Vector2 WinCardSize = new(460f, 480f);
    public static readonly Vector2 DefeatCardSize = new(460f, 400f);

    /// <summary>
    /// Only fixed texts are written here. The level, reward and balance labels are handed to the
    /// panel empty, to be filled when the result is known.
    /// </summary>
    private static PanelWin PanelWin(Scene scene, Transform canvas)
    {
        SceneObject o = FullScreen(scene, "Panel Win", canvas);
        Shield(o);
        PanelWin panel = o.AddComponent<PanelWin>();
        // One solid card, read top to bottom: the level, the headline, the reward, the balance, then the way on.
        // It stands low (or at the side) so the winner stays in view above (or beside) it.
        SceneObject card = Card(scene, o.Transform, "Win Card", Vector2.Zero, WinCardSize, Palette.CardWin, Palette.Coin);
        // The card is created in the centre; the layout component receives it here and decides
        // where it stands.
        o.AddComponent<EndCardLayout>().Card = card.GetComponent<RectTransform>()!;
        panel.TextLevel = Caption(scene, card.Transform, "Level Caption", new Vector2(0.5f, 1f), new Vector2(0f, -48f), 42f);
        Label done = Caption(scene, card.Transform, "Completed", new Vector2(0.5f, 1f), new Vector2(0f, -116f), 62f);
        done.Text = "COMPLETED!";
        done.Color = Color.FromHex("#FFE27A");
        // Measured from the card's centre, this inset spans y -87 to 63 and the NEXT button -220
        // to -120, so 33 pixels part them. Check both when changing the card's height.
        SceneObject reward = Rect(scene, "Reward Card", card.Transform, Centre, Centre, new Vector2(0f, -12f), new Vector2(380f, 150f));
        Image rewardBg = reward.AddComponent<Image>();
        rewardBg.Color = Palette.CardInset;
        rewardBg.CornerRadius = 26f;
        // The reward and its coin as one line: the number ends just before the coin.
        Label rewardText = Caption(scene, reward.Transform, "Reward", Centre, new Vector2(-40f, 30f), 56f);
        rewardText.Alignment = TextAlignment.MiddleRight;
        // Caption makes a box 500 wide, whose right edge would fall at 210, beyond the coin. At
        // 240 wide and centred on -40 it ends at 80, and the coin starts at 116 - 22 = 94, so 14
        // pixels remain between them.
        rewardText.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(240f, 72f);
        rewardText.Color = Palette.Coin;
        panel.TextReward = rewardText;
        Coin(scene, reward.Transform, Centre, new Vector2(116f, 30f), 44f);
        // Anchored in the centre, so Balance leaves the pivot alone and the pill stays centred
        // under the reward.
        panel.TextBalance = Balance(scene, reward.Transform, Centre, new Vector2(0f, -38f));
        Button next = RoundButton(scene, card.Transform, "Button Next", "NEXT", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 100f), Palette.ButtonGreen, 46f);
        next.Clicked += panel.OnClickButtonNext;
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Keeps the level caption on the panel and puts the card in a container of its own, so the two
    /// can be shown at different times.
    /// </summary>
    private static PanelDefeat PanelDefeat(Scene scene, Transform canvas)
    {
        SceneObject o = FullScreen(scene, "Panel Defeat", canvas);
        Shield(o);
        PanelDefeat panel = o.AddComponent<PanelDefeat>();
        panel.TextLevel = Caption(scene, o.Transform, "Level Caption", new Vector2(0.5f, 1f), new Vector2(0f, -78f), 52f);
        SceneObject all = FullScreen(scene, "Container All", o.Transform);
        // Low (or at the side), as the win card: the fallen fighter stays in view.
        SceneObject card = Card(scene, all.Transform, "Defeat Card", Vector2.Zero, DefeatCardSize, Palette.CardDefeat, Color.FromHex("#FF7A6E"));
        // The layout sits on the container, not on the panel as in the win screen, so it is
        // inactive for as long as the container is.
        all.AddComponent<EndCardLayout>().Card = card.GetComponent<RectTransform>()!;
        Label lost = Caption(scene, card.Transform, "Defeat", new Vector2(0.5f, 1f), new Vector2(0f, -76f), 68f);
        lost.Text = "DEFEATED";
        lost.Color = Color.FromHex("#FF7A6E");
        Label hint = Caption(scene, card.Transform, "Hint", Centre, new Vector2(0f, 14f), 30f);
        hint.Text = "Time your shot and try again";
        Button restart = RoundButton(scene, card.Transform, "Button Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0f, 78f), new Vector2(320f, 100f), Palette.ButtonRed, 44f);
        restart.Clicked += panel.OnClickButtonRestart;
        panel.ContainerAll = all;
        // Two levels are switched off. Activating the panel alone brings the level caption and the
        // tap shield; the card appears only once ContainerAll is activated too.
        all.SetActive(false);
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes a centred, outlined box whose image blocks the pointer, so taps on its bare parts do
    /// not fall through to what lies behind. Callers hang their content on the returned object.
    /// </summary>
    private static SceneObject Card(Scene scene, Transform parent, string name, Vector2 position, Vector2 size, Color fill, Color outline)
    {
        SceneObject card = Rect(scene, name, parent, Centre, Centre, position, size);
        Image bg = card.AddComponent<Image>();
        bg.Color = fill;
        bg.CornerRadius = 36f;
        bg.Outline = outline;
        bg.BlocksPointer = true;
        return card;
    }

    private static StatusBar StatusBar(Scene scene, Transform canvas, string name, Color fill)
    {
        // Parked far outside the lower left corner, so the bar is out of sight until something
        // gives it a place.
        SceneObject root = Rect(scene, name, canvas, Vector2.Zero, Vector2.Zero, new Vector2(-500f, -500f), new Vector2(170f, 56f));
        // With the pivot at the bottom middle, the bar's position names the point it stands on,
        // and the bar rises above that point.
        root.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        StatusBar bar = root.AddComponent<StatusBar>();
        root.AddComponent<CanvasGroup>();
        bar.StatusBarTransform = root.Transform;

        SceneObject nameObject = Rect(scene, "Name", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(170f, 26f));
        Label label = nameObject.AddComponent<Label>();
        label.FontSize = 22f;
        label.Bold = true;
        label.Outline = Palette.CaptionOutline;
        bar.TextName = label;

        SceneObject frame = Rect(scene, "Frame", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(150f, 22f));
        Image frameImage = frame.AddComponent<Image>();
        frameImage.Color = new Color(0.08f, 0.09f, 0.14f, 0.85f);
        frameImage.CornerRadius = 11f;
        // The mask is 8 pixels smaller than the frame each way, which leaves a dark border of 4
        // pixels all round.
        SceneObject area = Rect(scene, "Health Mask", frame.Transform, Centre, Centre, Vector2.Zero, new Vector2(142f, 14f));
        bar.RectHealthMask = area.GetComponent<RectTransform>()!;
        bar.HealthMask = area.AddComponent<RectMask>();
        SceneObject fillObject = scene.CreateObject("Fill", area.Transform);
        // The fill has no size of its own: it stretches to the mask, and the mask is what the
        // status bar is given to work with.
        fillObject.AddComponent<RectTransform>().Stretch();
        Image fillImage = fillObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = 7f;
        return bar;
    }

    // ---- pieces ----

    internal static SceneObject Rect(Scene scene, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        // Position is the offset from the anchor. The calls here pass the same point as both
        // anchors, so size is the box's real size; use FullScreen for a box that follows its
        // parent.
        SceneObject o = scene.CreateObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Fills its parent, which need not be the screen: RoundButton uses it for its text. It adds no
    /// image, so the object is invisible until the caller gives it something to draw.
    /// </summary>
    internal static SceneObject FullScreen(Scene scene, string name, Transform parent)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    // The end panels take every tap off the scene but leave it undimmed: the fighters are the picture there.
    private static void Shield(SceneObject o)
    {
        Image shield = o.AddComponent<Image>();
        shield.Color = Color.Clear;
        shield.BlocksPointer = true;
    }

    /// <summary>
    /// Adds the object's image, so callers that want another colour change that one, as the pause
    /// panel does, and do not add a second.
    /// </summary>
    private static void Dim(SceneObject o)
    {
        Image dim = o.AddComponent<Image>();
        dim.Color = Palette.PanelDim;
        dim.BlocksPointer = true;
    }

    /// <summary>
    /// Returns the label with no text set; the caller or the panel fills it. The box is 500 wide,
    /// 20 pixels short of the reference screen on each side, and its height follows the font.
    /// </summary>
    internal static Label Caption(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        SceneObject o = Rect(scene, name, parent, anchor, anchor, position, new Vector2(500f, size * 1.3f));
        Label l = o.AddComponent<Label>();
        l.FontSize = size;
        l.Bold = true;
        l.Color = Palette.Caption;
        l.Outline = Palette.CaptionOutline;
        // The outline grows with the text but never drops below 3: size 72 gives about 5.1, while
        // size 30 would give 2.1 and gets 3. The floor applies below size 42.
        l.OutlineWidth = MathF.Max(3f, size / 14f);
        l.Shadow = new Color(0f, 0f, 0f, 0.35f);
        l.ShadowOffset = new Vector2(0f, -size / 12f);
        return l;
    }

    // The balance in a pill that fits its number: anchored on a screen corner it grows inward from that
    // corner's side, in the middle of a card it grows both ways.
    internal static Label Balance(Scene scene, Transform parent, Vector2 anchor, Vector2 position)
    {
        SceneObject o = Rect(scene, "Balance", parent, anchor, anchor, position, new Vector2(200f, 64f));
        RectTransform rt = o.GetComponent<RectTransform>()!;
        if (anchor.X >= 1f)
        {
            rt.Pivot = new Vector2(1f, 0.5f);
            // Callers give the centre of a pill 200 wide. With the pivot now on the right edge,
            // 100 moves the position there and 20 pulls it back inward: -120 becomes -40, and the
            // right edge stays there however wide the pill gets.
            rt.AnchoredPosition = new Vector2(position.X + 100f - 20f, position.Y);
        }
        Image pill = o.AddComponent<Image>();
        pill.Color = new Color(0.08f, 0.1f, 0.2f, 0.55f);
        pill.CornerRadius = 32f;
        // The coin covers x 11 to 57 from the pill's left edge and the amount starts at 66, so 9
        // pixels stay free between them.
        Coin(scene, o.Transform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), 46f);
        SceneObject text = Rect(scene, "Amount", o.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(200f, 56f));
        // A pivot on the left edge makes the 66 above the place where the text starts, not its
        // middle.
        text.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        Label l = text.AddComponent<Label>();
        l.FontSize = 38f;
        l.Bold = true;
        l.Outline = Palette.CaptionOutline;
        l.Alignment = TextAlignment.MiddleLeft;
        PillFit fit = o.AddComponent<PillFit>();
        // The fitter needs the label to size the pill by. The same label is returned, so the
        // caller only writes the amount.
        fit.Text = l;
        return l;
    }

    /// <summary>
    /// Draws a coin from two rounded squares and a mark. Each measure is a share of size, so a coin
    /// keeps its proportions at any size.
    /// </summary>
    internal static void Coin(Scene scene, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        SceneObject coin = Rect(scene, "Coin", parent, anchor, anchor, position, new Vector2(size, size));
        Image outer = coin.AddComponent<Image>();
        outer.Color = Color.FromHex("#E8A317");
        outer.CornerRadius = size / 2f;
        // The face is 0.72 of the coin and its radius 0.36, exactly half, which makes it a circle.
        // A coin of 44 gets a face of about 31.7 and a rim of about 6.2.
        SceneObject inner = Rect(scene, "Coin Face", coin.Transform, Centre, Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f));
        Image face = inner.AddComponent<Image>();
        face.Color = Palette.Coin;
        face.CornerRadius = size * 0.36f;
        Label mark = inner.AddComponent<Label>();
        mark.Text = "$";
        mark.FontSize = size * 0.55f;
        mark.Bold = true;
        mark.Color = Color.FromHex("#B7770F");
    }

    /// <summary>
    /// Returns the button with no action attached; the caller subscribes to Clicked. Anchor serves
    /// as both anchors, so the button keeps its given size whatever its parent's.
    /// </summary>
    internal static Button RoundButton(Scene scene, Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        SceneObject o = Rect(scene, name, parent, anchor, anchor, position, size);
        Image image = o.AddComponent<Image>();
        image.Color = color;
        // The radius follows the shorter side, so wide buttons keep a flat stretch on their ends:
        // 380 × 100 gives 40, where a full half circle would need 50.
        image.CornerRadius = MathF.Min(size.X, size.Y) * 0.4f;
        image.Outline = Color.White;
        image.OutlineWidth = 4f;
        Button button = o.AddComponent<Button>();
        SceneObject labelObject = FullScreen(scene, "Text", o.Transform);
        Label label = labelObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Outline = Palette.CaptionOutline;
        label.Shadow = new Color(0f, 0f, 0f, 0.3f);
        return button;
    }

    // A settings row: the whole row is the toggle; on the right a switch that reads on or off at a glance.
    private static Toggle Checkbox(Scene scene, Transform parent, string name, string text, Vector2 position)
    {
        SceneObject row = Rect(scene, name, parent, Centre, Centre, position, new Vector2(380f, 96f));
        Image rowBg = row.AddComponent<Image>();
        rowBg.Color = Palette.CardInset;
        rowBg.CornerRadius = 24f;
        Toggle toggle = row.AddComponent<Toggle>();
        toggle.PressedTint = new Color(0.85f, 0.85f, 0.85f, 1f);

        // In the 380 wide row the label covers x 15 to 205 and the switch 240 to 360. A longer
        // text has 35 pixels to spare before it meets the switch.
        SceneObject labelObject = Rect(scene, "Label", row.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(190f, 60f));
        Label label = labelObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 32f;
        label.Bold = true;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Outline = Palette.CaptionOutline;

        SceneObject track = Rect(scene, "Switch", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(120f, 58f));
        Image trackBg = track.AddComponent<Image>();
        trackBg.Color = Color.FromHex("#5B6478");
        trackBg.CornerRadius = 29f;
        // Same size and radius as the grey track, so it hides the track completely while it is
        // drawn. The toggle receives its image as Graphic.
        SceneObject on = Rect(scene, "On", track.Transform, Centre, Centre, Vector2.Zero, new Vector2(120f, 58f));
        Image onBg = on.AddComponent<Image>();
        onBg.Color = Palette.ButtonGreen;
        onBg.CornerRadius = 29f;
        toggle.Graphic = onBg;
        SceneObject stateObject = Rect(scene, "State", track.Transform, Centre, Centre, Vector2.Zero, new Vector2(60f, 40f));
        Label state = stateObject.AddComponent<Label>();
        state.FontSize = 20f;
        state.Bold = true;
        // Created last so that it lies over the green and the state text. At 48 in a track 58
        // high, it has 5 pixels above and below.
        SceneObject knob = Rect(scene, "Knob", track.Transform, Centre, Centre, Vector2.Zero, new Vector2(48f, 48f));
        Image knobImage = knob.AddComponent<Image>();
        knobImage.Color = Color.White;
        knobImage.CornerRadius = 24f;
        // State text and knob are both left centred, and the text empty; this component gets the
        // toggle and these parts in order to set them by its value.
        SwitchLook look = row.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Knob = knob.GetComponent<RectTransform>()!;
        look.State = state;
        look.StateRect = stateObject.GetComponent<RectTransform>()!;
        return toggle;
    }
}

using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>Builds the skin shop panel under the interface's canvas and hands it to the screen controller.</summary>
public static class SkinShopBuilder
{
    /// <summary>
    /// The shop panel, hidden, with its six skin buttons, paging, unlock and menu buttons wired to
    /// their handlers; also set as <paramref name="ui"/>'s <c>PanelSkinWeapon</c>.
    /// </summary>
    public static PanelSkinWeapon Build(Transform canvas, UiController ui) => Build(canvas.SceneObject.Scene, canvas, ui);

    private static readonly Color ShopCard = new(0.1f, 0.14f, 0.26f, 0.92f);
    private const float SkinButtonSize = 148f;

    // The shop leaves the middle of the screen free: the fighters stay in view and a new skin is
    // seen on the player's weapon at once. Paging and the unlock sit above them, the skins below.
    internal static PanelSkinWeapon Build(Scene scene, Transform canvas, UiController ui)
    {
        SkinCatalogue.Attach(scene);
        SceneObject o = UiBuilder.FullScreen(scene, "Panel Skin Weapon", canvas);
        PanelSkinWeapon panel = o.AddComponent<PanelSkinWeapon>();

        ShopHeader(scene, o.Transform, panel);
        SkinCard(scene, o.Transform, panel);
        UnlockButton(scene, o.Transform, panel);

        o.SetActive(false);
        ui.PanelSkinWeapon = panel;
        return panel;
    }

    // The menu button and the balance in the corners, the title, and the paging under it.
    private static void ShopHeader(Scene scene, Transform panelTransform, PanelSkinWeapon panel)
    {
        Vector2 top = new(0.5f, 1f);
        Button menu = UiBuilder.RoundButton(scene, panelTransform, "Button Menu", "MENU", new Vector2(0f, 1f), new Vector2(90f, -60f), new Vector2(140f, 70f), Palette.ButtonBlue, 26f);
        menu.Clicked += panel.OnClickButtonMenu;
        panel.TextBalance = UiBuilder.Balance(scene, panelTransform, new Vector2(1f, 1f), new Vector2(-120f, -60f));
        Label title = UiBuilder.Caption(scene, panelTransform, "Title", top, new Vector2(0f, -135f), 56f);
        title.Text = "SKINS";

        Button previous = UiBuilder.RoundButton(scene, panelTransform, "Button Previous", "<", top, new Vector2(-190f, -215f), new Vector2(96f, 72f), Palette.ButtonBlue, 44f);
        previous.Clicked += panel.OnClickButtonPrevious;
        Button next = UiBuilder.RoundButton(scene, panelTransform, "Button Next", ">", top, new Vector2(190f, -215f), new Vector2(96f, 72f), Palette.ButtonBlue, 44f);
        next.Clicked += panel.OnClickButtonNext;
        panel.TextPage = UiBuilder.Caption(scene, panelTransform, "Page", top, new Vector2(0f, -215f), 38f);
    }

    // The card at the bottom with the page's skin buttons, three to a row.
    private static void SkinCard(Scene scene, Transform panelTransform, PanelSkinWeapon panel)
    {
        Vector2 top = new(0.5f, 1f);
        Vector2 bottom = new(0.5f, 0f);
        SceneObject card = UiBuilder.Rect(scene, "Card", panelTransform, bottom, bottom, new Vector2(0f, 185f), new Vector2(520f, 340f));
        Image cardImage = card.AddComponent<Image>();
        cardImage.Color = ShopCard;
        cardImage.CornerRadius = 32f;
        cardImage.Outline = Color.White.WithAlpha(0.8f);
        cardImage.BlocksPointer = true;

        for (int i = 0; i < PanelSkinWeapon.ButtonCount; i++)
        {
            var at = new Vector2((i % 3 - 1) * (SkinButtonSize + 14f), -88f - (i / 3) * (SkinButtonSize + 10f));
            SceneObject b = UiBuilder.Rect(scene, $"Button Skin {i + 1}", card.Transform, top, top, at, new Vector2(SkinButtonSize, SkinButtonSize));
            Image image = b.AddComponent<Image>();
            image.CornerRadius = 24f;
            image.OutlineWidth = 5f;
            image.PreserveAspect = true;
            Button btn = b.AddComponent<Button>();
            // A locked skin already shows its locked picture; the disabled tint would only muddy it.
            btn.DisabledTint = Color.White;
            ButtonSkin skin = b.AddComponent<ButtonSkin>();
            skin.Btn = btn;
            // The tile says its state in words along its foot: EQUIPPED or OWNED (a locked one shows its padlock).
            SceneObject state = UiBuilder.Rect(scene, "State", b.Transform, bottom, bottom, new Vector2(0f, 18f), new Vector2(SkinButtonSize - 12f, 28f));
            Label word = state.AddComponent<Label>();
            word.FontSize = 20f;
            word.Bold = true;
            word.Outline = Palette.CaptionOutline;
            word.OutlineWidth = 3f;
            skin.TextState = word;
            panel.ListButtonSkins.Add(skin);
        }
    }

    // The unlock button: its word, the coin and the price read as one line, the word ending just before the coin
    // and the price just after it, whatever their lengths ("NEED 300", "UNLOCK 50").
    private static void UnlockButton(Scene scene, Transform panelTransform, PanelSkinWeapon panel)
    {
        Vector2 top = new(0.5f, 1f);
        Button unlock = UiBuilder.RoundButton(scene, panelTransform, "Button Unlock", "", top, new Vector2(0f, -298f), new Vector2(320f, 88f), Palette.ButtonGreen, 30f);
        Label caption = unlock.SceneObject.GetComponentInChildren<Label>()!;
        caption.Text = "UNLOCK";
        caption.Alignment = TextAlignment.MiddleRight;
        caption.SceneObject.GetComponent<RectTransform>()!.Stretch(left: 16f, right: 162f);
        caption.FontSize = 34f;
        UiBuilder.Coin(scene, unlock.Transform, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), 40f);
        SceneObject priceObject = UiBuilder.Rect(scene, "Price", unlock.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(103f, 0f), new Vector2(90f, 56f));
        Label price = priceObject.AddComponent<Label>();
        price.FontSize = 34f;
        price.Bold = true;
        price.Alignment = TextAlignment.MiddleLeft;
        price.Outline = Palette.CaptionOutline;
        panel.TextPrice = price;
        panel.TextUnlock = caption;
        unlock.Clicked += panel.OnClickButtonUnlock;
        panel.ButtonUnlock = unlock.SceneObject;
    }
}

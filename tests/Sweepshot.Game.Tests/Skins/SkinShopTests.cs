/*
 * Plays the weapon-skin shop through a headless game host and checks three things against each
 * other: what the shop shows, what the key-value store holds, and which mesh the player's weapon
 * carries. A test usually fills the store, boots a host, goes from the menu into the shop with
 * OpenShop, then clicks real buttons. The catalogue comes from the shared Config.Instance, so
 * tests that edit Groups do it after booting a host and before the step that reads the change.
 * Restart tests run two hosts in turn over one data folder. Another test class also calls the
 * internal helpers.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>The skin shop played through the headless game with the shipped catalogue.</summary>
public class SkinShopTests
{
    internal static PanelSkinWeapon Shop(GameHost host) => host.Ui.PanelSkinWeapon!;

    // Before any game has booted in this process there is no shared tuning yet: read the shipped one.
    internal static List<SkinGroupWeapon> Groups =>
        (Config.Instance ?? Config.Load(new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources")))!).ListSkinGroupsWeapon;

    /// <summary>
    /// Takes the last match because ids may repeat: if a skin with id 5 is added to a later group,
    /// this returns the added one, which is also the one the game equips. An id found nowhere
    /// throws.
    /// </summary>
    internal static SkinData SkinById(int id) => Groups.SelectMany(g => g.ListSkinsWeapon).Last(s => s.Id == id);

    /// <summary>
    /// Goes through host.Player on every call, so after a level load it reads the weapon of the
    /// newly made player. A weapon without a MeshFilter throws, while a filter without a mesh gives
    /// null.
    /// </summary>
    internal static Mesh? WeaponMesh(GameHost host) => host.Player.Weapon.GetComponent<MeshFilter>()!.Mesh;

    /// <summary>From the menu, through its skin button, into the shop.</summary>
    internal static PanelSkinWeapon OpenShop(GameHost host)
    {
        // The click needs the menu on screen, both after a boot and after coming back from the
        // shop, so wait for it first.
        host.Until(() => host.Ui.PanelMenu.SceneObject.ActiveSelf, 2f, "menu shown");
        host.Click(GameHost.ButtonIn(host.Ui.PanelMenu, "Button Skins"));
        PanelSkinWeapon shop = Shop(host);
        // Checking both panels here makes a failed switch show up at once, not as a puzzling
        // failure in a later click.
        Assert.True(shop.SceneObject.ActiveSelf);
        Assert.False(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        return shop;
    }

    internal static Button Unlock(PanelSkinWeapon shop) => shop.ButtonUnlock.GetComponent<Button>()!;

    /// <summary>
    /// Icons are compared by reference with those in SkinData. That is how the tests tell a
    /// selected, an owned and a locked button apart.
    /// </summary>
    internal static Sprite? Picture(ButtonSkin b) => b.Btn.Image!.Sprite;

    /// <summary>A data folder of the test's own, so it outlives one host and a second can start from it.</summary>
    private static void WithDataDir(Action<string> body)
    {
        // The path is only named here, not created, so the clean-up first asks whether it exists:
        // a body that fails early may have left nothing to delete. The Guid keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-game-tests", Guid.NewGuid().ToString("N"));
        try { body(dir); }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Builds the callback that fills the store before the game boots: a 1 under the ownership key
    /// of each given id, then the balance. It sets no current skin number, so the game starts with
    /// skin 0, whose ownership is recorded when the shop opens.
    /// </summary>
    private static Action<KeyValueStore> Owning(int balance, params int[] ids) => store =>
    {
        foreach (int id in ids) store.SetInt(ButtonSkin.OwnershipKey(id), 1);
        store.SetInt(Constants.BALANCE, balance);
    };

    [Fact]
    public void First_run_wears_skin_zero_and_the_shop_owns_and_selects_it()
    {
        using var host = new GameHost();
        host.Step(3);
        Assert.Same(SkinById(0).Mesh, WeaponMesh(host));
        // Wearing skin 0 does not need an ownership record. The key is still absent here and must
        // be 1 once the shop has been opened.
        Assert.False(host.Store.HasKey("Weapon0"));

        PanelSkinWeapon shop = OpenShop(host);

        Assert.Equal(1, host.Store.GetInt("Weapon0"));
        // The default of -1 tells a stored 0 from a missing key, so this passes only if the number
        // was really written.
        Assert.Equal(0, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER, -1));
        ButtonSkin first = shop.ListButtonSkins[0];
        Assert.True(first.IsUnlock);
        Assert.Same(SkinById(0).IconSelectedSkin, Picture(first));
        Assert.Equal(first.SceneObject, EventSystem.Of(host.Scene).Selected);
        foreach (ButtonSkin locked in shop.ListButtonSkins.Skip(1))
        {
            Assert.False(locked.IsUnlock);
            Assert.False(locked.Btn.Interactable);
            Assert.Same(SkinById(locked.IdSkin).IconNoActiveSkin, Picture(locked));
        }
        Assert.Equal([1, 2, 3, 4, 5], shop.LockedSkins);
        Assert.True(shop.ButtonUnlock.ActiveSelf);
        Assert.Equal("0", shop.TextBalance.Text);
        Assert.Equal("1 / 3", shop.TextPage!.Text);
        // Nothing to pay with on a first run: the button shows but takes no taps.
        Assert.False(Unlock(shop).Interactable);
        Assert.Empty(host.Sink.Messages(LogLevel.Error));
        Assert.Empty(host.Sink.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Paging_wraps_both_ways_and_reopening_starts_on_the_first_group(int groups)
    {
        using var host = new GameHost();
        host.Step(2);
        // Shortens the shared list in place, after the boot and before the shop opens. With 3
        // groups it removes nothing; with 1 it drops the last two.
        Groups.RemoveRange(groups, Groups.Count - groups);
        PanelSkinWeapon shop = OpenShop(host);
        Button previous = GameHost.ButtonIn(shop, "Button Previous");
        Button next = GameHost.ButtonIn(shop, "Button Next");

        // With three groups the index goes 0, 2, 0, 1. With a single group both buttons wrap onto
        // the same page and it stays 0, which is why the last expectation is written as 1 %
        // groups.
        host.Click(previous);
        Assert.Equal(groups - 1, shop.IndexCurrentSkinGroup);
        AssertShows(shop, groups - 1);
        host.Click(next);
        Assert.Equal(0, shop.IndexCurrentSkinGroup);
        AssertShows(shop, 0);
        host.Click(next);
        Assert.Equal(1 % groups, shop.IndexCurrentSkinGroup);
        AssertShows(shop, 1 % groups);

        host.Click(GameHost.ButtonIn(shop, "Button Menu"));
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
        // With three groups the shop was closed on index 1, so a 0 here shows that opening resets
        // the page instead of keeping the old one.
        OpenShop(host);
        Assert.Equal(0, shop.IndexCurrentSkinGroup);
        AssertShows(shop, 0);
    }

    // Each button shows the group's skin at its place; a locked one its own locked picture, not the
    // picture the button had on the page before.
    private static void AssertShows(PanelSkinWeapon shop, int group)
    {
        List<SkinData> skins = Groups[group].ListSkinsWeapon;
        // Needs at least ButtonCount skins in the group, since a shorter list would throw at
        // skins[i].
        for (int i = 0; i < PanelSkinWeapon.ButtonCount; i++)
        {
            ButtonSkin b = shop.ListButtonSkins[i];
            Assert.Equal(skins[i].Id, b.IdSkin);
            if (!b.IsUnlock) Assert.Same(skins[i].IconNoActiveSkin, Picture(b));
        }
        Assert.Equal($"{group + 1} / {Groups.Count}", shop.TextPage!.Text);
        Assert.Equal(Groups[group].UnlockPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.TextPrice!.Text);
    }

    [Fact]
    public void Unlocking_the_last_locked_skin_pays_equips_it_and_hides_the_button()
    {
        int price = PriceOf(0);
        // Skins 1 to 4 are prepared as owned and opening the shop adds 0, so 5 is the only one an
        // unlock can give. The balance equals the price exactly, so it must end at zero.
        using var host = new GameHost(prepareStore: Owning(price, 1, 2, 3, 4));
        PanelSkinWeapon shop = OpenShop(host);
        Assert.Equal([5], shop.LockedSkins);
        Assert.True(Unlock(shop).Interactable);

        host.Click(Unlock(shop));

        Assert.Equal(1, host.Store.GetInt("Weapon5"));
        Assert.Equal(5, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER));
        Assert.Same(SkinById(5).Mesh, WeaponMesh(host));
        Assert.Same(SkinById(5).IconSelectedSkin, Picture(shop.ListButtonSkins[5]));
        // The skin worn before loses its selected picture but stays owned, so it shows the active
        // icon and not the locked one.
        Assert.Same(SkinById(0).IconActiveSkin, Picture(shop.ListButtonSkins[0]));
        Assert.Empty(shop.LockedSkins);
        // With nothing left to buy the button disappears. When only the money is missing it stays
        // visible and just stops taking taps.
        Assert.False(shop.ButtonUnlock.ActiveSelf);
        Assert.Equal(0, host.Controller.Balance);
        Assert.Equal(0, host.Store.GetInt(Constants.BALANCE, -1));
        Assert.Equal("0", shop.TextBalance.Text);
    }

    /// <summary>
    /// The order must follow the catalogue's groups, because the same index picks a file name here
    /// and an entry of Groups in the tests. Swapped names would prepare a balance from the wrong
    /// group's price.
    /// </summary>
    private static readonly string[] GroupNames = ["sidearms", "blasters", "specials"];

    /// <summary>A group's shipped price, read from its file (the store is filled before the game boots).</summary>
    private static int PriceOf(int group) =>
        new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources")).Load($"{SkinCatalogue.GroupFolder}/{GroupNames[group]}", SkinJson.Default.SkinGroupAsset)!.UnlockPrice;

    // An unlock costs the shown group's price; the button takes taps only when the balance covers it.
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 450, true)]
    [InlineData(1, -1, false)]
    [InlineData(1, 0, true)]
    public void Unlock_costs_the_shown_groups_price_and_the_balance_is_saved_with_the_skin(int group, int overPrice, bool pays)
    {
        // An overPrice of -1 is one coin short and must be refused, 0 pays exactly and leaves
        // nothing, and 450 pays and leaves 450.
        int balance = PriceOf(group) + overPrice;
        WithDataDir(dir =>
        {
            int unlocked;
            using (var host = new GameHost(seed: 7, dataDir: dir, prepareStore: Owning(balance)))
            {
                PanelSkinWeapon shop = OpenShop(host);
                // The shop opens on group 0, so one click on Next per step reaches the wanted
                // page.
                for (int i = 0; i < group; i++) host.Click(GameHost.ButtonIn(shop, "Button Next"));
                int price = Groups[group].UnlockPrice;
                Assert.Equal(price, shop.CurrentUnlockPrice);
                int lockedBefore = shop.LockedSkins.Count;
                Assert.Equal(pays, Unlock(shop).Interactable);

                // Clicked in the refused cases too: a tap on the disabled button must change
                // neither skins nor coins.
                host.Click(Unlock(shop));

                // Collects what this unlock added. Skin 0 is left out because opening the shop
                // records it without payment; it would otherwise count as a purchase in the first
                // group.
                int[] owned = [.. Groups[group].ListSkinsWeapon.Where(s => host.Store.GetInt(ButtonSkin.OwnershipKey(s.Id)) == 1 && s.Id != 0).Select(s => s.Id)];
                if (!pays)
                {
                    Assert.Empty(owned);
                    Assert.Equal(lockedBefore, shop.LockedSkins.Count);
                    Assert.Equal(balance, host.Controller.Balance);
                    Assert.Equal(balance, host.Store.GetInt(Constants.BALANCE));
                    // Leaves the lambda, so a refused case skips the restart below, which needs a
                    // bought skin.
                    return;
                }
                // The test does not assume which locked skin is given. It takes the one that
                // became owned and checks everything after it against that id.
                unlocked = Assert.Single(owned);
                Assert.Equal(lockedBefore - 1, shop.LockedSkins.Count);
                Assert.Equal(balance - price, host.Controller.Balance);
                Assert.Equal(balance - price, host.Store.GetInt(Constants.BALANCE));
                Assert.Equal((balance - price).ToString(System.Globalization.CultureInfo.InvariantCulture), shop.TextBalance.Text);
                Assert.Equal(unlocked, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER));
                Assert.Same(SkinById(unlocked).Mesh, WeaponMesh(host));
                // Whatever is left is affordable only while the balance still covers the price.
                Assert.Equal(balance - price >= price, Unlock(shop).Interactable);
            }
            // Quit and start again: the coins spent and the skin bought are both still there.
            using var again = new GameHost(dataDir: dir);
            // No store is prepared for this host, so the balance and the skin can come only from
            // the folder the first one left behind.
            again.Step(3);
            Assert.Equal(balance - Groups[group].UnlockPrice, again.Controller.Balance);
            Assert.Equal(1, again.Store.GetInt(ButtonSkin.OwnershipKey(unlocked)));
            Assert.Equal(SkinById(unlocked).Mesh.Name, WeaponMesh(again)!.Name);
        });
    }

    [Fact]
    public void Selecting_an_owned_skin_equips_it_at_once_and_it_survives_a_level_load_and_a_restart()
    {
        WithDataDir(dir =>
        {
            Mesh chosen;
            using (var host = new GameHost(dataDir: dir, prepareStore: Owning(0, 8)))
            {
                PanelSkinWeapon shop = OpenShop(host);
                host.Click(GameHost.ButtonIn(shop, "Button Next"));
                ButtonSkin laser = shop.ListButtonSkins.Single(b => b.IdSkin == 8);
                Assert.True(laser.Btn.Interactable);
                // Owned but not worn shows the active icon. After the click below the same button
                // must show the selected one.
                Assert.Same(SkinById(8).IconActiveSkin, Picture(laser));

                host.Click(laser.Btn);

                chosen = SkinById(8).Mesh;
                Assert.Same(chosen, WeaponMesh(host));
                Assert.Equal(8, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER));
                Assert.Same(SkinById(8).IconSelectedSkin, Picture(laser));
                // The selection moved: the laser is the one button of the page that shows itself selected.
                Assert.Same(laser, Assert.Single(shop.ListButtonSkins, b => b.IsUnlock && Picture(b) == SkinById(b.IdSkin).IconSelectedSkin));

                // Back to the menu: the level (and with it the player) is made anew and equipped again.
                Player before = host.Player;
                host.Click(GameHost.ButtonIn(shop, "Button Menu"));
                host.Step(2);
                // Proves that the player really was rebuilt; without it, the mesh check that
                // follows could pass on the old weapon.
                Assert.NotSame(before, host.Player);
                Assert.Same(chosen, WeaponMesh(host));

                host.StartFight();
                host.Step(5);
                Assert.Same(chosen, WeaponMesh(host));
            }
            using var again = new GameHost(dataDir: dir);
            again.Step(3);
            // The mesh in chosen came from the first host, so it is compared by name. The
            // reference check after it uses the catalogue as it stands now.
            Assert.Equal(chosen.Name, WeaponMesh(again)!.Name);
            Assert.Same(SkinById(8).Mesh, WeaponMesh(again));
        });
    }

    [Fact]
    public void With_duplicate_ids_the_last_skin_in_shop_order_is_equipped()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_SKIN_NUMBER, 5), devKeys: true);
        host.Step(2);
        SkinData first = Groups[0].ListSkinsWeapon.Single(s => s.Id == 5);
        // Before the twin exists, id 5 means the first group's skin, so a different mesh later can
        // only come from the added entry.
        Assert.Same(first.Mesh, WeaponMesh(host));

        SkinData chicken = SkinById(14);
        // The twin has id 5 but the mesh of skin 14, so the mesh on the weapon tells which of the
        // two entries was equipped. It goes into Groups[2], behind the first group's skin 5.
        var twin = new SkinData { Mesh = chicken.Mesh, Id = 5, Name = "Twin", IconSelectedSkin = chicken.IconSelectedSkin, IconActiveSkin = chicken.IconActiveSkin, IconNoActiveSkin = chicken.IconNoActiveSkin };
        twin.Materials.AddRange(chicken.Materials);
        Groups[2].ListSkinsWeapon.Add(twin);
        // A restart of the level, not R: R reads the files again, and they hold no twin.
        host.Controller.RestartLevel();
        host.Step(2);

        Assert.Same(chicken.Mesh, WeaponMesh(host));
    }

    [Fact]
    public void A_stored_number_that_names_no_skin_keeps_the_weapon_and_is_logged_once()
    {
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_SKIN_NUMBER, 99), devKeys: true);
        host.Step(3);
        Assert.Same(WeaponBuilder.PistolMesh, WeaponMesh(host));
        // Loads a second time with the same unusable number, so a single warning afterwards shows
        // that the message is not repeated.
        host.PressKey(Key.R);
        host.Step(2);
        Assert.Same(WeaponBuilder.PistolMesh, WeaponMesh(host));
        Assert.Single(host.Sink.Messages(LogLevel.Warning), m => m.Contains("99", StringComparison.Ordinal));

        PanelSkinWeapon shop = OpenShop(host);
        // On a normal first run opening the shop makes skin 0 owned. With an unknown number stored
        // it grants nothing, and the stored 99 stays as it was.
        Assert.All(shop.ListButtonSkins, b => Assert.False(b.IsUnlock));
        Assert.Equal(99, host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER));
        Assert.Empty(host.Sink.Messages(LogLevel.Exception));
    }

    [Fact]
    public void With_no_group_at_all_the_shop_opens_empty_and_says_so_once()
    {
        using var host = new GameHost();
        host.Step(2);
        Groups.Clear();
        PanelSkinWeapon shop = OpenShop(host);
        // With zero groups there is no page to wrap to: the index must stay 0, and opening plus
        // two clicks must log the error once in total.
        host.Click(GameHost.ButtonIn(shop, "Button Previous"));
        host.Click(GameHost.ButtonIn(shop, "Button Next"));

        Assert.All(shop.ListButtonSkins, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.False(shop.ButtonUnlock.ActiveSelf);
        Assert.Equal(0, shop.IndexCurrentSkinGroup);
        Assert.Single(host.Sink.Messages(LogLevel.Error), m => m.Contains("no skin group", StringComparison.Ordinal));
        Assert.Empty(host.Sink.Messages(LogLevel.Exception));
        host.Click(GameHost.ButtonIn(shop, "Button Menu"));
        Assert.True(host.Ui.PanelMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_tile_says_in_words_whether_its_skin_is_equipped_owned_or_neither_and_follows_an_equip()
    {
        // Skin 1 is owned and skin 0 is worn by default, which leaves 2 to 5 as neither.
        using var host = new GameHost(prepareStore: Owning(0, 1));
        PanelSkinWeapon shop = OpenShop(host);
        host.Step();
        string Word(int i) => shop.ListButtonSkins[i].TextState!.Text;
        Assert.Equal(ButtonSkin.EquippedText, Word(0));
        Assert.Equal(ButtonSkin.OwnedText, Word(1));
        // The second argument of Range is a count, so this covers tiles 2, 3, 4 and 5.
        Assert.All(Enumerable.Range(2, 4), i => Assert.Equal("", Word(i)));
        host.Click(shop.ListButtonSkins[1].Btn);
        Assert.Equal(ButtonSkin.EquippedText, Word(1));
        Assert.Equal(ButtonSkin.OwnedText, Word(0));
    }
}

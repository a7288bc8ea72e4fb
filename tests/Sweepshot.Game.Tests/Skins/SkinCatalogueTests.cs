/*
 * Boots the game on a private copy of the shipped resources after damaging, deleting or adding
 * skin files, then checks the log, the loaded catalogue, the weapon's mesh and the shop. The
 * constructor makes the copy, a test edits it, and only then calls Boot, because the catalogue is
 * read during boot. Sink and the static controller lookups are valid only after that call. Dispose
 * closes the host before it removes the folder.
 */
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// The game booted on a copy of the shipped resources with one catalogue fault put in: it keeps
/// running, the weapon keeps its look and one log line names the problem.
/// </summary>
public sealed class SkinCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// folder and starts from unspoiled files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sweepshot-skin-tests", Guid.NewGuid().ToString("N"));
    private readonly string _resources;
    private GameHost? _host;

    public SkinCatalogueTests()
    {
        _resources = Path.Combine(_dir, "resources");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "resources"), _resources);
    }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the one being deleted. It is
        // null when a test failed before Boot.
        _host?.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string SkinAsset(string name) => Path.Combine(_resources, "skins", name + ".json");

    /// <summary>
    /// Reads the whole file before writing it back. If the text to replace is not there the file
    /// stays as it was, and the test then fails for want of a log line.
    /// </summary>
    private void Edit(string name, Func<string, string> change) => File.WriteAllText(SkinAsset(name), change(File.ReadAllText(SkinAsset(name))));

    // The game host's boot, on the edited resources.
    private Scene Boot(Action<KeyValueStore>? prepare = null)
    {
        // The store callback is handed to the host's constructor, so saved values such as the
        // balance are in place before the game reads them.
        _host = new GameHost(dataDir: Path.Combine(_dir, "data"), prepareStore: prepare, resourcesDir: _resources);
        _host.Step(5);
        // Reaching the menu is the first proof that the fault did not stop the game, and the tests
        // that use Boot all pass through it.
        Assert.True(GameController.Controller.ControllerUI.PanelMenu.SceneObject.ActiveSelf);
        return _host.Scene;
    }

    private MemoryLogSink Sink => _host!.Sink;

    private static Mesh? WeaponMesh() => GameController.Controller.ControllerLevel.Player.Weapon.GetComponent<MeshFilter>()!.Mesh;

    /// <summary>
    /// Evaluated anew at each use, so it reflects the catalogue as it stands after Boot.
    /// </summary>
    private static IEnumerable<SkinData> AllSkins => Config.Instance.ListSkinGroupsWeapon.SelectMany(g => g.ListSkinsWeapon);

    /// <summary>
    /// Errors come first, then warnings, so the order is not the order of logging; Problems[0] is
    /// meaningful only once Assert.Single has shown there is one entry.
    /// </summary>
    private List<string> Problems => [.. Sink.Messages(LogLevel.Error), .. Sink.Messages(LogLevel.Warning)];

    /// <summary>
    /// Each row holds a file, the text to find, its replacement and a part of the expected message.
    /// An empty find text replaces the entire file, which is how the first row cuts the JSON short.
    /// All the files belong to the first group, sidearms, and none is skin 0, so the counts and the
    /// worn skin in the test hold for every row.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenSkins => new()
    {
        { "3-uzi", "", "{ \"Id\": 3, \"Name\": ", "3-uzi.json:1:" },
        { "2-desert", "\"Shape\": \"Box\"", "\"Shape\": \"Torus\"", "field '$.Parts[0].Shape'" },
        { "4-taser", "\"Material\": 2}", "\"Material\": 7}", "field 'Parts[3].Material': slot 7" },
        { "1-revolver", "\"Color\": \"#B9C2CB\"", "\"Color\": \"silver\"", "field 'Materials[0].Color'" },
        { "5-sawn-off", "\"Group\": \"sidearms\",", "\"Group\": \"sidearms\", \"Colour\": 1,", "field '$.Colour'" },
        { "1-revolver", "\"Radius\": 0.07", "\"Radius\": -0.07", "field 'Parts[0].Radius': must be above 0" },
        { "3-uzi", "\"Parts\": [", "\"Parts\": [null, ", "field 'Parts[0]': must be a part, not null" },
        { "3-uzi", "\"Materials\": [", "\"Materials\": [null, ", "field 'Materials[0]': must be a material, not null" },
    };

    [Theory]
    [MemberData(nameof(BrokenSkins))]
    public void A_broken_skin_file_is_left_out_with_one_line(string file, string find, string replace, string expected)
    {
        Edit(file, text => find.Length == 0 ? replace : text.Replace(find, replace, StringComparison.Ordinal));
        // The id is the number before the first dash: "5-sawn-off" gives 5.
        int id = int.Parse(file.Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);

        Boot();

        // One fault yields two entries in all: this one for the file, and the one below for the
        // group that came up short.
        string line = Assert.Single(Problems, m => m.Contains($"skins/{file}.json", StringComparison.Ordinal));
        Assert.True(line.Contains(expected, StringComparison.Ordinal), line);
        Assert.Single(Problems, m => m.Contains("skins/groups/sidearms: 5 skins", StringComparison.Ordinal));
        Assert.DoesNotContain(AllSkins, s => s.Id == id);
        // Three groups of six make 18 skins, less the one left out.
        Assert.Equal(17, AllSkins.Count());
        Assert.Empty(Sink.Messages(LogLevel.Exception));
        Assert.Equal("skin-0-Standard", WeaponMesh()!.Name);

        // The short page hides its last button and still sells the rest.
        PanelSkinWeapon shop = GameController.Controller.ControllerUI.PanelSkinWeapon!;
        GameController.Controller.ControllerUI.ShowPanelSkinWeapon();
        // Five skins fill buttons 0 to 4, so button 5 has nothing to show.
        Assert.True(shop.ListButtonSkins[4].SceneObject.ActiveSelf);
        Assert.False(shop.ListButtonSkins[5].SceneObject.ActiveSelf);
        // These are button places, not skin ids. With skin 2 missing, place 2 shows skin 3, yet
        // the list is the same; place 0 is skin 0, already owned.
        Assert.Equal([1, 2, 3, 4], shop.LockedSkins);
        Assert.True(shop.ButtonUnlock.ActiveSelf);
    }

    [Theory]
    [InlineData("{ \"UnlockPrice\": \"cheap\" }")]
    [InlineData("{ \"UnlockPrice\": -50 }")]
    public void A_broken_group_file_keeps_its_skins_at_the_default_price(string content)
    {
        // Overwrites the group file alone: the skins are files of their own and must survive it.
        File.WriteAllText(Path.Combine(_resources, "skins", "groups", "blasters.json"), content);

        Boot();

        string line = Assert.Single(Problems);
        Assert.Contains("skins/groups/blasters", line, StringComparison.Ordinal);
        // The log line has to name the price used in place of the bad one, the same 600 that is
        // checked on the group below.
        Assert.Contains("600", line, StringComparison.Ordinal);
        SkinGroupWeapon blasters = Config.Instance.ListSkinGroupsWeapon[1];
        Assert.Equal(600, blasters.UnlockPrice);
        Assert.Equal(6, blasters.ListSkinsWeapon.Count);
    }

    [Fact]
    public void A_short_group_hides_its_missing_buttons_and_unlocks_what_it_has()
    {
        // The files are absent, not broken, so there is nothing to report about either one; only
        // the group's count gives it away.
        File.Delete(SkinAsset("16-candy-cane"));
        File.Delete(SkinAsset("17-blunderbuss"));

        // Enough coins for all four unlocks below, so the balance never stops the loop.
        Scene scene = Boot(store => store.SetInt(Constants.BALANCE, 10_000));

        Assert.Single(Problems);
        Assert.Contains("skins/groups/specials: 4 skins", Problems[0], StringComparison.Ordinal);
        PanelSkinWeapon shop = GameController.Controller.ControllerUI.PanelSkinWeapon!;
        GameController.Controller.ControllerUI.ShowPanelSkinWeapon();
        // The shop opens on group 0, and stepping back from there wraps round to the last group,
        // index 2.
        shop.OnClickButtonPrevious();
        Assert.Equal(2, shop.IndexCurrentSkinGroup);
        Assert.Equal([0, 1, 2, 3], shop.LockedSkins);
        Assert.False(shop.ListButtonSkins[4].SceneObject.ActiveSelf);
        Assert.False(shop.ListButtonSkins[5].SceneObject.ActiveSelf);
        // Each click takes one of the skins still locked. The order does not matter, as four
        // clicks must exhaust the four places.
        for (int i = 0; i < 4; i++) shop.OnClickButtonUnlock();
        Assert.False(shop.ButtonUnlock.ActiveSelf);
        // Places 0 to 3 of this group hold ids 12 to 15; ownership is stored under the id, not the
        // place.
        Assert.All(new[] { 12, 13, 14, 15 }, id => Assert.Equal(1, scene.Store.GetInt(ButtonSkin.OwnershipKey(id))));
        Assert.Empty(Sink.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Without_a_skin_zero_a_first_run_keeps_the_authored_weapon()
    {
        // Skin 0 is what a first run falls back on, so without its file the lookup finds nothing.
        File.Delete(SkinAsset("0-standard"));

        Boot();

        // Same object, not just an equal one: the weapon still has the mesh it was built with.
        Assert.Same(WeaponBuilder.PistolMesh, WeaponMesh());
        Assert.Single(Sink.Messages(LogLevel.Warning), m => m.Contains("stored skin number 0 matches no skin", StringComparison.Ordinal));
        Assert.Empty(Sink.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Duplicate_ids_across_files_are_reported_and_the_later_group_wins()
    {
        // The copy keeps the chicken's group and changes only its id, so it joins the third group
        // as a second skin 5.
        File.WriteAllText(SkinAsset("99-twin"), File.ReadAllText(SkinAsset("14-chicken")).Replace("\"Id\": 14", "\"Id\": 5", StringComparison.Ordinal));

        Boot(store => store.SetInt(Constants.CURRENT_SKIN_NUMBER, 5));

        // A duplicate is reported but not removed: both skins stay in the catalogue, as the count
        // below shows.
        Assert.Single(Problems, m => m.Contains("id 5 is also used", StringComparison.Ordinal));
        Assert.Equal(2, AllSkins.Count(s => s.Id == 5));
        // Shop order: the twin sits in the third group, after the sawn-off in the first.
        Assert.Equal("skin-5-Chicken", WeaponMesh()!.Name);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        // GetFiles and GetDirectories return full paths, so the bare name is taken out before it
        // is joined to the target. The recursion brings along subfolders such as skins/groups.
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

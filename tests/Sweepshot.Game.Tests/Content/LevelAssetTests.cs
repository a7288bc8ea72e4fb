/*
 * Checks level loading in two ways: broken values must be refused with a useful message, and the
 * shipped levels must load and play as their data says. The refusal cases take level_01.json,
 * apply one edit from Mutations, write the result to a temporary folder and load it with
 * LevelBuilder. The play tests start a headless game on a stored level index, counted from zero,
 * and drive a fight through GameHost. They lean on features of particular shipped levels, so
 * editing those level files can break them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A level file with a bad number or colour stops at load with the file and field named.</summary>
public class LevelAssetTests
{
    /// <summary>
    /// Pairs the field path expected in the error with an edit of the parsed level. Where two
    /// fields depend on each other, the path says which one takes the blame: a ShotDelayMin of 2
    /// with a ShotDelayMax of 1 is reported on the maximum, as is a minimum with no maximum, while
    /// 0.1 with 1 is reported on the minimum.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Mutations => new()
    {
        { "Arenas[0].RoofSize[0]", level => level["Arenas"]![0]!["RoofSize"]![0] = -1e308 },
        { "Arenas[0].RoofSize[1]", level => level["Arenas"]![0]!["RoofSize"]![1] = 0 },
        { "Arenas[0].Enemy.HitPoints", level => level["Arenas"]![0]!["Enemy"]!["HitPoints"] = 0 },
        { "Arenas[0].RoofColor", level => level["Arenas"]![0]!["RoofColor"] = "#GG0000" },
        { "Arenas[0].Scenery[0].Size", level => level["Arenas"]![0]!["Scenery"] = new JsonArray(new JsonObject { ["Size"] = new JsonArray(1, 0, 1) }) },
        { "Arenas[0].Facade", level => level["Arenas"]![0]!["Facade"] = "Gothic" },
        { "Arenas[0].Enemy.ShotDelayMax", level => { level["Arenas"]![0]!["Enemy"]!["ShotDelayMin"] = 1; level["Arenas"]![0]!["Enemy"]!.AsObject().Remove("ShotDelayMax"); } },
        { "Arenas[0].Enemy.ShotDelayMax", level => { level["Arenas"]![0]!["Enemy"]!["ShotDelayMin"] = 2; level["Arenas"]![0]!["Enemy"]!["ShotDelayMax"] = 1; } },
        { "Arenas[0].Enemy.ShotDelayMin", level => { level["Arenas"]![0]!["Enemy"]!["ShotDelayMin"] = 0.1; level["Arenas"]![0]!["Enemy"]!["ShotDelayMax"] = 1; } },
        { "Arenas[0].Enemy.FirstShotDelay", level => level["Arenas"]![0]!["Enemy"]!["FirstShotDelay"] = -1 },
        { "Skyline.Towers", level => level["Skyline"] = new JsonObject { ["Towers"] = 13 } },
        { "Skyline.Color", level => level["Skyline"] = new JsonObject { ["Color"] = "sky" } },
        // Level 1's enemy is #E0452B: a box in a near red, or in the player's blue, hides a fighter's outline.
        { "Arenas[0].Scenery[0].Color", level => level["Arenas"]![0]!["Scenery"]![0]!["Color"] = "#D8482E" },
        { "Arenas[0].Scenery[1].Color", level => level["Arenas"]![0]!["Scenery"]![1]!["Color"] = "#2C7DE6" },
        { "Sky.Top", level => level["Sky"] = new JsonObject { ["Top"] = "#12345" } },
        { "Sky.Ambient", level => level["Sky"] = new JsonObject { ["Ambient"] = "" } },
        { "Sky.SunElevation", level => level["Sky"] = new JsonObject { ["SunElevation"] = 2 } },
        { "Sky.SunAzimuth", level => level["Sky"] = new JsonObject { ["SunAzimuth"] = 270 } },
        { "Sky.SunIntensity", level => level["Sky"] = new JsonObject { ["SunIntensity"] = -0.5 } },
        { "Sky.Haze", level => level["Sky"] = new JsonObject { ["Haze"] = 1.5 } },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_bad_value_is_named_when_the_level_loads(string field, Action<JsonObject> mutate)
    {
        // A new GUID per case keeps the rows from sharing a folder, since each of them writes a
        // file with the same name.
        string dir = Path.Combine(Path.GetTempPath(), "sweepshot-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "resources", "levels", "level_01.json");
            // The edit is made on a parsed copy of the shipped level, so the mutated field is the
            // only reason for a refusal.
            var level = JsonNode.Parse(File.ReadAllText(shipped))!.AsObject();
            mutate(level);
            File.WriteAllText(Path.Combine(dir, "levels", "level_01.json"), level.ToJsonString());

            // The level is asked for without its extension, yet the message must carry the full
            // file name, which is what a designer looks for.
            var e = Assert.Throws<AssetException>(() => LevelBuilder.Load(new AssetLibrary(dir), "levels/level_01"));

            Assert.Contains("level_01.json", e.Message);
            Assert.Contains(field, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_roof_higher_than_the_last_gets_a_travel_that_ends_on_it()
    {
        // Level 5 climbs 1.8 units to its second roof.
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 4));
        host.StartFight(quiet: true);
        Arena second = host.Level.ListArenas[1];
        Assert.NotNull(second.TravelCurveY);
        // Only the fall of the first arena's enemy starts the travel. The wait ends when the
        // second enemy comes alive, and one more second lets the player settle before the height
        // is read.
        Play.Kill(host.CurrentEnemy);
        host.Until(() => second.PointsEnemy.Enemy.IsAlive, 15f, "the second arena's fight");
        host.Seconds(1f);
        float stand = second.PointPlayer.Position.Y;
        // A player left at the first roof's height would be about 1.8 units too low, six times the
        // 0.3 allowed here.
        Assert.InRange(host.Player.Pelvis.Position.Y, stand - 0.3f, stand + 0.3f);
        Assert.True(host.Player.IsAlive);
    }

    [Fact]
    public void Solid_scenery_is_cover_a_shot_that_touches_it_does_no_damage()
    {
        // Level 3 keeps a crate on the line of fire, in front of the enemy.
        using var host = new GameHost(prepareStore: s => s.SetInt(Constants.CURRENT_LEVEL, 2));
        host.StartFight(quiet: true);
        // Finds a box that has a collider and lies within 0.5 of the arena's centre line in Z.
        // First throws when level 3 has no such box, so moving the crate in the level file fails
        // here and not in a later check.
        SceneObject crate = host.Level.ListArenas[0].SceneObject.Transform.Children
            .Select(static t => t.SceneObject).First(static o => o.Name.StartsWith("Scenery", StringComparison.Ordinal) && o.GetComponent<BoxCollider>() is not null && MathF.Abs(o.Transform.LocalPosition.Z) < 0.5f);
        Assert.Equal(Constants.TAG_GROUND, crate.Tag);
        int hp = host.CurrentEnemy.CurrentHP;
        // A shot fired straight at the crate, low, from the player's side.
        Vector3 at = crate.Transform.Position;
        // The shot starts 1.2 units to the negative X side of the crate, at its height.
        // VelocityChange ignores mass, so it flies at 20 units a second and needs about 0.06
        // seconds to arrive; the second that follows is ample.
        RigidBody shot = Content.Projectile.Instantiate(host.Scene, at + new Vector3(-1.2f, 0f, 0f), Quaternion.Identity);
        shot.AddForce(new Vector3(20f, 0f, 0f), ForceMode.VelocityChange);
        host.Seconds(1f);
        // Shows that the shot did touch something. Without this check, a shot that missed
        // everything would also leave the hit points unchanged and pass.
        Assert.True(shot.GetComponent<Projectile>()!.IsDamageDone);
        Assert.Equal(hp, host.CurrentEnemy.CurrentHP);
    }

    [Fact]
    public void Every_shipped_level_loads()
    {
        var assets = new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "resources"));
        foreach (string name in assets.List("levels")) Assert.NotNull(LevelBuilder.Load(assets, name));
    }
}

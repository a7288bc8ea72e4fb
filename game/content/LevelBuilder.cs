using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Turns a level asset (resources/levels/*.json) into a level template: a rooftop per arena with its
/// building below, stand points at pelvis height, the arena's enemy, scenery, and the travel curve.
/// Every roof top sits at the height given in the asset; the ground of every roof is tagged "Finish".
/// </summary>
internal static class LevelBuilder
{
    private const float RoofThickness = 0.5f;
    private const float BuildingDepth = 30f;

    public static Template<Level> Load(AssetLibrary assets, string name)
    {
        LevelAsset a = assets.Load(name, GameJson.Default.LevelAsset)
            ?? throw new AssetException(name + ".json", null, null, "no such level asset");
        CheckNoNullEntries(a, name);
        if (a.Arenas.Count == 0) throw new AssetException(name + ".json", null, "Arenas", "a level needs at least one arena");
        Vector3 first = Vec3(a.Arenas[0].Position, name, "Arenas[0].Position") + new Vector3(a.Arenas[0].PlayerX, FighterBuilder.PelvisHeight + 0.01f, 0f);
        if (Vector3.Distance(first, FighterBuilder.PlayerStart) > 1e-3f)
            throw new AssetException(name + ".json", null, "Arenas[0]", $"the first arena's player point must be at {Geometry.Format(FighterBuilder.PlayerStart)}, where the player fighter is made");
        Validate(a, name);
        ValidateSkyline(a.Skyline, name);
        ValidateSky(a.Sky, name);
        return new Template<Level>(string.IsNullOrEmpty(a.Name) ? name : a.Name, root => Build(root, a, name));
    }

    // The JSON shape rejects null fields but not null list entries; those are named here before anything walks the lists.
    internal static void CheckNoNullEntries(LevelAsset a, string name)
    {
        int key = a.TravelCurveY.IndexOf(null!);
        if (key >= 0) throw new AssetException(name + ".json", null, $"TravelCurveY[{key}]", "must be a key, not null");
        for (int i = 0; i < a.Arenas.Count; i++)
        {
            if (a.Arenas[i] is not { } arena) throw new AssetException(name + ".json", null, $"Arenas[{i}]", "must be an arena, not null");
            int s = arena.Scenery.IndexOf(null!);
            if (s >= 0) throw new AssetException(name + ".json", null, $"Arenas[{i}].Scenery[{s}]", "must be a box, not null");
        }
    }

    // Every number and colour is checked when the asset loads, so a bad file stops the game at start-up with
    // its name, not later inside a frame.
    private static void Validate(LevelAsset a, string file)
    {
        ValidateCurve(a.TravelCurveY, file);
        for (int i = 0; i < a.Arenas.Count; i++)
        {
            ArenaAsset arena = a.Arenas[i];
            string at = $"Arenas[{i}]";
            Vec3(arena.Position, file, $"{at}.Position");
            if (arena.RoofSize.Length != 2) throw new AssetException(file + ".json", null, $"{at}.RoofSize", "expected [width, depth]");
            Within(arena.RoofSize[0], 2f, MaxExtent, file, $"{at}.RoofSize[0]");
            Within(arena.RoofSize[1], 1f, MaxExtent, file, $"{at}.RoofSize[1]");
            Within(arena.PlayerX, -MaxExtent, MaxExtent, file, $"{at}.PlayerX");
            Within(arena.EnemyX, -MaxExtent, MaxExtent, file, $"{at}.EnemyX");
            Hex(arena.RoofColor, file, $"{at}.RoofColor");
            Hex(arena.BuildingColor, file, $"{at}.BuildingColor");
            Hex(arena.Enemy.Color, file, $"{at}.Enemy.Color");
            Hex(arena.Enemy.LimbColor, file, $"{at}.Enemy.LimbColor");
            if (arena.Enemy.HitPoints is < 1 or > MaxHitPoints)
                throw new AssetException(file + ".json", null, $"{at}.Enemy.HitPoints", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"must be from 1 to {MaxHitPoints} hit points"));
            if (!Facades.Contains(arena.Facade))
                throw new AssetException(file + ".json", null, $"{at}.Facade", $"must be one of {string.Join(", ", Facades)}");
            EnemyAsset enemy = arena.Enemy;
            if (enemy.FirstShotDelay is { } first) Within(first, 0f, MaxDelay, file, $"{at}.Enemy.FirstShotDelay");
            if (enemy.ShotDelayMin.HasValue != enemy.ShotDelayMax.HasValue)
                throw new AssetException(file + ".json", null, $"{at}.Enemy.{(enemy.ShotDelayMin.HasValue ? "ShotDelayMax" : "ShotDelayMin")}", "give both ends of the shot delay range, or neither");
            if (enemy is { ShotDelayMin: { } min, ShotDelayMax: { } max })
            {
                // Below the shot sequence's own 0.3 s wait, shots would queue up behind each other.
                Within(min, 0.3f, MaxDelay, file, $"{at}.Enemy.ShotDelayMin");
                Within(max, min, MaxDelay, file, $"{at}.Enemy.ShotDelayMax");
            }
            for (int s = 0; s < arena.Scenery.Count; s++)
            {
                SceneryAsset item = arena.Scenery[s];
                Vec3(item.Position, file, $"{at}.Scenery[{s}].Position");
                Vector3 size = Vec3(item.Size, file, $"{at}.Scenery[{s}].Size");
                if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
                    throw new AssetException(file + ".json", null, $"{at}.Scenery[{s}].Size", "every side must be more than 0");
                StandsApart(Hex(item.Color, file, $"{at}.Scenery[{s}].Color"), arena, file, $"{at}.Scenery[{s}].Color");
            }
        }
    }

    /// <summary>Most keys a travel curve may hold, the range of their times (the travel's fraction) and of their heights and slopes.</summary>
    public const int MaxCurveKeys = 16;
    public const float MaxCurveValue = 50f;
    public const float MaxCurveTangent = 1000f;

    /// <summary>Most hit points an enemy may have (the shipped ones have up to 120).</summary>
    public const int MaxHitPoints = 100_000;

    // The travel adds the curve's value to the player's height every frame: a value near the float limit
    // overflows there, in every frame, and the travel never ends.
    private static void ValidateCurve(List<CurveKeyAsset> keys, string file)
    {
        if (keys.Count > MaxCurveKeys)
            throw new AssetException(file + ".json", null, "TravelCurveY", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{keys.Count} keys; a curve holds at most {MaxCurveKeys}"));
        for (int i = 0; i < keys.Count; i++)
        {
            CurveKeyAsset k = keys[i];
            string at = $"TravelCurveY[{i}]";
            Within(k.Time, 0f, 1f, file, $"{at}.Time");
            Within(k.Value, -MaxCurveValue, MaxCurveValue, file, $"{at}.Value");
            if (k.InTangent is { } inT) Within(inT, -MaxCurveTangent, MaxCurveTangent, file, $"{at}.InTangent");
            if (k.OutTangent is { } outT) Within(outT, -MaxCurveTangent, MaxCurveTangent, file, $"{at}.OutTangent");
        }
    }

    /// <summary>How far apart (CIE76 colour difference) a box and a fighter must be for the fighter's outline to read against it.</summary>
    internal const float MinSceneryContrast = 25f;

    // A fighter in front of a box of nearly his own colour loses his outline: every box must stand apart from
    // the player's colours and from its own arena's enemy.
    private static void StandsApart(Color box, ArenaAsset arena, string file, string field)
    {
        (string Who, Color Color)[] fighters =
        [
            ("the player's body", Palette.PlayerBody), ("the player's arms", Palette.PlayerLimb), ("the player's legs", Palette.PlayerLegs),
            ("the enemy's body", Color.FromHex(arena.Enemy.Color)), ("the enemy's limbs", Color.FromHex(arena.Enemy.LimbColor)),
        ];
        foreach ((string who, Color c) in fighters)
        {
            float d = ColorDifference(box, c);
            if (d < MinSceneryContrast)
                throw new AssetException(file + ".json", null, field, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"too close to {who} colour (difference {d:0.0}, at least {MinSceneryContrast} needed): a fighter in front of the box would lose his outline"));
        }
    }

    /// <summary>The CIE76 difference of two colours: the distance between them in CIELAB (about 2.3 is just noticeable).</summary>
    internal static float ColorDifference(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));

    private static Vector3 Lab(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static readonly string[] Facades = ["Windows", "Bands", "Columns", "Grid", "Plain"];
    private const float MaxDelay = 60f;

    private static void ValidateSkyline(SkylineAsset? sky, string file)
    {
        if (sky is null) return;
        Hex(sky.Color, file, "Skyline.Color");
        if (sky.Towers is < 0 or > 12) throw new AssetException(file + ".json", null, "Skyline.Towers", "must be from 0 to 12");
        Within(sky.Height, 0.2f, 3f, file, "Skyline.Height");
        if (sky.Pattern is < 0 or > 9999) throw new AssetException(file + ".json", null, "Skyline.Pattern", "must be from 0 to 9999");
    }

    private static void ValidateSky(SkyAsset? sky, string file)
    {
        if (sky is null) return;
        Hex(sky.Top, file, "Sky.Top");
        Hex(sky.Bottom, file, "Sky.Bottom");
        Hex(sky.SunColor, file, "Sky.SunColor");
        Hex(sky.Ambient, file, "Sky.Ambient");
        Within(sky.SunIntensity, 0f, 2f, file, "Sky.SunIntensity");
        Within(sky.SunElevation, 5f, 90f, file, "Sky.SunElevation");
        Within(sky.SunAzimuth, -180f, 180f, file, "Sky.SunAzimuth");
        Within(sky.Haze, 0f, 1f, file, "Sky.Haze");
    }

    private static Level Build(SceneObject root, LevelAsset a, string file)
    {
        Scene scene = root.Scene;
        Level level = root.AddComponent<Level>();
        SkyAsset sky = a.Sky ?? SkyAsset.Day;
        root.AddComponent<LevelSky>().Init(level, Hex(sky.Top, file, "Sky.Top"), Hex(sky.Bottom, file, "Sky.Bottom"), Hex(sky.SunColor, file, "Sky.SunColor"),
            sky.SunIntensity, LevelSky.SunDirection(sky.SunElevation, sky.SunAzimuth), Hex(sky.Ambient, file, "Sky.Ambient"), sky.Haze);
        SceneObject temp = scene.CreateObject("Temp Objects", root.Transform);
        level.ConteinerTempObjects = temp.Transform;
        // A level without its own travel curve keeps the level controller's hop.
        level.TravelCurveY = a.TravelCurveY.Count > 0 ? Curve(a.TravelCurveY) : null;
        AnimationCurve hop = level.TravelCurveY ?? DefaultHop();
        for (int i = 0; i < a.Arenas.Count; i++)
        {
            Arena arena = BuildArena(scene, root.Transform, a.Arenas[i], i, file, a.Skyline);
            if (i > 0 && a.Arenas[i].Position[1] - a.Arenas[i - 1].Position[1] is var rise && rise != 0f)
                arena.TravelCurveY = Climb(hop, rise);
            level.ListArenas.Add(arena);
        }
        return level;
    }

    /// <summary>The level controller's own hop, for levels that give none.</summary>
    internal static AnimationCurve DefaultHop() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, 2.5f), new Keyframe(1f, 0f));

    // The travel adds the curve to the start height and ignores the target's, so a roof higher or lower than
    // the last one needs a course that ends at the difference: the level's hop with a smooth climb under it.
    private static AnimationCurve Climb(AnimationCurve hop, float rise)
    {
        const int Samples = 16;
        var keys = new List<CurveKeyAsset>(Samples + 1);
        for (int i = 0; i <= Samples; i++)
        {
            float t = i / (float)Samples;
            float ramp = t * t * (3f - 2f * t);
            keys.Add(new CurveKeyAsset { Time = t, Value = hop.Evaluate(t) + rise * ramp });
        }
        return Curve(keys);
    }

    private static Arena BuildArena(Scene scene, Transform levelRoot, ArenaAsset a, int index, string file, SkylineAsset? sky)
    {
        Vector3 centre = Vec3(a.Position, file, $"Arenas[{index}].Position");
        if (a.RoofSize.Length != 2) throw new AssetException(file + ".json", null, $"Arenas[{index}].RoofSize", "expected [width, depth]");
        SceneObject arenaObject = scene.CreateObject($"Arena {index + 1}", levelRoot);
        arenaObject.Transform.LocalPosition = centre;
        Arena arena = arenaObject.AddComponent<Arena>();

        float width = a.RoofSize[0], depth = a.RoofSize[1];
        SceneObject roof = scene.CreateObject("Roof", arenaObject.Transform);
        roof.Tag = Constants.TAG_GROUND;
        roof.Transform.LocalPosition = new Vector3(0f, -RoofThickness / 2f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(width, RoofThickness, depth);
        RigBuilder.AddMesh(roof, MeshBuilder.Box(width, RoofThickness, depth), Palette.Flat("roof", Hex(a.RoofColor, file, $"Arenas[{index}].RoofColor")));

        // The building under the roof, a little inset, with a darker ledge: it gives each arena its own silhouette.
        SceneObject building = scene.CreateObject("Building", arenaObject.Transform);
        building.Tag = Constants.TAG_GROUND;
        building.Transform.LocalPosition = new Vector3(0f, -RoofThickness - BuildingDepth / 2f, 0.3f);
        building.AddComponent<BoxCollider>().Size = new Vector3(width - 0.6f, BuildingDepth, depth - 0.2f);
        Color wall = Hex(a.BuildingColor, file, $"Arenas[{index}].BuildingColor");
        RigBuilder.AddMesh(building, BuildingMesh(width - 0.6f, depth - 0.2f, wall, a.Facade), Palette.Flat("building", Color.White));

        for (int s = 0; s < a.Scenery.Count; s++)
        {
            SceneryAsset item = a.Scenery[s];
            Vector3 basePos = Vec3(item.Position, file, $"Arenas[{index}].Scenery[{s}].Position");
            Vector3 size = Vec3(item.Size, file, $"Arenas[{index}].Scenery[{s}].Size");
            SceneObject box = scene.CreateObject($"Scenery {s + 1}", arenaObject.Transform);
            box.Transform.LocalPosition = basePos + new Vector3(0f, size.Y / 2f, 0f);
            if (item.Solid)
            {
                box.AddComponent<BoxCollider>().Size = size;
                // Cover: a shot that touches it is spent, as one that touches the roof.
                box.Tag = Constants.TAG_GROUND;
            }
            RigBuilder.AddMesh(box, MeshBuilder.Box(size), Palette.Flat("scenery", Hex(item.Color, file, $"Arenas[{index}].Scenery[{s}].Color")));
        }

        BuildSkyline(scene, arenaObject.Transform, index, width, sky);

        float standY = FighterBuilder.PelvisHeight + 0.01f;
        SceneObject pointPlayer = scene.CreateObject("Point Player", arenaObject.Transform);
        pointPlayer.Transform.LocalPosition = new Vector3(a.PlayerX, standY, 0f);
        SceneObject pointEnemy = scene.CreateObject("Point Enemy", arenaObject.Transform);
        pointEnemy.Transform.LocalPosition = new Vector3(a.EnemyX, standY, 0f);
        PointEnemy point = pointEnemy.AddComponent<PointEnemy>();

        var look = new FighterLook(Hex(a.Enemy.Color, file, $"Arenas[{index}].Enemy.Color"), Hex(a.Enemy.LimbColor, file, $"Arenas[{index}].Enemy.LimbColor"), Hex(a.Enemy.LimbColor, file, $"Arenas[{index}].Enemy.LimbColor"), a.Enemy.HitPoints, FacesRight: false);
        // Enemies hang from the level root, so their local position is their place in the level.
        point.Enemy = FighterBuilder.BuildEnemy(scene, levelRoot, centre + new Vector3(a.EnemyX, standY, 0f), look, Content.Projectile, $"Enemy {index + 1}");
        if (a.Enemy.FirstShotDelay is not null || a.Enemy.ShotDelayMin is not null)
            point.Enemy.ShotDelays = new EnemyShotDelays(a.Enemy.FirstShotDelay, a.Enemy.ShotDelayMin, a.Enemy.ShotDelayMax);

        arena.PointPlayer = pointPlayer.Transform;
        arena.PointsEnemy = point;
        return arena;
    }

    // Far towers behind each roof, pale with distance: depth for the backdrop, no colliders. The pattern
    // runs on past the roof's ends, so a wide window sees a skyline beside the fight, not empty sky.
    private static void BuildSkyline(Scene scene, Transform arena, int index, float width, SkylineAsset? sky)
    {
        int towers = sky?.Towers ?? 5;
        if (towers == 0) return;
        float height = sky?.Height ?? 1f;
        Color baseColor = sky is null ? new Color(0.74f, 0.82f, 0.92f) : Color.FromHex(sky.Color);
        int pattern = sky?.Pattern ?? 0;
        var parts = new List<MeshPart>();
        const int beyond = 4;
        for (int i = -beyond; i < towers + beyond; i++)
        {
            // A fixed pattern per arena (no random draws: the game's generator belongs to the fight).
            int h = ((index * 7 + i * 13 + pattern * 5) % 9 + 9) % 9;
            float x = -width / 2f - 2f + i * (width + 4f) / Math.Max(towers - 1, 1) + (h - 4) * 0.35f;
            float tall = (-1f + h * 0.9f) * height;
            float wide = 3f + ((h + pattern) % 3) * 1.2f;
            float z = 34f + (i & 1) * 10f;
            float far = (i & 1) * 0.06f;
            var c = new Color(Math.Min(baseColor.R + far, 1f), Math.Min(baseColor.G + far, 1f), Math.Min(baseColor.B + far * 0.5f, 1f));
            parts.Add(MeshPart.At(MeshBuilder.Box(wide, tall + BuildingDepth, wide), new Vector3(x, (tall - BuildingDepth) / 2f - 4f, z), color: c));
            // Rows of darker windows on the side facing the fight: a pale tower near the sky's own colour still
            // reads as a solid building, not as a pane of glass.
            float top = tall - 4f;
            for (int row = 0; row < 7; row++)
                parts.Add(MeshPart.At(WindowRow, new Vector3(x, top - 0.9f - row * 1.7f, z - wide / 2f - 0.02f), scale: new Vector3(wide * 0.78f, 1f, 1f), color: Darker(c, 0.8f)));
        }
        SceneObject skyline = scene.CreateObject("Skyline", arena);
        RigBuilder.AddMesh(skyline, MeshBuilder.Combine(parts.ToArray()), Palette.Flat("skyline", Color.White));
    }

    private static readonly Mesh WindowRow = MeshBuilder.Box(1f, 0.55f, 0.04f);

    private static Mesh BuildingMesh(float width, float depth, Color wall, string facade)
    {
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshBuilder.Box(width, BuildingDepth, depth), Vector3.Zero, color: wall),
            MeshPart.At(MeshBuilder.Box(width + 0.3f, 0.25f, depth + 0.3f), new Vector3(0f, BuildingDepth / 2f - 0.12f, -0.15f), color: Darker(wall, 0.8f)),
        };
        // The camera side: the face a player reads each roof by.
        Color glass = Darker(wall, 0.62f);
        float top = BuildingDepth / 2f, front = -depth / 2f - 0.02f;
        switch (facade)
        {
            case "Windows":
                for (int row = 0; row < 6; row++)
                    for (float x = -width / 2f + 1f; x <= width / 2f - 0.8f; x += 1.6f)
                        parts.Add(MeshPart.At(MeshBuilder.Box(0.8f, 0.9f, 0.05f), new Vector3(x + 0.4f, top - 1.4f - row * 1.8f, front), color: glass));
                break;
            case "Bands":
                for (int row = 0; row < 7; row++)
                    parts.Add(MeshPart.At(MeshBuilder.Box(width - 0.8f, 0.6f, 0.05f), new Vector3(0f, top - 1.2f - row * 1.5f, front), color: glass));
                break;
            case "Columns":
                for (float x = -width / 2f + 0.9f; x <= width / 2f - 0.9f; x += 1.8f)
                    parts.Add(MeshPart.At(MeshBuilder.Box(0.35f, 11f, 0.12f), new Vector3(x, top - 6.5f, front - 0.04f), color: Darker(wall, 0.82f)));
                for (int row = 0; row < 5; row++)
                    for (float x = -width / 2f + 1.8f; x <= width / 2f - 1.2f; x += 1.8f)
                        parts.Add(MeshPart.At(MeshBuilder.Box(1.0f, 1.4f, 0.05f), new Vector3(x - 0.9f, top - 1.6f - row * 2.2f, front), color: glass));
                break;
            case "Grid":
                for (int row = 0; row < 10; row++)
                    for (float x = -width / 2f + 0.7f; x <= width / 2f - 0.5f; x += 0.9f)
                        parts.Add(MeshPart.At(MeshBuilder.Box(0.45f, 0.55f, 0.05f), new Vector3(x + 0.2f, top - 1.0f - row * 1.1f, front), color: glass));
                break;
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    internal static AnimationCurve Curve(List<CurveKeyAsset> keys)
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < keys.Count; i++)
        {
            CurveKeyAsset k = keys[i];
            float slope = Slope(keys, i);
            curve.AddKey(new Keyframe(k.Time, k.Value, k.InTangent ?? slope, k.OutTangent ?? slope));
        }
        return curve;
    }

    // The slope through the neighbours (flat at the ends), as an editor's auto tangents would give.
    private static float Slope(List<CurveKeyAsset> keys, int i)
    {
        if (i == 0 || i == keys.Count - 1) return 0f;
        CurveKeyAsset a = keys[i - 1], b = keys[i + 1];
        return b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
    }

    // Sizes and places beyond this are authoring slips; they would reach the physics world as infinite shapes.
    private const float MaxExtent = 1000f;

    private static Vector3 Vec3(float[] v, string file, string field)
    {
        if (v.Length != 3) throw new AssetException(file + ".json", null, field, "expected [x, y, z]");
        for (int i = 0; i < 3; i++) Within(v[i], -MaxExtent, MaxExtent, file, $"{field}[{i}]");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static Color Hex(string? text, string file, string field)
    {
        try { return Color.FromHex(text ?? ""); }
        catch (FormatException e) { throw new AssetException(file + ".json", null, field, e.Message); }
    }

    private static float Within(float value, float min, float max, string file, string field) =>
        !float.IsFinite(value) ? throw new AssetException(file + ".json", null, field, "is not a finite number")
        : value >= min && value <= max
            ? value
            : throw new AssetException(file + ".json", null, field, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"must be a number from {min} to {max}"));
}

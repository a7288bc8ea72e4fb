using System.Globalization;
using System.Runtime.CompilerServices;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Reads the weapon skin catalogue from resources/skins/: one file per skin, one per group. A file that
/// cannot be read costs only that skin (or that group's price) and one log line; the rest of the game runs on.
/// </summary>
public static class SkinCatalogue
{
    public const string Folder = "skins";
    public const string GroupFolder = "skins/groups";

    // One reading of the skin files per resources folder, shared by the groups resolved from it.
    private static readonly ConditionalWeakTable<AssetLibrary, Index> s_indexes = [];

    /// <summary>
    /// Sends the catalogue's problems for this scene's resources to the scene's log: those found so
    /// far at once, later ones as they are found. (The tuning asset may be read before the log is known.)
    /// </summary>
    public static void Attach(Scene scene)
    {
        Index index = IndexOf(scene.Assets);
        index.Log = scene.Log;
        foreach (string line in index.Pending) scene.Log.Error(line);
        index.Pending.Clear();
    }

    /// <summary>Says once per run and number that the stored skin number names no skin (the weapon keeps its look).</summary>
    public static void ReportUnknownSkin(Scene scene, int id)
    {
        Index index = IndexOf(scene.Assets);
        if (index.UnknownReported.Add(id))
            scene.Log.Warning($"skins: the stored skin number {id.ToString(CultureInfo.InvariantCulture)} matches no skin; the weapon keeps its look");
    }

    private static Index IndexOf(AssetLibrary assets) => s_indexes.GetValue(assets, static a => new Index(a));

    /// <summary>
    /// The group named <paramref name="name"/> (skins/groups/&lt;name&gt;.json) with its skins in button
    /// order (ascending id); null when neither a group file nor any skin has that name.
    /// </summary>
    public static SkinGroupWeapon? LoadGroup(AssetLibrary assets, string name)
    {
        Index index = IndexOf(assets);
        index.Skins.TryGetValue(name, out List<SkinData>? skins);
        string groupAsset = $"{GroupFolder}/{name}";
        SkinGroupAsset? file;
        try
        {
            file = assets.Load(groupAsset, SkinJson.Default.SkinGroupAsset);
        }
        catch (AssetException e)
        {
            var fallback = new SkinGroupAsset();
            index.Report($"{e.Message.TrimEnd('.')}; the group is sold at {fallback.UnlockPrice.ToString(CultureInfo.InvariantCulture)}");
            file = fallback;
        }
        if (file is { UnlockPrice: < 0 })
        {
            // A negative price would pay the player for unlocking.
            index.Report($"{groupAsset}: field 'UnlockPrice': {file.UnlockPrice.ToString(CultureInfo.InvariantCulture)} is below 0; the group is sold at {new SkinGroupAsset().UnlockPrice.ToString(CultureInfo.InvariantCulture)}");
            file = new SkinGroupAsset();
        }
        if (file is null && skins is null) return null;
        if (file is null)
        {
            file = new SkinGroupAsset();
            index.Report($"{groupAsset}: no group file; the group is sold at {file.UnlockPrice.ToString(CultureInfo.InvariantCulture)}");
        }
        skins ??= [];
        if (skins.Count < PanelSkinWeapon.ButtonCount)
            index.Report($"{groupAsset}: {skins.Count.ToString(CultureInfo.InvariantCulture)} skins, the shop shows {PanelSkinWeapon.ButtonCount.ToString(CultureInfo.InvariantCulture)}; the missing buttons stay hidden");
        var group = new SkinGroupWeapon { UnlockPrice = file.UnlockPrice };
        group.ListSkinsWeapon.AddRange(skins);
        return group;
    }

    /// <summary>A skin built from its file: mesh, materials and the three icons drawn from them.</summary>
    public static SkinData Build(SkinAsset file, string asset)
    {
        (Mesh mesh, List<Material> materials) = SkinModel.Build(file, asset);
        (Sprite selected, Sprite owned, Sprite locked) = SkinModel.Icons(mesh, materials, $"skin-{file.Id.ToString(CultureInfo.InvariantCulture)}");
        var skin = new SkinData
        {
            Mesh = mesh,
            Name = file.Name,
            Id = file.Id,
            IconSelectedSkin = selected,
            IconActiveSkin = owned,
            IconNoActiveSkin = locked,
        };
        skin.Materials.AddRange(materials);
        return skin;
    }

    private sealed class Index
    {
        public readonly Dictionary<string, List<SkinData>> Skins = new(StringComparer.Ordinal);
        public readonly List<string> Pending = [];
        public readonly HashSet<int> UnknownReported = [];
        public Log? Log;

        public void Report(string line)
        {
            line = $"skins: {line}";
            if (Log is { } log) log.Error(line);
            else Pending.Add(line);
        }

        public Index(AssetLibrary assets)
        {
            var owners = new Dictionary<int, string>();
            foreach (string asset in assets.List(Folder))
            {
                SkinData skin;
                string group;
                try
                {
                    SkinAsset? file = assets.Load(asset, SkinJson.Default.SkinAsset);
                    if (file is null) continue;
                    skin = Build(file, Path.Combine(assets.Directory, asset + ".json"));
                    group = file.Group;
                }
                catch (AssetException e)
                {
                    Report($"{e.Message.TrimEnd('.')}; the skin is left out");
                    continue;
                }
                if (owners.TryGetValue(skin.Id, out string? earlier))
                    Report($"{asset}: id {skin.Id.ToString(CultureInfo.InvariantCulture)} is also used by {earlier}; the later one in shop order is the one equipped");
                owners[skin.Id] = asset;
                if (!Skins.TryGetValue(group, out List<SkinData>? list)) Skins[group] = list = [];
                list.Add(skin);
            }
            // Button order is id order; equal ids keep file order (the sort is stable).
            foreach (List<SkinData> list in Skins.Values)
            {
                SkinData[] sorted = [.. list.OrderBy(static s => s.Id)];
                list.Clear();
                list.AddRange(sorted);
            }
        }
    }
}

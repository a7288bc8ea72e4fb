using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>Turns a skin file's recipe into the weapon's mesh, its materials and its three shop icons.</summary>
public static class SkinModel
{
    /// <summary>Caps on what a skin file may ask for: each sizes the mesh (and its icons) built at start-up.</summary>
    public const int MaxParts = 64;
    public const int MaxMaterials = 16;
    public const int MaxSegments = 64;

    /// <summary>Largest size, radius, height or offset of a part, in weapon units (the shipped weapons are under 1).</summary>
    public const float MaxExtent = 10f;

    /// <summary>Largest stretch of a part.</summary>
    public const float MaxScale = 10f;

    /// <summary>Largest turn of a part, degrees either way.</summary>
    public const float MaxRotation = 3600f;

    /// <summary>The mesh (one sub-mesh per material slot) and the materials of a skin.</summary>
    /// <exception cref="AssetException">A part or material that cannot be built; names the file and field.</exception>
    public static (Mesh Mesh, List<Material> Materials) Build(SkinAsset skin, string file)
    {
        if (skin.Materials.Count == 0) throw new AssetException(file, null, "Materials", "a skin needs at least one material");
        if (skin.Parts.Count == 0) throw new AssetException(file, null, "Parts", "a skin needs at least one part");
        if (skin.Parts.Count > MaxParts) throw new AssetException(file, null, "Parts", $"{skin.Parts.Count} parts; a skin holds at most {MaxParts}");
        if (skin.Materials.Count > MaxMaterials) throw new AssetException(file, null, "Materials", $"{skin.Materials.Count} materials; a skin holds at most {MaxMaterials}");
        // The JSON shape rejects null fields but not null list entries.
        if (skin.Materials.IndexOf(null!) is var m0 and >= 0) throw new AssetException(file, null, $"Materials[{m0}]", "must be a material, not null");
        if (skin.Parts.IndexOf(null!) is var p0 and >= 0) throw new AssetException(file, null, $"Parts[{p0}]", "must be a part, not null");

        var materials = new List<Material>(skin.Materials.Count);
        for (int i = 0; i < skin.Materials.Count; i++)
        {
            SkinMaterialAsset m = skin.Materials[i];
            var material = new Material(m.Name, ParseColor(m.Color, file, $"Materials[{i}].Color"));
            if (m.Emission is { } e) material.Emission = ParseColor(e, file, $"Materials[{i}].Emission");
            materials.Add(material);
        }

        var parts = new MeshPart[skin.Parts.Count];
        for (int i = 0; i < skin.Parts.Count; i++)
            parts[i] = Part(skin.Parts[i], skin.Materials.Count, file, $"Parts[{i}]");
        Mesh mesh = MeshBuilder.Combine(parts, $"skin-{skin.Id}-{skin.Name}");
        // Every slot gets a sub-mesh, even one no part draws with, so slot i always means material i.
        if (mesh.SubMeshCount < materials.Count)
        {
            var subs = new SubMesh[materials.Count];
            for (int s = 0; s < subs.Length; s++) subs[s] = s < mesh.SubMeshCount ? mesh.GetSubMesh(s) : new SubMesh(mesh.Indices.Length, 0);
            mesh.SubMeshes = subs;
        }
        return (mesh, materials);
    }

    private static MeshPart Part(SkinPartAsset p, int materialCount, string file, string field)
    {
        if (p.Material < 0 || p.Material >= materialCount)
            throw new AssetException(file, null, $"{field}.Material", $"slot {p.Material} is not one of the {materialCount} materials");
        if (p.Segments is < 3 or > MaxSegments) throw new AssetException(file, null, $"{field}.Segments", $"must be from 3 to {MaxSegments} (a round shape's facets)");
        Mesh shape = p.Shape switch
        {
            SkinShape.Box => MeshBuilder.Box(Vector(p.Size, file, $"{field}.Size", positive: true, max: MaxExtent) ?? throw new AssetException(file, null, $"{field}.Size", "a box needs its size")),
            SkinShape.Cylinder => MeshBuilder.Cylinder(Positive(p.Radius, file, $"{field}.Radius"), Positive(p.Height, file, $"{field}.Height"), p.Segments),
            SkinShape.Cone => MeshBuilder.Cone(Positive(p.Radius, file, $"{field}.Radius"), Positive(p.Height, file, $"{field}.Height"), p.Segments),
            SkinShape.Sphere => MeshBuilder.Sphere(Positive(p.Radius, file, $"{field}.Radius"), p.Segments, Math.Max(4, p.Segments * 2 / 3)),
            SkinShape.Capsule => MeshBuilder.Capsule(Positive(p.Radius, file, $"{field}.Radius"), Math.Max(Positive(p.Height, file, $"{field}.Height"), 2f * p.Radius), p.Segments),
            _ => throw new AssetException(file, null, $"{field}.Shape", $"unknown shape {p.Shape}"),
        };
        Vector3 position = Vector(p.Position, file, $"{field}.Position", max: MaxExtent) ?? Vector3.Zero;
        Vector3 euler = Vector(p.Rotation, file, $"{field}.Rotation", max: MaxRotation) ?? Vector3.Zero;
        Vector3 scale = Vector(p.Scale, file, $"{field}.Scale", positive: true, max: MaxScale) ?? Vector3.One;
        return MeshPart.At(shape, position, Geometry.Euler(euler), scale, subMesh: p.Material);
    }

    private static Vector3? Vector(float[]? v, string file, string field, bool positive = false, float max = MaxExtent)
    {
        if (v is null) return null;
        if (v.Length != 3) throw new AssetException(file, null, field, $"expected 3 numbers, found {v.Length}");
        foreach (float f in v)
        {
            if (!float.IsFinite(f)) throw new AssetException(file, null, field, "is not a finite number");
            if (positive && f <= 0f) throw new AssetException(file, null, field, "sizes must be above 0");
            if (Math.Abs(f) > max) throw new AssetException(file, null, field, FormattableString.Invariant($"numbers must be from {-max} to {max}"));
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static float Positive(float value, string file, string field) =>
        !float.IsFinite(value) ? throw new AssetException(file, null, field, "is not a finite number")
        : value > 0f && value <= MaxExtent ? value
        : throw new AssetException(file, null, field, FormattableString.Invariant($"must be above 0 and at most {MaxExtent}"));

    private static Color ParseColor(string text, string file, string field)
    {
        try { return Color.FromHex(text); }
        catch (FormatException e) { throw new AssetException(file, null, field, e.Message); }
    }

    // ---- shop icons ----

    // The barrel (+x) to the right, seen a little from above and in front.
    private const float IconYaw = -20f;
    private const float IconPitch = 12f;
    private const int IconSize = 160;

    // Selected reads by a cool highlight, so a gold or yellow skin does not melt into its tile.
    internal static readonly Color SelectedBackground = Color.FromHex("#9FD3FF");
    internal static readonly Color OwnedBackground = Color.FromHex("#E4ECF5");
    // Light enough that the dark silhouette of a locked skin stands out.
    internal static readonly Color LockedBackground = Color.FromHex("#8A96AD");

    private static readonly IconLook SelectedLook = new() { Background = SelectedBackground, Yaw = IconYaw, Pitch = IconPitch, Size = IconSize, Padding = 0.14f };
    private static readonly IconLook OwnedLook = new() { Background = OwnedBackground, Yaw = IconYaw, Pitch = IconPitch, Size = IconSize, Padding = 0.14f };
    private static readonly IconLook LockedLook = new() { Background = LockedBackground, Yaw = IconYaw, Pitch = IconPitch, Size = IconSize, Padding = 0.14f };

    /// <summary>
    /// The three shop pictures of a skin, all drawn from its own model: selected (large, on a warm
    /// highlight), owned (normal, on a light ground) and locked (a dark silhouette with a padlock, on a dark ground).
    /// </summary>
    public static (Sprite Selected, Sprite Owned, Sprite Locked) Icons(Mesh mesh, IReadOnlyList<Material> materials, string name)
    {
        Sprite selected = Sprite.FromMesh(mesh, materials, SelectedLook, $"{name}-selected");
        Sprite owned = Sprite.FromMesh(mesh, materials, OwnedLook, $"{name}-owned");
        // The padlock version is drawn only for a skin still locked when the shop opens: made then.
        Sprite locked = Sprite.FromMesh(() => LockedMesh(mesh, name), LockedMaterials, LockedLook, $"{name}-locked");
        return (selected, owned, locked);
    }

    private static readonly Material[] LockedMaterials =
    [
        new("silhouette", Color.FromHex("#1C2029")),
        new("padlock", Color.FromHex("#FFC83D")) { Emission = Color.FromHex("#3A2A00") },
        new("keyhole", Color.FromHex("#2A2116")),
    ];

    // The whole model in one silhouette slot, with a padlock standing in front of it (the icon
    // looks along +z, so the front is the model's -z side).
    private static Mesh LockedMesh(Mesh weapon, string name)
    {
        Bounds b = weapon.Bounds;
        // A third of the square the picture frames (its longest side, or its area's, whichever is more): every
        // padlock shows at one size, whatever the gun.
        float span = MathF.Max(MathF.Max(b.Size.X, b.Size.Y), 1.35f * MathF.Sqrt(b.Size.X * b.Size.Y));
        float s = span * 0.36f;
        float front = b.Min.Z - s * 0.1f;
        Vector3 c = new(b.Center.X, b.Center.Y - s * 0.12f, front);
        Quaternion alongX = Geometry.Euler(0f, 0f, 90f);
        float shackleRadius = s * 0.07f, shackleHalfSpan = s * 0.2f, shackleHeight = s * 0.3f;
        float bodyTop = c.Y + s * 0.25f;
        MeshPart[] parts =
        [
            new(weapon, Matrix4x4.Identity, SubMesh: 0),
            MeshPart.At(MeshBuilder.Box(s * 0.62f, s * 0.5f, s * 0.16f), c, subMesh: 1),
            MeshPart.At(MeshBuilder.Cylinder(shackleRadius, shackleHeight, 8), new Vector3(c.X - shackleHalfSpan, bodyTop + shackleHeight * 0.5f, front), subMesh: 1),
            MeshPart.At(MeshBuilder.Cylinder(shackleRadius, shackleHeight, 8), new Vector3(c.X + shackleHalfSpan, bodyTop + shackleHeight * 0.5f, front), subMesh: 1),
            MeshPart.At(MeshBuilder.Cylinder(shackleRadius, 2f * (shackleHalfSpan + shackleRadius), 8), new Vector3(c.X, bodyTop + shackleHeight, front), alongX, subMesh: 1),
            MeshPart.At(MeshBuilder.Sphere(s * 0.07f, 8, 6), new Vector3(c.X, c.Y + s * 0.04f, front - s * 0.08f), subMesh: 2),
            MeshPart.At(MeshBuilder.Box(s * 0.05f, s * 0.14f, s * 0.04f), new Vector3(c.X, c.Y - s * 0.06f, front - s * 0.08f), subMesh: 2),
        ];
        return MeshBuilder.Combine(parts, $"{name}-locked");
    }
}

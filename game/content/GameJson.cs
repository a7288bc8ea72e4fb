using System.Text.Json.Serialization;

/// <summary>Source-generated JSON shapes of the game's data assets; unknown fields are errors, so a typo names itself,
/// and a null where the shape allows none is an error too (lists' entries are checked by their loaders).</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    Converters = [typeof(Sweepshot.Engine.FiniteFloatConverter)])]
[JsonSerializable(typeof(ConfigAsset))]
[JsonSerializable(typeof(LevelAsset))]
public partial class GameJson : JsonSerializerContext;

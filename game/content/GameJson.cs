using System.Text.Json.Serialization;

/// <summary>Source-generated JSON shapes of the game's data assets; unknown fields are errors, so a typo names itself.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ConfigAsset))]
[JsonSerializable(typeof(LevelAsset))]
public partial class GameJson : JsonSerializerContext;

using System.Text.Json.Serialization;

/// <summary>Source-generated JSON shapes of the skin files; unknown fields are errors, so a typo names itself.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true,
    Converters = [typeof(Sweepshot.Engine.FiniteFloatConverter)])]
[JsonSerializable(typeof(SkinAsset))]
[JsonSerializable(typeof(SkinGroupAsset))]
internal sealed partial class SkinJson : JsonSerializerContext;

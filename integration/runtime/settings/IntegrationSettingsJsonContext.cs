using System.Text.Json.Serialization;

namespace Nolt.Client.Integration.Runtime.Settings;

/// <summary>Source-generated reader of the settings asset.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(IntegrationSettings))]
public sealed partial class IntegrationSettingsJsonContext : JsonSerializerContext;

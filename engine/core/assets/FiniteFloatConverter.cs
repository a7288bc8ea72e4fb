using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sweepshot.Engine;

/// <summary>
/// Reads a data asset's float, refusing one that does not fit: the parser would read 1e39 as infinity, which
/// then passes a "more than 0" check and overflows inside a frame. The asset's message names file, line and field.
/// </summary>
public sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
        // Read wide, so a value past the float range is told apart from one that merely rounds.
        double wide = reader.GetDouble();
        float value = (float)wide;
        if (!double.IsFinite(wide) || !float.IsFinite(value)) throw new JsonException("is not a finite number");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

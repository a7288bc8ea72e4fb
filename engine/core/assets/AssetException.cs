namespace Sweepshot.Engine;

/// <summary>An authored data asset that could not be read: names the file, the line and the field.</summary>
public sealed class AssetException(string file, long? line, string? field, string reason)
    : Exception(Describe(file, line, field, reason))
{
    public string File { get; } = file;
    public long? Line { get; } = line;
    public string? Field { get; } = field;

    private static string Describe(string file, long? line, string? field, string reason)
    {
        string where = line is null ? file : $"{file}:{line}";
        return field is null or "" or "$" ? $"{where}: {reason}" : $"{where}: field '{field}': {reason}";
    }
}

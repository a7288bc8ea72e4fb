using System.Globalization;

namespace Sweepshot.Engine;

/// <summary>A file read through <see cref="BoundedFile"/> holds more than its cap.</summary>
public sealed class FileTooLargeException(string path, int maxBytes)
    : IOException(string.Create(CultureInfo.InvariantCulture, $"{path} is larger than the {Cap(maxBytes)} it may hold"))
{
    public string FilePath { get; } = path;

    private static string Cap(int bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : bytes >= 1024 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}

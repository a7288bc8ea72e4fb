using System.Text;
using System.Text.Json;
using Sweepshot.Engine;

namespace Sweepshot.App.Host;

/// <summary>
/// Where the window sits and how large it is, kept in the data folder between runs. A first run (or a
/// saved place that no longer fits the screen) gets the largest portrait window the monitor holds, at
/// most 90% of its height, centred.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>Below this every caption still reads.</summary>
    public const int MinWidth = 360;
    public const int MinHeight = 640;

    /// <summary>The first window on a monitor at (x, y) of the given size.</summary>
    public static WindowPlacement Fit(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        // Whole multiples of 9×16, as the game area is.
        int k = Math.Min((int)(monitorHeight * 0.9) / 16, (int)(monitorWidth * 0.9) / 9);
        int w = Math.Max(9 * k, MinWidth);
        int h = Math.Max(16 * k, MinHeight);
        return new WindowPlacement(monitorX + (monitorWidth - w) / 2, monitorY + Math.Max((monitorHeight - h) / 2, 0), w, h, false);
    }

    /// <summary>The most a window.json may hold; it is a few dozen bytes.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>Beyond this a saved place or size is not a screen's (an edited or damaged file).</summary>
    public const int MaxCoordinate = 1 << 16;

    /// <summary>True when the saved window is at least the minimum size and lies on the monitor (sums taken wide, so a huge position cannot wrap round onto it).</summary>
    public bool FitsOn(int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        IsPlausible && Width <= monitorWidth && Height <= monitorHeight
        && X >= monitorX && Y >= monitorY && (long)X + Width <= (long)monitorX + monitorWidth && (long)Y + Height <= (long)monitorY + monitorHeight;

    /// <summary>A size from the minimum to <see cref="MaxCoordinate"/> at a place within ±<see cref="MaxCoordinate"/>: what any real screen could show.</summary>
    public bool IsPlausible =>
        Width is >= MinWidth and <= MaxCoordinate && Height is >= MinHeight and <= MaxCoordinate
        && X is >= -MaxCoordinate and <= MaxCoordinate && Y is >= -MaxCoordinate and <= MaxCoordinate;

    /// <summary>The saved placement, or null when there is none or it cannot be read (a first run, in effect).</summary>
    /// <exception cref="DataFolderException">A FIFO or a device stands where the file belongs.</exception>
    public static WindowPlacement? Load(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using JsonDocument doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(path, MaxFileBytes).AsMemory());
            JsonElement r = doc.RootElement;
            return new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
        }
        catch (NotRegularFileException e)
        {
            throw new DataFolderException(dataDirectory, e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement through a temporary file, so a kill mid-write leaves the old one.</summary>
    public void Save(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteEndObject();
        }
        string temp = path + ".tmp";
        File.WriteAllText(temp, Encoding.UTF8.GetString(buffer.ToArray()));
        File.Move(temp, path, overwrite: true);
    }
}

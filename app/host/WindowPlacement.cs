using System.Text;
using System.Text.Json;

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

    /// <summary>True when the saved window is at least the minimum size and its title bar area lies on the monitor.</summary>
    public bool FitsOn(int monitorX, int monitorY, int monitorWidth, int monitorHeight) =>
        Width >= MinWidth && Height >= MinHeight && Width <= monitorWidth && Height <= monitorHeight
        && X >= monitorX && Y >= monitorY && X + Width <= monitorX + monitorWidth && Y + Height <= monitorY + monitorHeight;

    /// <summary>The saved placement, or null when there is none or it cannot be read (a first run, in effect).</summary>
    public static WindowPlacement? Load(string dataDirectory)
    {
        try
        {
            string path = Path.Combine(dataDirectory, FileName);
            if (!File.Exists(path)) return null;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement r = doc.RootElement;
            return new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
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

using Raylib_cs;
using Sweepshot.Engine;

namespace Sweepshot.App.Rendering;

/// <summary>
/// The interface's fonts: a TrueType sans (bold and regular) where the machine has one, loaded large
/// with mipmaps so it stays smooth at every size; raylib's built-in font otherwise.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled down; captions are rarely bigger.</summary>
    public const int BaseSize = 96;

    // The game's own copy first (DejaVu Sans, free licence beside it), so the look does not depend on the
    // machine; the system's folders only if it is missing.
    private static readonly string[] FontFolders = [Path.Combine(AppContext.BaseDirectory, "resources", "fonts"), "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts")];

    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "OpenSans-Bold.ttf", "FreeSansBold.ttf", "Ubuntu-B.ttf"];
    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "OpenSans-Regular.ttf", "FreeSans.ttf", "Ubuntu-R.ttf"];

    private readonly bool _ownsBold, _ownsRegular;

    public Fonts(Log log)
    {
        Dictionary<string, string> found = FindFontFiles();
        (Bold, _ownsBold) = Load(found, BoldNames, log);
        (Regular, _ownsRegular) = Load(found, RegularNames, log);
        if (!_ownsRegular && _ownsBold)
        {
            Regular = Bold;
        }
        else if (!_ownsBold && _ownsRegular)
        {
            Bold = Regular;
        }
        if (!_ownsBold && !_ownsRegular) log.Warning("no TrueType font found in resources/fonts nor under /usr/share/fonts; using raylib's built-in font");
    }

    /// <summary>The largest font file loaded; a full sans is a few hundred KB.</summary>
    public const int MaxFontBytes = 32 * 1024 * 1024;

    public Font Bold { get; }
    public Font Regular { get; }

    /// <summary>Space between glyphs for a size (raylib adds it after every glyph).</summary>
    public static float Spacing(float size) => size / 48f;

    private static unsafe (Font Font, bool Owned) Load(Dictionary<string, string> found, string[] names, Log log)
    {
        foreach (string name in names)
        {
            if (!found.TryGetValue(name, out string? path)) continue;
            // raylib reads the whole file: a FIFO would block the start, a device or a huge file take all memory.
            if (FileIdentity.Of(path) is { } id && (id.Kind != FileKind.Regular || id.Size > MaxFontBytes))
            {
                log.Warning($"font {path} is {(id.Kind == FileKind.Regular ? $"larger than {MaxFontBytes / (1024 * 1024)} MB" : FileIdentity.Describe(id.Kind))}; it is not loaded");
                continue;
            }
            int[] codepoints = Codepoints();
            Font font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
            {
                log.Warning($"font {path} could not be loaded");
                continue;
            }
            Raylib.GenTextureMipmaps(&font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and the few symbols captions use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715]);
        return [.. list];
    }

    private static Dictionary<string, string> FindFontFiles()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string folder in FontFolders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    public void Dispose()
    {
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular && (!_ownsBold || Regular.Texture.Id != Bold.Texture.Id)) Raylib.UnloadFont(Regular);
    }
}

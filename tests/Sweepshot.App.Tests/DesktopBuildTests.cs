/*
 * Checks the desktop builds by reading their files directly: icon containers, executable headers,
 * the bundle's plist and the texts shipped beside the game. Two tests need only the repository and
 * the test's own output folder. The others carry PublishedFact and are skipped unless its
 * environment variable names a folder of published builds. Those share AssertPlayerFiles and take
 * the expected version from Directory.Build.props, so file names, plist and readme must all agree
 * with that one value.
 */
using Sweepshot.App.Host;
using System.Xml.Linq;

namespace Sweepshot.App.Tests;

/// <summary>
/// The shape of the builds a player gets on each desktop, checked on Linux: the icon files, the Windows executable's
/// subsystem and icon, the macOS bundle. The published outputs are checked when SWEEPSHOT_PUBLISHED names the
/// folder packaging/publish.sh wrote them to (.ci/run does).
/// </summary>
public class DesktopBuildTests
{
    private static string Repo => Repository.Root;

    [Fact]
    public void The_icon_files_carry_the_resources_icon_as_it_is()
    {
        byte[] png = File.ReadAllBytes(Path.Combine(Repo, "resources", "icon.png"));
        Dictionary<int, byte[]> ico = IcoImages(File.ReadAllBytes(Path.Combine(Repo, "packaging", "windows", "sweepshot.ico")));
        // Sorted first, because a dictionary promises no order for its keys.
        Assert.Equal([16, 32, 48, 64, 128, 256], ico.Keys.Order());
        // Compared byte for byte: the 256-pixel entry holds the PNG file itself, so a changed
        // icon.png needs both icon files made again.
        Assert.Equal(png, ico[256]);
        Dictionary<string, byte[]> icns = IcnsImages(File.ReadAllBytes(Path.Combine(Repo, "packaging", "macos", "sweepshot.icns")));
        // In this format ic08 is the 256-pixel image and ic07 the 128-pixel one.
        Assert.Equal(png, icns["ic08"]);
        Assert.Contains("ic07", icns.Keys);
    }

    [Fact]
    public void The_game_assembly_embeds_the_icon_as_a_win32_resource()
    {
        // A build without a RID is a console program; the icon goes into every build and from there into sweepshot.exe.
        PeImage dll = PeImage.Read(Path.Combine(AppContext.BaseDirectory, "sweepshot.dll"));
        Assert.Equal(System.Reflection.PortableExecutable.Subsystem.WindowsCui, dll.Subsystem);
        // Windows needs both kinds: the group lists the sizes and refers to the image resources
        // that hold the pixels.
        Assert.Contains(PeImage.IconGroup, dll.ResourceTypes);
        Assert.Contains(PeImage.IconImage, dll.ResourceTypes);
    }

    [PublishedFact]
    public void The_windows_build_is_a_windowed_program_with_the_icon_in_a_versioned_zip()
    {
        // Null only when the variable is unset or empty, and then the test is skipped before this
        // line.
        string published = PublishedFactAttribute.Folder!;
        PeImage exe = PeImage.Read(Path.Combine(published, "win-x64", "sweepshot.exe"));
        Assert.Equal(System.Reflection.PortableExecutable.Subsystem.WindowsGui, exe.Subsystem);
        Assert.Contains(PeImage.IconGroup, exe.ResourceTypes);
        Assert.Contains(PeImage.IconImage, exe.ResourceTypes);
        AssertPlayerFiles(Path.Combine(published, "win-x64"));
        Assert.True(File.Exists(Path.Combine(published, $"sweepshot-{Version}-win-x64.zip")), "no versioned zip");
    }

    [PublishedFact]
    public void The_macos_build_is_an_app_bundle_with_its_plist_icon_and_resources_in_a_versioned_zip()
    {
        string published = PublishedFactAttribute.Folder!;
        string contents = Path.Combine(published, "osx-arm64", "Sweepshot.app", "Contents");
        Dictionary<string, string> plist = Plist(Path.Combine(contents, "Info.plist"));
        Assert.Equal("Sweepshot", plist["CFBundleName"]);
        Assert.Equal(Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(Version, plist["CFBundleVersion"]);
        Assert.Matches(@"^[a-z]+(\.[A-Za-z]+)+$", plist["CFBundleIdentifier"]);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // The name is taken from the plist, so an entry that does not match the file in MacOS
        // fails here.
        string exe = Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]);
        Assert.True(File.Exists(exe), $"{exe} is missing");
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute), "the executable is not executable");
        // The magic number 0xFEEDFACF, stored with its lowest byte first.
        Assert.Equal([0xCF, 0xFA, 0xED, 0xFE], File.ReadAllBytes(exe)[..4]); // a 64-bit Mach-O
        // The plist value is joined as it stands, so it has to include the file's extension.
        Assert.Contains("ic08", IcnsImages(File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"]))).Keys);
        // Where the game looks for its resources inside a bundle.
        Assert.Equal(Path.Combine(contents, "Resources", "resources"), AppCommandLine.DefaultResourcesDirectory(Path.Combine(contents, "MacOS")));
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "resources", "Config.json")));
        AssertPlayerFiles(Path.Combine(published, "osx-arm64"));
        Assert.True(File.Exists(Path.Combine(published, $"sweepshot-{Version}-osx-arm64.zip")), "no versioned zip");
    }

    [PublishedFact]
    public void The_linux_build_carries_no_lab_library_and_comes_as_a_versioned_tarball()
    {
        string published = PublishedFactAttribute.Folder!;
        string linux = Path.Combine(published, "linux-x64");
        // Only the top level of the folder is listed, by bare name, so the path of the published
        // folder cannot cause a false match.
        string[] files = [.. Directory.GetFiles(linux).Select(Path.GetFileName)!];
        Assert.DoesNotContain(files, f => f!.Contains("Skia", StringComparison.OrdinalIgnoreCase) || f.Contains("HarfBuzz", StringComparison.OrdinalIgnoreCase));
        AssertPlayerFiles(linux);
        Assert.True(File.Exists(Path.Combine(published, $"sweepshot-{Version}-linux-x64.tar.gz")), "no versioned tarball");
    }

    /// <summary>
    /// Shared by the three published builds: the readme must name the current version, and the
    /// notices must name the shipped packages and leave out the lab's.
    /// </summary>
    private static void AssertPlayerFiles(string folder)
    {
        string readme = File.ReadAllText(Path.Combine(folder, "README.txt"));
        Assert.Contains($"Sweepshot {Version}", readme, StringComparison.Ordinal);
        string notices = File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt"));
        foreach (string shipped in new[] { "Raylib-cs", "Jitter2", "ppy.SDL3-CS", "Microsoft.Data.Sqlite", "System.CommandLine", ".NET runtime" })
            Assert.Contains(shipped, notices, StringComparison.Ordinal);
        // The lab's packages stay out of the player's build, and so out of its notices.
        Assert.DoesNotContain("ScottPlot", notices, StringComparison.Ordinal);
        Assert.DoesNotContain("Spectre.Console", notices, StringComparison.Ordinal);
    }

    /// <summary>
    /// Single throws unless the file has exactly one Version element, so a second one would fail
    /// the tests that use it.
    /// </summary>
    private static string Version =>
        XDocument.Load(Path.Combine(Repo, "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>
    /// Maps width in pixels to image bytes. The header is 6 bytes with the image count at offset 4,
    /// followed by one 16-byte entry per image, so entry 2 starts at 6 + 32 = 38.
    /// </summary>
    private static Dictionary<int, byte[]> IcoImages(byte[] ico)
    {
        var images = new Dictionary<int, byte[]>();
        int count = BitConverter.ToUInt16(ico, 4);
        for (int i = 0; i < count; i++)
        {
            int entry = 6 + 16 * i;
            // The width is one byte and cannot hold 256, so the format stores that size as 0.
            int size = ico[entry] == 0 ? 256 : ico[entry];
            // Both numbers are little-endian in the file, and the offset counts from the start of
            // the file, not from the entry.
            int length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            images[size] = ico[offset..(offset + length)];
        }
        return images;
    }

    /// <summary>
    /// Maps each four-letter type to its data. After the 8-byte file header come chunks of type,
    /// length and data.
    /// </summary>
    private static Dictionary<string, byte[]> IcnsImages(byte[] icns)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The header states the size of the whole file, so a truncated or padded one fails before
        // its chunks are read.
        Assert.Equal(icns.Length, BigEndian(icns, 4));
        var images = new Dictionary<string, byte[]>();
        for (int at = 8; at < icns.Length;)
        {
            // The length includes the chunk's own 8-byte header. A chunk at 8 with length 108 has
            // its data in 16 to 115, and the next one starts at 116.
            int length = BigEndian(icns, at + 4);
            images[System.Text.Encoding.ASCII.GetString(icns, at, 4)] = icns[(at + 8)..(at + length)];
            at += length;
        }
        return images;
    }

    /// <summary>
    /// Puts the highest byte first whatever the machine's own order: 00 00 01 2C gives 256 + 44 =
    /// 300.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    // A flat plist of string values (and the booleans, read as their element names).
    private static Dictionary<string, string> Plist(string path)
    {
        XElement dict = XDocument.Load(path).Root!.Element("dict")!;
        var values = new Dictionary<string, string>();
        XElement[] items = [.. dict.Elements()];
        // Keys and values alternate as siblings, so the loop takes them in pairs.
        for (int i = 0; i + 1 < items.Length; i += 2)
        {
            // Catches a list that has slipped out of step, where a value would be read as a key.
            Assert.Equal("key", items[i].Name.LocalName);
            // A boolean is an empty element such as <true/>, whose Value would be an empty string,
            // so its name is kept instead.
            values[items[i].Value] = items[i + 1].Name.LocalName is "true" or "false" ? items[i + 1].Name.LocalName : items[i + 1].Value;
        }
        return values;
    }
}

/// <summary>A check of packaging/publish.sh's outputs: skipped, with the reason, unless SWEEPSHOT_PUBLISHED names their folder.</summary>
internal sealed class PublishedFactAttribute : FactAttribute
{
    public const string Variable = "SWEEPSHOT_PUBLISHED";

    /// <summary>
    /// An empty variable counts as unset, so both give null and skip the tests.
    /// </summary>
    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } f ? f : null;

    /// <summary>
    /// xunit reports a test as skipped when Skip is not null and shows the text as the reason;
    /// leaving it null lets the test run.
    /// </summary>
    public PublishedFactAttribute()
    {
        if (Folder is null) Skip = $"no published builds to check: .ci/run publishes them and sets {Variable}";
    }
}

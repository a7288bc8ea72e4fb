/*
 * Checks how assets are loaded from JSON files and how scripted input is parsed and replayed. The
 * asset tests write `Sample.json` into a temporary folder and load it through an `AssetLibrary`
 * with source-generated JSON metadata, looking at caching, error text and the limits on what may
 * be read. The input tests parse lines of the form "frame command arguments" and then apply the
 * script once per frame, first to an `InputState` and then to a `Scene`, recording what each frame
 * shows.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Sweepshot.Engine.Tests;

public sealed class SampleAsset
{
    public int Reward { get; set; } = 150;
    public List<string> Names { get; set; } = [];
}

[JsonSerializable(typeof(SampleAsset))]
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
internal sealed partial class SampleContext : JsonSerializerContext;

public class AssetAndInputTests
{
    [Fact]
    public void An_asset_loads_once_and_is_none_when_absent()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("Sample.json"), """{ "Reward": 7, "Names": ["a"] }""");
        var assets = new AssetLibrary(dir.Path);

        SampleAsset a = assets.Load("Sample", SampleContext.Default.SampleAsset)!;
        Assert.Same(a, assets.Load("Sample", SampleContext.Default.SampleAsset));
        Assert.Equal(7, a.Reward);
        // Two loads of the same name count as one, because the second returned the cached
        // instance. The count is taken before the missing asset is asked for, so it says nothing
        // about failed lookups.
        Assert.Equal(1, assets.LoadCount);
        Assert.Null(assets.Load("Missing", SampleContext.Default.SampleAsset));
    }

    [Theory]
    [InlineData("{\n  \"Reward\": \"lots\"\n}", 2, "$.Reward")]
    [InlineData("{\n  \"Names\": [\"a\",\n  3]\n}", 3, "$.Names[1]")]
    [InlineData("{\n\n  \"Rewrd\": 1\n}", 3, "Rewrd")]
    [InlineData("{\n  \"Reward\": abc\n}", 2, "$.Reward")] // the reader's own zero-based line once said 1 beside it
    [InlineData("{\n  \"Reward\": 4 x\n}", 2, "'x' is invalid after a value")]
    public void A_malformed_asset_names_file_line_and_field(string json, int line, string field)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("Sample.json"), json);
        var e = Assert.Throws<AssetException>(() => new AssetLibrary(dir.Path).Load("Sample", SampleContext.Default.SampleAsset));
        Assert.Contains($"Sample.json:{line}", e.Message);
        Assert.Contains(field, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    // An endless source (a link to /dev/zero) used to run the start out of memory instead of naming the file.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_or_oversized_asset_file_is_named_not_read_whole(bool device)
    {
        using var dir = new TempDir();
        string path = dir.File("Sample.json");
        // The text branch writes the two bytes of `{}` plus `MaxBytes` spaces, so it is valid JSON
        // that goes over the cap by two bytes. Only its size can make it fail.
        if (device) File.CreateSymbolicLink(path, "/dev/zero");
        else File.WriteAllText(path, "{}" + new string(' ', AssetLibrary.MaxBytes));
        var e = Assert.Throws<AssetException>(() => new AssetLibrary(dir.Path).Load("Sample", SampleContext.Default.SampleAsset));
        Assert.Contains("Sample.json", e.Message);
        // A device is refused before a byte is read; a regular file at its cap.
        Assert.Contains(device ? "a character device, not a regular file" : "MB", e.Message);
    }

    [Fact]
    public void Asset_names_cannot_leave_the_resources_folder()
    {
        using var dir = new TempDir();
        // A name that climbs out of the folder must throw; returning null, as for a missing asset,
        // would hide the bad name.
        Assert.Throws<AssetException>(() => new AssetLibrary(dir.Path).Load("../../etc/passwd", SampleContext.Default.SampleAsset));
    }

    [Theory]
    [InlineData("10 key Q Q", 1)]
    [InlineData("# comment\n\nx key W", 3)]
    [InlineData("5 down 0.5", 1)]
    [InlineData("5 down 0.5 1.5", 1)]
    [InlineData("5 jump", 1)]
    [InlineData("0 up", 1)]
    [InlineData("4 key 7", 1)]
    [InlineData("4 background now", 1)]
    public void A_malformed_input_line_names_the_file_and_line(string text, int line)
    {
        // Comments and blank lines keep their place in the count: in `# comment\n\nx key W` the
        // bad line is the third.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text.Split('\n'), "play.txt"));
        Assert.StartsWith($"play.txt:{line}:", e.Message);
    }

    [Fact]
    public void A_script_feeds_keys_and_a_held_pointer_frame_by_frame()
    {
        var script = InputScript.Parse(["2 key W", "3 down 0.25 0.75", "5 move 0.5 0.5", "6 up"], "s");
        var input = new InputState();
        var screen = new ScreenInfo { Width = 540, Height = 960 };
        var phases = new List<string>();
        for (int frame = 1; frame <= 7; frame++)
        {
            script.Apply(frame, input, screen);
            // A touch hides the key in this journal, so "W" can show only in frames without a
            // pointer.
            phases.Add(input.FirstTouch is { } t ? t.Phase.ToString() : (input.GetKeyDown(Key.W) ? "W" : "-"));
            // Script coordinates are fractions with y measured from the top, while positions are
            // pixels from the bottom: 0.25 × 540 = 135 and (1 − 0.75) × 960 = 240.
            if (frame == 3) Assert.Equal(new Vector2(135, 240), input.FirstTouch!.Value.Position);
            // The frame is closed only after its phases were read. The method is not public, so a
            // rename would show up here as a null reference at run time, not as a build error.
            typeof(InputState).GetMethod("EndFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(input, null);
        }
        // Frame 4 has no script line, yet the held pointer still reports a phase; after "Ended" in
        // frame 6 the touch is gone.
        Assert.Equal(["-", "W", "Began", "Stationary", "Moved", "Ended", "-"], phases);
    }

    [Fact]
    public void Focus_events_pause_and_resume_the_application_on_their_frames()
    {
        var scene = new Scene(SceneServices.InMemory());
        var script = InputScript.Parse(["2 background", "4 foreground"], "s");
        var paused = new List<bool>();
        for (int frame = 1; frame <= 5; frame++)
        {
            script.Apply(frame, scene);
            // No frame is run here, so the pause state has to change inside `Apply` itself and
            // then hold through the frames without a command.
            paused.Add(scene.App.IsPaused);
        }
        Assert.Equal([false, true, true, false, false], paused);
    }
}

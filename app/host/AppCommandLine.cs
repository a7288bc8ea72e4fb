using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Sweepshot.App;

/// <summary>The app's flags, parsed with System.CommandLine.</summary>
public static class AppCommandLine
{
    public readonly record struct Result(AppOptions? Options, int ExitCode);

    /// <summary>
    /// Parses <paramref name="args"/>. Returns options to run with, or none and the exit code: 0 after
    /// --help (usage on stdout), 2 for a bad command line (the errors and the usage on stderr).
    /// </summary>
    public static Result Parse(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Where saves and logs live (default $XDG_DATA_HOME/sweepshot, else ~/.local/share/sweepshot)", HelpName = "DIR" };
        var resources = new Option<string>("--resources") { Description = "The data assets (default resources/ beside the executable)", HelpName = "DIR" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random generator; a seed replays a game", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window; game frames of exactly 1/60 s as fast as the machine runs (every run ends with a JSON summary line)" };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the last frame before stopping (needs a window)", HelpName = "FILE" };
        var noAudio = new Option<bool>("--no-audio") { Description = "Open no sound device" };
        var ping = new Option<string>("--ping-address") { Description = "Address the connectivity probe pings (use 127.0.0.1 in tests and CI)", HelpName = "ADDR" };
        var input = new Option<string>("--input") { Description = "Replay a frame-numbered input script (x, y are fractions of the 9:16 game picture from its top-left; at most 16 MB, 1,000,000 lines)", HelpName = "FILE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays through the same input a person uses" };
        var bot = new Option<string>("--bot") { Description = "The bot of --autoplay: perfect (fires as its aim crosses the enemy's head) or human (reacts late, with seeded timing noise)", HelpName = "perfect|human", DefaultValueFactory = _ => "human" };
        bot.AcceptOnlyFromAmong("perfect", "human");
        var levels = new Option<int>("--levels") { Description = "Stop after N finished levels", HelpName = "N" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (borderless)" };
        var scene = new Option<string>("--scene") { Description = "The scene to start in", HelpName = "game|physics-lab", DefaultValueFactory = _ => "game" };
        scene.AcceptOnlyFromAmong("game", "physics-lab");
        var record = new Option<string>("--record") { Description = "Write the session's input to FILE as an --input script (replay it with the same --seed)", HelpName = "FILE" };
        var verbose = new Option<bool>("--verbose") { Description = "Information lines on the console too (by default only warnings and errors; the log file keeps everything)" };
        var dev = new Option<bool>("--dev") { Description = "Developer keys: B N M time scale 0/0.1/1; W S R C next/previous/reload/first level; X forget skins; K pin the player; E enemy back on its point. Without --dev they do nothing" };
        var bench = new Option<string>("--bench") { Description = $"A seeded autoplay session ({AppOptions.DefaultBenchSeconds:0} s of game time unless --frames says); frame figures as JSON to FILE", HelpName = "FILE" };

        var tour = new Option<string>("--tour") { Description = "Walk through every screen and write a PNG of each (two window sizes) to DIR, then stop", HelpName = "DIR" };

        foreach (Option<int> positive in new[] { frames, levels })
        {
            positive.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[0].Value, out int n) && n < 1)
                    r.AddError($"{r.Option.Name} must be 1 or more");
            });
        }

        var root = new RootCommand("Sweepshot: a physics shooting game. Two ragdoll fighters, a sweeping aim, one click to fire.\n"
            + "Sub-command: lab, the balance lab that plays every level with bots and reports its difficulty (sweepshot lab --help).")
        {
            dataDir, resources, seed, headless, frames, screenshot, noAudio, ping, input, autoplay, bot, levels, fullscreen, scene, bench, record, verbose, dev, tour,
        };

        ParseResult parsed = root.Parse(args);
        var invocation = new InvocationConfiguration { Output = stdout, Error = stderr };

        if (parsed.Errors.Count > 0)
        {
            foreach (ParseError e in parsed.Errors) stderr.WriteLine($"sweepshot: {e.Message}");
            stderr.WriteLine();
            PrintUsage(root, stderr);
            return new Result(null, 2);
        }
        if (parsed.Action is HelpAction)
        {
            parsed.Invoke(invocation);
            return new Result(null, 0);
        }
        if (parsed.Action is not null)
        {
            // --version and the like: let the library answer.
            return new Result(null, parsed.Invoke(invocation));
        }

        foreach (Option<string> path in new[] { dataDir, resources, bench, input, screenshot, record })
        {
            if (parsed.GetResult(path) is { Implicit: false } && string.IsNullOrWhiteSpace(parsed.GetValue(path)))
            {
                stderr.WriteLine($"sweepshot: {path.Name} needs a path, and it was given an empty one");
                return new Result(null, 2);
            }
        }

        bool isHeadless = parsed.GetValue(headless);
        string? shot = parsed.GetValue(screenshot);
        bool isAutoplay = parsed.GetValue(autoplay);
        string? script = parsed.GetValue(input);
        string? benchFile = parsed.GetValue(bench);
        string? tourDir = parsed.GetValue(tour);
        string? conflict =
            isHeadless && shot is not null ? "--screenshot needs a window: run without --headless (under xvfb-run -a where there is no display)" :
            script is not null && (isAutoplay || benchFile is not null) ? "--input and --autoplay (or --bench, which plays by itself) both drive the pointer: choose one" :
            tourDir is not null && (isHeadless || script is not null || isAutoplay || benchFile is not null) ? "--tour needs a window and drives the game itself: not with --headless, --input, --autoplay or --bench" :
            null;
        if (conflict is not null)
        {
            stderr.WriteLine($"sweepshot: {conflict}");
            return new Result(null, 2);
        }

        string? pingAddress = parsed.GetValue(ping);
        if (pingAddress is not null && !Sweepshot.Engine.SystemNetworkProbe.IsPingableAddress(pingAddress))
        {
            stderr.WriteLine($"sweepshot: --ping-address: '{pingAddress}' is not an IP address");
            return new Result(null, 2);
        }

        bool seedGiven = parsed.GetResult(seed) is { Implicit: false };
        var options = new AppOptions
        {
            DataDirectory = Path.GetFullPath(parsed.GetValue(dataDir) ?? DefaultDataDirectory(environment)),
            ResourcesDirectory = Path.GetFullPath(parsed.GetValue(resources) ?? Path.Combine(AppContext.BaseDirectory, "resources")),
            Seed = seedGiven ? parsed.GetValue(seed) : Random.Shared.Next(),
            SeedGiven = seedGiven,
            Headless = isHeadless,
            Frames = parsed.GetResult(frames) is { Implicit: false } ? parsed.GetValue(frames) : null,
            ScreenshotFile = shot is null ? null : Path.GetFullPath(shot),
            NoAudio = parsed.GetValue(noAudio),
            PingAddress = pingAddress,
            InputFile = script,
            Autoplay = isAutoplay || benchFile is not null,
            Bot = parsed.GetValue(bot) == "perfect" ? BotKind.Perfect : BotKind.Human,
            Levels = parsed.GetResult(levels) is { Implicit: false } ? parsed.GetValue(levels) : null,
            Fullscreen = parsed.GetValue(fullscreen),
            Scene = parsed.GetValue(scene) == "physics-lab" ? StartScene.PhysicsLab : StartScene.Game,
            BenchFile = benchFile is null ? null : Path.GetFullPath(benchFile),
            TourDirectory = tourDir is null ? null : Path.GetFullPath(tourDir),
            DevKeys = parsed.GetValue(dev),
            RecordFile = parsed.GetValue(record) is { } recordFile ? Path.GetFullPath(recordFile) : null,
            Verbose = parsed.GetValue(verbose),
        };
        return new Result(options, 0);
    }

    /// <summary>$XDG_DATA_HOME/sweepshot when that is an absolute path (relative ones are ignored, as XDG says), else ~/.local/share/sweepshot.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "sweepshot");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "sweepshot");
    }

    private static void PrintUsage(RootCommand root, TextWriter to)
    {
        ParseResult help = root.Parse(["--help"]);
        help.Invoke(new InvocationConfiguration { Output = to, Error = to });
    }
}

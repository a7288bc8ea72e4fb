/*
 * Turns the command line into the AppOptions a session runs with, or into an exit code when there
 * is nothing to run. Parse builds a fresh Flags set, lets System.CommandLine read the arguments
 * against it, and passes the outcome through FlagErrors, then Problem, then ToOptions; each step
 * relies on the earlier ones having found nothing. Environment variables come in through a
 * delegate, so the default data folder can be worked out for another environment or system than
 * the real one. The two default-folder methods only compute paths and create nothing.
 */
using System.CommandLine;

namespace Sweepshot.App.Host;

/// <summary>The app's flags, parsed with System.CommandLine.</summary>
public static class AppCommandLine
{
    /// <summary>
    /// Options decides: when it is null the caller must stop and return ExitCode, which may be 0
    /// after --help. With options present ExitCode is 0 and carries no news.
    /// </summary>
    public readonly record struct Result(AppOptions? Options, int ExitCode);

    /// <summary>
    /// Parses <paramref name="args"/>. Returns options to run with, or none and the exit code: 0 after
    /// --help (usage on stdout), 2 for a bad command line (the errors and the usage on stderr).
    /// </summary>
    public static Result Parse(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        // The option objects are the keys by which values are read back, so this one instance has
        // to build the root command and also serve Problem and ToOptions; a second Flags would
        // find none of the parsed values.
        var flags = new Flags();
        RootCommand root = flags.Root();
        ParseResult parsed = root.Parse(args);
        // The parser collects errors such as "--seed abc" in its result instead of throwing, so
        // they are answered before any value is read. Null means there was nothing to answer and
        // the start goes on.
        if (FlagErrors.Answered(parsed, "", stdout, stderr) is { } exit) return new Result(null, exit);
        // Stops at the first problem found and prints it as a single line, so a command line with
        // two mistakes shows the second one only after the first is corrected.
        if (Problem(flags, parsed) is { } problem)
        {
            stderr.WriteLine($"sweepshot: {problem}");
            return new Result(null, 2);
        }
        return new Result(ToOptions(flags, parsed, environment), 0);
    }

    /// <summary>What the parser accepts but the app cannot run with: an empty path, flags that exclude each other, a bad ping address.</summary>
    private static string? Problem(Flags flags, ParseResult parsed)
    {
        // Path.GetFullPath throws on an empty string, so without this loop --bench "" would end in
        // an exception from ToOptions instead of a message and exit code 2.
        foreach (Option<string> path in new[] { flags.DataDir, flags.Resources, flags.Bench, flags.Input, flags.Screenshot, flags.Record })
        {
            // The pattern fails both for a null result and for one the parser made up from a
            // default, so only flags the user typed are tested. The same test is used below
            // wherever "typed" must be told from "absent".
            if (parsed.GetResult(path) is { Implicit: false } && string.IsNullOrWhiteSpace(parsed.GetValue(path)))
                return $"{path.Name} needs a path, and it was given an empty one";
        }

        bool isHeadless = parsed.GetValue(flags.Headless);
        bool isAutoplay = parsed.GetValue(flags.Autoplay);
        string? script = parsed.GetValue(flags.Input);
        bool benchGiven = parsed.GetValue(flags.Bench) is not null;
        // The first match wins, so the order sets which message is shown: "--scene physics-lab
        // --level 3 --levels 2" complains about --levels only. --bench counts as autoplay here
        // because ToOptions switches Autoplay on for it. A new flag that drives the pointer or
        // needs a window has to be added to these conditions.
        string? conflict =
            isHeadless && parsed.GetValue(flags.Screenshot) is not null ? "--screenshot needs a window: run without --headless (under xvfb-run -a where there is no display)" :
            script is not null && (isAutoplay || benchGiven) ? "--input and --autoplay (or --bench, which plays by itself) both drive the pointer: choose one" :
            parsed.GetValue(flags.Scene) == "physics-lab" && parsed.GetResult(flags.Levels) is { Implicit: false } ? "--levels counts the game's levels, and --scene physics-lab has none: use --frames" :
            parsed.GetValue(flags.Tour) is not null && (isHeadless || script is not null || isAutoplay || benchGiven) ? "--tour needs a window and drives the game itself: not with --headless, --input, --autoplay or --bench" :
            parsed.GetResult(flags.Level) is { Implicit: false } && parsed.GetValue(flags.Scene) == "physics-lab" ? "--level starts a level of the game: not with --scene physics-lab" :
            null;
        if (conflict is not null) return conflict;

        string? pingAddress = parsed.GetValue(flags.Ping);
        if (pingAddress is not null && !Sweepshot.Engine.SystemNetworkProbe.IsPingableAddress(pingAddress))
            return $"--ping-address: '{pingAddress}' is not an IP address";
        return null;
    }

    /// <summary>
    /// Call only after Problem has returned null. Defaults that depend on the environment or the
    /// executable's folder are filled in here, not in Flags.
    /// </summary>
    private static AppOptions ToOptions(Flags flags, ParseResult parsed, Func<string, string?> environment)
    {
        string? shot = parsed.GetValue(flags.Screenshot);
        string? benchFile = parsed.GetValue(flags.Bench);
        string? tourDir = parsed.GetValue(flags.Tour);
        // An absent --seed reads as 0, the same as a typed "--seed 0", so the value alone cannot
        // tell them apart. SeedGiven keeps the difference once a random seed has been drawn.
        bool seedGiven = parsed.GetResult(flags.Seed) is { Implicit: false };
        // Output paths are made absolute against the current directory now, so a later change of
        // directory cannot move them; InputFile stays as typed. Frames, Levels and StartLevel are
        // null when absent, since the plain value would be 0. StartLevel counts from 0: "--level
        // 1" gives 0 and "--level 3" gives 2.
        return new AppOptions
        {
            DataDirectory = Path.GetFullPath(parsed.GetValue(flags.DataDir) ?? DefaultDataDirectory(environment)),
            ResourcesDirectory = Path.GetFullPath(parsed.GetValue(flags.Resources) ?? DefaultResourcesDirectory(AppContext.BaseDirectory)),
            Seed = seedGiven ? parsed.GetValue(flags.Seed) : Random.Shared.Next(),
            SeedGiven = seedGiven,
            Headless = parsed.GetValue(flags.Headless),
            Frames = parsed.GetResult(flags.Frames) is { Implicit: false } ? parsed.GetValue(flags.Frames) : null,
            ScreenshotFile = shot is null ? null : Path.GetFullPath(shot),
            NoAudio = parsed.GetValue(flags.NoAudio),
            PingAddress = parsed.GetValue(flags.Ping),
            InputFile = parsed.GetValue(flags.Input),
            Autoplay = parsed.GetValue(flags.Autoplay) || benchFile is not null,
            Bot = parsed.GetValue(flags.Bot) == "perfect" ? BotKind.Perfect : BotKind.Human,
            Levels = parsed.GetResult(flags.Levels) is { Implicit: false } ? parsed.GetValue(flags.Levels) : null,
            StartLevel = parsed.GetResult(flags.Level) is { Implicit: false } ? parsed.GetValue(flags.Level) - 1 : null,
            Fullscreen = parsed.GetValue(flags.Fullscreen),
            Scene = parsed.GetValue(flags.Scene) == "physics-lab" ? StartScene.PhysicsLab : StartScene.Game,
            BenchFile = benchFile is null ? null : Path.GetFullPath(benchFile),
            TourDirectory = tourDir is null ? null : Path.GetFullPath(tourDir),
            DevKeys = parsed.GetValue(flags.Dev),
            RecordFile = parsed.GetValue(flags.Record) is { } recordFile ? Path.GetFullPath(recordFile) : null,
            Verbose = parsed.GetValue(flags.Verbose),
        };
    }

    /// <summary>
    /// resources/ beside the executable; inside a macOS bundle (Sweepshot.app/Contents/MacOS/sweepshot) the
    /// bundle's own Contents/Resources/resources, where macOS expects a bundle's data.
    /// </summary>
    public static string DefaultResourcesDirectory(string executableDirectory)
    {
        string beside = Path.Combine(executableDirectory, "resources");
        string inBundle = Path.GetFullPath(Path.Combine(executableDirectory, "..", "Resources", "resources"));
        // AppContext.BaseDirectory ends with a separator, and Path.GetFileName of
        // "Contents/MacOS/" is empty; trimming first yields "MacOS".
        bool isBundle = Path.GetFileName(Path.TrimEndingDirectorySeparator(executableDirectory)) == "MacOS";
        // A folder beside the executable wins even inside a bundle. When neither folder exists the
        // result is still the one beside the executable, so the returned path need not exist.
        return !Directory.Exists(beside) && isBundle && Directory.Exists(inBundle) ? inBundle : beside;
    }

    /// <summary>Where this OS keeps an application's own data: see <see cref="DefaultDataDirectory(Func{string, string?}, DesktopOs)"/>.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment) =>
        DefaultDataDirectory(environment, OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux);

    /// <summary>
    /// %LOCALAPPDATA%\Sweepshot on Windows, ~/Library/Application Support/Sweepshot on macOS, and elsewhere
    /// $XDG_DATA_HOME/sweepshot when that is an absolute path (relative ones are ignored, as XDG says), else
    /// ~/.local/share/sweepshot.
    /// </summary>
    public static string DefaultDataDirectory(Func<string, string?> environment, DesktopOs os)
    {
        // An empty HOME counts as unset. Only the macOS and default branches call this.
        string Home() => environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (os)
        {
            case DesktopOs.Windows:
                // A relative value is passed over, since the data folder would then depend on
                // where the app was started. Path.IsPathRooted follows the system the code runs
                // on, not the os argument, so "C:\Data" is not rooted when this branch is tried on
                // Linux.
                string local = environment("LOCALAPPDATA") is { Length: > 0 } l && Path.IsPathRooted(l)
                    ? l
                    : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(local, "Sweepshot");
            case DesktopOs.MacOS:
                return Path.Combine(Home(), "Library", "Application Support", "Sweepshot");
            default:
                string? xdg = environment("XDG_DATA_HOME");
                // "/data" gives "/data/sweepshot", while "data" or an empty value falls through to
                // the home folder.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "sweepshot");
                return Path.Combine(Home(), ".local", "share", "sweepshot");
        }
    }

    /// <summary>The app's flags, in the order --help lists them; a fresh set for every parse.</summary>
    private sealed class Flags
    {
        public readonly Option<string> DataDir = new("--data-dir") { Description = "Where saves and logs live (default: %LOCALAPPDATA%\\Sweepshot on Windows, ~/Library/Application Support/Sweepshot on macOS, $XDG_DATA_HOME/sweepshot or ~/.local/share/sweepshot on Linux)", HelpName = "DIR" };
        public readonly Option<string> Resources = new("--resources") { Description = "The data assets (default resources/ beside the executable; in a macOS bundle, Contents/Resources/resources)", HelpName = "DIR" };
        public readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random generator; a seed replays a game", HelpName = "N" };
        public readonly Option<bool> Headless = new("--headless") { Description = "No window; game frames of exactly 1/60 s as fast as the machine runs (every run ends with a JSON summary line)" };
        /// <summary>
        /// Has no default value, so an absent flag reads as 0; ToOptions checks that it was typed
        /// before using the number.
        /// </summary>
        public readonly Option<int> Frames = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
        public readonly Option<string> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before stopping (needs a window)", HelpName = "FILE" };
        public readonly Option<bool> NoAudio = new("--no-audio") { Description = "Open no sound device" };
        public readonly Option<string> Ping = new("--ping-address") { Description = "Address the connectivity probe pings (use 127.0.0.1 in tests and CI)", HelpName = "ADDR" };
        public readonly Option<string> Input = new("--input") { Description = "Replay a frame-numbered input script (x, y are fractions of the 9:16 game picture from its top-left; at most 16 MB, 1,000,000 lines)", HelpName = "FILE" };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "A bot plays through the same input a person uses" };
        public readonly Option<string> Bot = new("--bot") { Description = "The bot of --autoplay: perfect (fires as its aim crosses the enemy's head) or human (reacts late, with seeded timing noise)", HelpName = "perfect|human", DefaultValueFactory = _ => "human" };
        public readonly Option<int> Levels = new("--levels") { Description = "Stop after N finished levels", HelpName = "N" };
        public readonly Option<int> Level = new("--level") { Description = "Start at level N of the list (from 1), as the lab numbers them; the saved level is left as it is", HelpName = "N" };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start fullscreen (borderless)" };
        public readonly Option<string> Scene = new("--scene") { Description = "The scene to start in", HelpName = "game|physics-lab", DefaultValueFactory = _ => "game" };
        /// <summary>
        /// Leaves Frames null unless --frames is typed too; the default length appears here only in
        /// the help text.
        /// </summary>
        public readonly Option<string> Bench = new("--bench") { Description = $"A seeded autoplay session ({AppOptions.DefaultBenchSeconds:0} s of game time unless --frames says); frame figures as JSON to FILE", HelpName = "FILE" };
        public readonly Option<string> Record = new("--record") { Description = "Write the session's input to FILE as an --input script (replay it with the same --seed)", HelpName = "FILE" };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Information lines on the console too (by default only warnings and errors; the log file keeps everything)" };
        public readonly Option<bool> Dev = new("--dev") { Description = "Developer keys: B N M time scale 0/0.1/1; W S R C next/previous/reload/first level; X forget skins; K pin the player; E enemy back on its point. Without --dev they do nothing" };
        public readonly Option<string> Tour = new("--tour") { Description = "Walk through every screen and write a PNG of each (four window sizes) to DIR, then stop", HelpName = "DIR" };

        public Flags()
        {
            // ToOptions compares with "perfect" and takes anything else as human, so a typo has to
            // be refused here or it would quietly pick the wrong bot. The scene names rely on the
            // same check.
            Bot.AcceptOnlyFromAmong("perfect", "human");
            Scene.AcceptOnlyFromAmong("game", "physics-lab");
            // Seed is left out because zero and negative numbers are valid seeds.
            foreach (Option<int> positive in new[] { Frames, Levels, Level })
            {
                positive.Validators.Add(r =>
                {
                    // Text that is no number is passed over, as the parser reports that itself:
                    // "--frames abc" gets one error, not two, and "--frames 0" gets this one.
                    // ToOptions relies on the lower bound when it subtracts 1 from --level.
                    if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[0].Value, out int n) && n < 1)
                        r.AddError($"{r.Option.Name} must be 1 or more");
                });
            }
        }

        /// <summary>
        /// A flag is parsed and listed by --help only if it is in this initialiser, whose order is
        /// the order of the listing; declaring the field alone is not enough.
        /// </summary>
        public RootCommand Root() => new("Sweepshot: a physics shooting game. Two ragdoll fighters, a sweeping aim, one click to fire.\n"
            + "Sub-command: lab, the balance lab that plays every level with bots and reports its difficulty (sweepshot lab --help).")
        {
            DataDir, Resources, Seed, Headless, Frames, Screenshot, NoAudio, Ping, Input, Autoplay, Bot, Levels, Level, Fullscreen, Scene, Bench, Record, Verbose, Dev, Tour,
        };
    }
}

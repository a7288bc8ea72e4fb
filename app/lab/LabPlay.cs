using Sweepshot.App.Rendering;
using Sweepshot.Engine;

namespace Sweepshot.App.Lab;

/// <summary>
/// Plays one run in this process: a fresh session booted at the job's level with the job's seed, the job's
/// bot at the pointer, fixed 1/60 s frames until the level ends, then a few seconds more so that a second
/// ending (which must never come) would be seen.
/// </summary>
public static class LabPlay
{
    /// <summary>
    /// After the first ending a second one can only come from a fighter's death: its ending sequence takes about
    /// three seconds, and a shot still in flight can kill for up to its five-second life. So a run plays on until
    /// no armed shot is left and the last death is this long past, or at most <see cref="MaxGraceFrames"/>.
    /// </summary>
    public const int DeathSettleFrames = 4 * 60;
    public const int MaxGraceFrames = 10 * 60;

    /// <param name="dataDirectory">The worker's data folder; its log keeps every run's lines, its store is made anew for every run.</param>
    /// <param name="maxFightSeconds">A fight still running after this long counts as a run without an ending.</param>
    public static LabRunResult Play(LabJob job, string dataDirectory, string resourcesDirectory, string pingAddress, double maxFightSeconds)
    {
        ClearStore(dataDirectory);
        var counter = new RunLogSink();
        var log = new Log();
        log.AddSink(counter);
        using GameSession session = GameSession.Boot(new SessionOptions
        {
            DataDirectory = dataDirectory,
            ResourcesDirectory = resourcesDirectory,
            Seed = job.Seed,
            PingAddress = pingAddress,
            Log = log,
            PrepareStore = store => store.SetInt(Constants.CURRENT_LEVEL, job.Level),
        });
        log.Info($"lab run: level {job.Level + 1}, seed {job.Seed}, {LabJob.BotName(job.Bot)} bot");

        Outcome outcome = PlayOut(session, job, log, maxFightSeconds);
        LabRunResult result = Result(job, outcome, counter);
        log.Info($"lab run done: {(result.Won ? "won" : "lost")}, {result.Endings} ending(s), {result.FightSeconds:0.00} s");
        return result;
    }

    // Every run starts from a fresh store, so no run sees what an earlier one in the same worker saved.
    private static void ClearStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        foreach (string f in new[] { "progress.db", "progress.db-wal", "progress.db-shm" })
            File.Delete(Path.Combine(dataDirectory, f));
    }

    /// <summary>The frames on which the fight started and the level first ended (-1 for never), and whether that ending was a win.</summary>
    private readonly record struct Outcome(int FightStart, int FirstEnding, bool WonFirst);

    /// <summary>Runs frames until the level has ended and the grace after it is over, the fight runs too long or never starts.</summary>
    private static Outcome PlayOut(GameSession session, LabJob job, Log log, double maxFightSeconds)
    {
        Scene scene = session.Scene;
        // The screen first: the bot aims in its pixels.
        var runner = new HeadlessRunner(session, GameArea.ReferenceWidth, GameArea.ReferenceHeight);
        scene.IsDrawn = false;
        var bot = new AutoplayBot(scene, job.Seed, job.Bot) { OneLevel = true };
        runner.Input = _ => bot.BeforeFrame();
        var deaths = new DeathWatch();
        int fightStart = -1, firstEnding = -1;
        long maxFightFrames = (long)Math.Ceiling(maxFightSeconds * 60.0);
        bool wonFirst = false;
        try
        {
            runner.Run(f =>
            {
                int frame = (int)f;
                GameStats stats = GameBoot.Stats;
                if (fightStart < 0 && GameController.Controller is { IsGame: true }) fightStart = frame;
                if (firstEnding < 0)
                {
                    if (stats.Endings > 0)
                    {
                        firstEnding = frame;
                        // With two endings the run is scored by the first, the one a player would have seen.
                        wonFirst = stats.LevelsWon > 0;
                    }
                    else
                    {
                        if (fightStart >= 0 && frame - fightStart > maxFightFrames) return true;
                        // A session that never starts its fight would otherwise run for ever.
                        if (fightStart < 0 && frame > 600) return true;
                    }
                }
                deaths.Check(frame);
                return firstEnding >= 0 && frame > firstEnding
                    && (frame - firstEnding >= MaxGraceFrames || frame - deaths.LastDeathFrame >= DeathSettleFrames && !ArmedShotLeft(scene));
            });
        }
        catch (Exception e)
        {
            // A throw out of the frame loop itself ends the run; it counts as an exception like a logged one.
            log.Exception(e, "the frame loop");
        }
        return new Outcome(fightStart, firstEnding, wonFirst);
    }

    private static LabRunResult Result(LabJob job, Outcome outcome, RunLogSink counter)
    {
        GameStats s = GameBoot.Stats;
        Level? level = GameController.Controller?.ControllerLevel?.CurrentLevel;
        return new LabRunResult
        {
            Job = job,
            Won = outcome.WonFirst,
            Endings = s.Endings,
            FightFrames = outcome.FirstEnding >= 0 && outcome.FightStart >= 0 ? outcome.FirstEnding - outcome.FightStart : 0,
            ArenasWon = level is { IsLive: true } ? Math.Min(level.IndexCurrentArena, level.ListArenas.Count) : 0,
            Player = s.Player.Copy(),
            Enemy = s.Enemy.Copy(),
            FallOffs = s.FallOffs,
            Exceptions = counter.Exceptions,
            FirstException = counter.FirstException,
        };
    }

    private static bool ArmedShotLeft(Scene scene)
    {
        foreach (Projectile p in scene.FindAll<Projectile>())
            if (!p.IsDamageDone) return true;
        return false;
    }

    /// <summary>Notes the last frame on which a fighter (the player or an enemy of the level) stopped being alive.</summary>
    private sealed class DeathWatch
    {
        private readonly HashSet<Character> _alive = new(ReferenceEqualityComparer.Instance);
        private readonly List<Character> _now = [];

        public int LastDeathFrame { get; private set; } = int.MinValue / 2;

        public void Check(int frame)
        {
            _now.Clear();
            if (GameController.Controller is { ControllerLevel: { } levels })
            {
                if (levels.Player is { IsLive: true, IsAlive: true } player) _now.Add(player);
                if (levels.CurrentLevel is { IsLive: true } level)
                    foreach (Arena arena in level.ListArenas)
                        if (arena.PointsEnemy.Enemy is { IsAlive: true } enemy) _now.Add(enemy);
            }
            foreach (Character c in _alive)
                if (!_now.Contains(c)) LastDeathFrame = frame;
            _alive.Clear();
            foreach (Character c in _now) _alive.Add(c);
        }
    }

    /// <summary>Counts the run's exception lines and keeps the first.</summary>
    private sealed class RunLogSink : ILogSink
    {
        public int Exceptions { get; private set; }
        public string? FirstException { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Exception) return;
            Exceptions++;
            FirstException ??= entry.Message;
        }
    }
}

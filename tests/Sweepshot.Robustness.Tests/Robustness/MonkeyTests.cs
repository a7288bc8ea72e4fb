using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// The monkey: the game in-process and headless, fed seeded random input — taps and drags anywhere, clicks on
/// whatever buttons are showing, the developer keys (B N M W S R C X K E, on as with --dev) and Space — in frames of 1/60 s until
/// the game's own (scaled) clock has run the given time; B stops that clock and N slows it, so the monkey presses
/// M again after a while. The log must hold no exception line.
/// </summary>
public sealed class MonkeyTests
{
    private static readonly Key[] DeveloperKeys = [Key.B, Key.N, Key.M, Key.W, Key.S, Key.R, Key.C, Key.X, Key.K, Key.E, Key.Space];

    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void A_minute_of_random_input_logs_no_exception() => Play(seed: 7, seconds: 60);

    [LongFact, Trait(Forms.Trait, Forms.Long)]
    public void Ten_minutes_of_random_input_log_no_exception() => Play(seed: 7, seconds: 10 * 60);

    private static void Play(int seed, double seconds)
    {
        // A clock held at 0.1 for long stretches could stretch the run: four times the frames at most.
        long frames = (long)(seconds * 60 * 4);
        using var host = new GameHost(seed, devKeys: true);
        Scene scene = host.Scene;
        var random = new Random(seed);
        int taps = 0, clicks = 0, keys = 0, held = 0, slowFor = 0;
        long slowSince = -1;
        Vector2 at = default;
        long f = 0;
        for (; f < frames && scene.Time.Time < seconds; f++)
        {
            if (held > 0)
            {
                // A drag: the pointer wanders while held.
                at += new Vector2(random.Next(-12, 13), random.Next(-12, 13));
                held--;
            }
            else
            {
                double roll = random.NextDouble();
                if (roll < 1 / 25.0)
                {
                    at = new Vector2(random.Next(scene.Screen.Width), random.Next(scene.Screen.Height));
                    held = random.Next(1, random.Next(2) == 0 ? 4 : 40);
                    taps++;
                }
                else if (roll < 1 / 25.0 + 1 / 40.0 && VisibleButtons(scene) is { Count: > 0 } buttons)
                {
                    Button b = buttons[random.Next(buttons.Count)];
                    at = b.SceneObject.GetComponent<RectTransform>()!.Rect.Center;
                    held = 2;
                    clicks++;
                }
            }
            scene.Input.FeedPointer(held > 0, at);
            if (random.NextDouble() < 1 / 90.0)
            {
                scene.Input.PressKey(DeveloperKeys[random.Next(DeveloperKeys.Length)]);
                keys++;
            }
            else if (scene.Time.TimeScale != 1f)
            {
                // A developer who stopped or slowed the clock (B, N) starts it again (M) after a while.
                if (slowSince < 0) { slowSince = f; slowFor = random.Next(30, 300); }
                else if (f - slowSince >= slowFor) { scene.Input.PressKey(Key.M); keys++; slowSince = -1; }
            }
            else
            {
                slowSince = -1;
            }
            host.Step();
        }

        string what = $"{scene.Time.Time / 60:0.#} min of game time ({f} frames), {taps} taps and drags, {clicks} button clicks, {keys} developer keys";
        LogEntry[] exceptions = [.. host.Sink.Entries.Where(static e => e.Level == LogLevel.Exception)];
        Assert.True(exceptions.Length == 0,
            $"{exceptions.Length} exception lines in {what}: {string.Join(" | ", exceptions.GroupBy(static e => e.Message).Take(3).Select(static g => $"{g.Count()}× {g.Key}"))}\n{exceptions.FirstOrDefault().StackTrace}");
        Assert.True(scene.Time.Time >= seconds, $"the game clock reached only {scene.Time.Time:0} of {seconds:0} s; {what}");
    }

    private static List<Button> VisibleButtons(Scene scene) =>
        scene.FindAll<Button>().FindAll(static b => b.Interactable && b.SceneObject.ActiveInHierarchy);
}

using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Xunit.Abstractions;

/// <summary>
/// A gun belongs to a hand or to the physics: in every frame of seeded levels, played to wins, a hop and a loss,
/// a held gun is in its palm and a released one falls or rests on the scenery, never hangs in the air.
/// </summary>
public class GunInHandTests(ITestOutputHelper output)
{
    // The palm box is 0.11 across; a stagger or the first reach after a fight starts may open the grip a little.
    private const float GripTolerance = 0.15f;
    private const int HangFrames = 12;
    // A moment: the hand catching up with a gun that has just been aimed again (a hop's landing).
    private const int MomentFrames = 8;

    // The top of a static box under the point, if one is within reach below it (axis-aligned scenery).
    private static bool RestsOnScenery(Scene scene, Vector3 p)
    {
        foreach (BoxCollider box in scene.FindAll<BoxCollider>())
        {
            if (box.AttachedBody is not null) continue;
            Vector3 c = box.Transform.TransformPoint(box.Center);
            Vector3 half = box.Size * box.Transform.LossyScale * 0.5f;
            if (MathF.Abs(p.X - c.X) > half.X + 0.3f || MathF.Abs(p.Z - c.Z) > half.Z + 0.3f) continue;
            float above = p.Y - (c.Y + half.Y);
            if (above is > -0.15f and < 0.4f) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Every_frame_a_gun_is_in_its_palm_or_falls_or_rests_on_the_scenery(int seed)
    {
        using var host = new GameHost(seed: seed);
        var bot = new AutoplayBot(host.Scene, seed);
        var still = new Dictionary<Weapon, int>();
        var aliveFor = new Dictionary<Character, int>();
        var steadyFor = new Dictionary<Character, int>();
        var open = new Dictionary<Weapon, int>();
        var dropped = new Dictionary<Weapon, int>();
        int longestOpen = 0;
        float worstGrip = 0f; // over grips open longer than a moment
        string worstAt = "";
        int heldFrames = 0, restingFrames = 0, hops = 0;
        bool wasHop = false;
        // Wins through at least one hop, then the bot stops and the player is shot down.
        for (int f = 0; f < 60 * 240 && GameBoot.Stats.LevelsLost < 1; f++)
        {
            bool play = hops < 2;
            if (play) bot.BeforeFrame();
            else if (!host.Controller.IsGame && host.Ui.PanelMenu.SceneObject.ActiveSelf) host.TapScreen();
            else if (host.Ui.PanelWin.SceneObject.ActiveSelf) host.Click(GameHost.ButtonIn(host.Ui.PanelWin, "Button Next"));
            host.Step();
            bool hop = host.Level.IsBetweenArenas;
            if (hop && !wasHop) hops++;
            wasHop = hop;
            foreach (Character c in host.Scene.FindAll<Character>())
            {
                aliveFor[c] = c.IsAlive ? aliveFor.GetValueOrDefault(c) + 1 : 0;
                steadyFor[c] = c.IsOrientationPaused ? 0 : steadyFor.GetValueOrDefault(c) + 1;
            }
            foreach (Weapon w in host.Scene.FindAll<Weapon>())
            {
                Character? owner = w.SceneObject.GetComponentInParent<Character>();
                if (w.IsHeld)
                {
                    // Idle fighters on the menu stand with the gun at rest; the check is for the fight and after.
                    if (owner is not { IsAlive: true } && host.Controller.Ending == LevelEnding.None) continue;
                    // The arm reaches the grip from its rest pose, or from where a stagger left it, within half a second.
                    if (owner is not null && (aliveFor.GetValueOrDefault(owner) is > 0 and < 30 || steadyFor.GetValueOrDefault(owner) < 30)) continue;
                    float gap = Vector3.Distance(w.Transform.Position, w.Hand!.Position);
                    heldFrames++;
                    int run = gap > GripTolerance ? open.GetValueOrDefault(w) + 1 : 0;
                    open[w] = run;
                    longestOpen = Math.Max(longestOpen, run);
                    if (run <= MomentFrames) continue;
                    if (gap > worstGrip) (worstGrip, worstAt) = (gap, $"{owner?.Name} frame {host.Frames} ending {host.Controller.Ending} game {host.Controller.IsGame} enemy alive {host.CurrentEnemy.IsAlive} arena {host.Level.IndexCurrentArena} hop {hop} paused {owner?.IsOrientationPaused} moving {owner?.IsMoving} alive {owner?.IsAlive}");
                    still.Remove(w);
                    continue;
                }
                // The living player keeps his gun between arenas: not left on the roof he hops from.
                int loose = owner is Player { IsAlive: true } && host.Controller is { IsGame: true, Ending: LevelEnding.None } ? dropped.GetValueOrDefault(w) + 1 : 0;
                dropped[w] = loose;
                Assert.True(loose <= 2, $"frame {host.Frames}: the living player's gun is out of his hand in a running level");
                RigidBody body = w.GetComponent<RigidBody>()!;
                if (body.Velocity.Length() > 0.05f) { still.Remove(w); continue; }
                int n = still.TryGetValue(w, out int k) ? k + 1 : 1;
                still[w] = n;
                if (RestsOnScenery(host.Scene, w.Transform.Position)) { restingFrames++; continue; }
                Assert.True(n < HangFrames, $"frame {host.Frames}: {owner?.Name ?? "a"} gun hangs still at {w.Transform.Position} for {n} frames");
            }
        }
        output.WriteLine($"longest open grip {longestOpen} frames");
        output.WriteLine($"held {heldFrames}, resting {restingFrames}, hops {hops}, worst grip {worstGrip:0.000} at {worstAt}");
        Assert.True(GameBoot.Stats.LevelsLost == 1 && hops >= 1, $"lost {GameBoot.Stats.LevelsLost}, hops {hops}");
        Assert.True(restingFrames > 60, $"only {restingFrames} frames of a gun at rest");
        Assert.True(worstGrip <= GripTolerance, $"a held gun was {worstGrip:0.000} from the palm at {worstAt}");
    }
}

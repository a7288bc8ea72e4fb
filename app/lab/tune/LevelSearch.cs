using System.Globalization;

namespace Sweepshot.App.Lab.Tune;

/// <summary>
/// The search for one level's strength: win rates fall as strength rises, so it walks towards the target until
/// it has a candidate on each side, then interpolates between the closest pair (regula falsi, kept a quarter
/// inside the pair so noise cannot pin it to one end). Every candidate plays the same seeds, so two candidates
/// differ by their numbers alone. It is a pure function of what it was told: the same measurements give the
/// same next candidate, which is what makes a tune reproducible and resumable.
/// </summary>
public sealed class LevelSearch(double target, double tolerance, int budget)
{
    /// <summary>
    /// A first guess at how far the log-odds of a win fall per doubling of strength, before two candidates far
    /// enough apart tell. Log-odds, not the rate itself: near 100% or 0% the rate hardly moves with the numbers.
    /// </summary>
    private const double GuessedSlope = 8;

    private const double MinStep = DifficultyAxis.Step, MaxStep = 0.5;

    /// <summary>Two candidates closer than this say more of the noise than of the slope.</summary>
    private const double SlopeSpan = 1.0 / 8;

    /// <summary>How far past the closest pair the search looks for a fresh step when interpolation lands on a measured one.</summary>
    private const double Reach = 2.0 / 64;

    private readonly List<Candidate> _tried = [];

    public enum Outcome { Searching, Met, Bound, Budget, Finest }

    public sealed record Candidate(double Log2, int Wins, int Runs, bool AtBound)
    {
        public double WinRate => Runs == 0 ? 0 : Wins / (double)Runs;

        /// <summary>Log-odds of a win, with half a run on each side so that all wins or none stay finite.</summary>
        public double LogOdds => Math.Log((Wins + 0.5) / (Runs - Wins + 0.5));
    }

    public double Target => target;
    public IReadOnlyList<Candidate> Tried => _tried;
    public Outcome State { get; private set; } = Outcome.Searching;

    /// <summary>The candidate closest to the target; of two as close, the one nearer the authored numbers.</summary>
    public Candidate? Best => _tried.OrderBy(c => Math.Abs(c.WinRate - target)).ThenBy(static c => Math.Abs(c.Log2)).FirstOrDefault();

    public void Record(Candidate c)
    {
        if (_tried.Any(t => t.Log2 == c.Log2)) throw new InvalidOperationException($"strength {c.Log2} was measured twice");
        _tried.Add(c);
    }

    /// <summary>The next strength (log2) to measure, or null once the search has ended (see <see cref="State"/>).</summary>
    public double? Next()
    {
        if (State != Outcome.Searching) return null;
        if (_tried.Count == 0) return 0;
        if (Math.Abs(Best!.WinRate - target) <= tolerance) return Stop(Outcome.Met);
        var easy = _tried.Where(c => c.WinRate > target).OrderBy(static c => c.Log2).ToList();
        var hard = _tried.Where(c => c.WinRate < target).OrderBy(static c => c.Log2).ToList();
        bool oneSided = easy.Count == 0 || hard.Count == 0;
        Candidate edge = hard.Count == 0 ? easy[^1] : hard[0];
        // A level still on one side of its target at the end of the axis will not cross it: that is the answer, budget or not.
        if (oneSided && (edge.AtBound || edge.Log2 == (hard.Count == 0 ? DifficultyAxis.MaxLog2 : DifficultyAxis.MinLog2))) return Stop(Outcome.Bound);
        if (_tried.Count >= budget) return Stop(Outcome.Budget);

        double goal = Math.Log(target / (1 - target));
        double next;
        if (!oneSided)
        {
            Candidate a = easy[^1], b = hard[0];
            if (a.Log2 < b.Log2)
            {
                double t = (a.LogOdds - goal) / (a.LogOdds - b.LogOdds);
                next = a.Log2 + Math.Clamp(t, 0.25, 0.75) * (b.Log2 - a.Log2);
            }
            else
            {
                // Noise crossed the pair over: the answer lies between them all the same.
                next = (a.Log2 + b.Log2) / 2;
            }
            // Neighbouring steps of the axis play different games, so a step beside the crossing is a fresh
            // measurement of about the same difficulty: take the nearest one not yet tried.
            double low = Math.Min(a.Log2, b.Log2) - Reach, high = Math.Max(a.Log2, b.Log2) + Reach;
            double? fresh = Steps(low, high).Where(x => _tried.All(c => c.Log2 != x)).OrderBy(x => Math.Abs(x - next)).ThenBy(static x => x).Cast<double?>().FirstOrDefault();
            return fresh ?? Stop(Outcome.Finest);
        }

        bool harder = hard.Count == 0;
        double limit = harder ? DifficultyAxis.MaxLog2 : DifficultyAxis.MinLog2;
        double slope = GuessedSlope;
        List<Candidate> side = harder ? easy : hard;
        if (side[^1].Log2 - side[0].Log2 >= SlopeSpan)
        {
            double measured = (side[0].LogOdds - side[^1].LogOdds) / (side[^1].Log2 - side[0].Log2);
            if (measured > 1) slope = measured;
        }
        double step = Math.Clamp(Math.Abs(edge.LogOdds - goal) / slope, MinStep, MaxStep);
        next = DifficultyAxis.Snap(harder ? Math.Min(edge.Log2 + step, limit) : Math.Max(edge.Log2 - step, limit));
        return _tried.Any(c => c.Log2 == next) ? Stop(Outcome.Finest) : next;
    }

    private static IEnumerable<double> Steps(double low, double high)
    {
        for (double x = DifficultyAxis.Snap(low); x <= high; x += DifficultyAxis.Step)
            if (x >= low) yield return DifficultyAxis.Snap(x);
    }

    private double? Stop(Outcome why)
    {
        State = why;
        return null;
    }

    /// <summary>One line on how the search ended, naming the level as the reports do (from 1).</summary>
    public string Describe(int level)
    {
        Candidate best = Best!;
        string got = string.Create(CultureInfo.InvariantCulture, $"{best.WinRate:P1} at strength {DifficultyAxis.Describe(best.Log2)}");
        string want = string.Create(CultureInfo.InvariantCulture, $"{target:P0}");
        return State switch
        {
            Outcome.Met => $"level {level} meets {want}: {got}",
            Outcome.Bound => $"level {level} cannot reach {want} by enemy numbers alone: {got}",
            Outcome.Budget => $"level {level} spent its budget of {budget} candidates short of {want}: {got}",
            Outcome.Finest => $"level {level} has no step of its numbers within {tolerance:P0} of {want}: {got}",
            _ => $"level {level} is still searching: {got}",
        };
    }
}

namespace Sweepshot.App.Lab;

/// <summary>
/// The tests behind `lab compare`: exact tests on win counts (McNemar's on paired runs, Fisher's on unpaired ones),
/// Newcombe's score interval for a change of win rate, and Holm's step-down adjustment over the levels compared with
/// Tarone's rule for which levels count.
/// </summary>
public static class LabStats
{
    /// <summary>Two-sided exact McNemar test: the discordant pairs split as a fair coin would split them.</summary>
    /// <param name="onlyA">Pairs won in the first lab only.</param>
    /// <param name="onlyB">Pairs won in the second lab only.</param>
    public static double McNemarExact(int onlyA, int onlyB)
    {
        int n = onlyA + onlyB;
        if (n == 0) return 1;
        int k = Math.Min(onlyA, onlyB);
        double tail = 0;
        for (int i = 0; i <= k; i++) tail += Math.Exp(LogChoose(n, i) - n * Math.Log(2));
        return Math.Min(1, 2 * tail);
    }

    /// <summary>Two-sided Fisher exact test on wins of two independent samples: the tables at most as likely as the one seen.</summary>
    public static double FisherExact(int winsA, int runsA, int winsB, int runsB)
    {
        int wins = winsA + winsB, runs = runsA + runsB;
        if (runsA == 0 || runsB == 0) return 1;
        int lo = Math.Max(0, wins - runsB), hi = Math.Min(wins, runsA);
        double seen = LogHypergeometric(winsA, runsA, runsB, wins);
        double p = 0;
        for (int x = lo; x <= hi; x++)
        {
            double l = LogHypergeometric(x, runsA, runsB, wins);
            // A relative slack so that tables as likely as the one seen are not lost to rounding.
            if (l <= seen + 1e-7) p += Math.Exp(l);
        }
        return Math.Min(1, p);
    }

    /// <summary>
    /// 95% interval of the change of win rate (second minus first): Newcombe's hybrid score interval built from the two
    /// Wilson intervals, with the correlation of paired runs taken in (pass the four cells of the pairs), or none for
    /// independent samples (pass null).
    /// </summary>
    public static (double Low, double High) ChangeInterval(int winsA, int runsA, int winsB, int runsB, (int Both, int OnlyA, int OnlyB, int Neither)? pairs)
    {
        if (runsA == 0 || runsB == 0) return (-1, 1);
        double pA = winsA / (double)runsA, pB = winsB / (double)runsB, d = pB - pA;
        (double lA, double uA) = LabReport.Wilson(winsA, runsA);
        (double lB, double uB) = LabReport.Wilson(winsB, runsB);
        double phi = 0;
        if (pairs is { } c)
        {
            double den = (double)(c.Both + c.OnlyA) * (c.OnlyB + c.Neither) * (c.Both + c.OnlyB) * (c.OnlyA + c.Neither);
            if (den > 0) phi = ((double)c.Both * c.Neither - (double)c.OnlyA * c.OnlyB) / Math.Sqrt(den);
        }
        double low = d - Math.Sqrt(Math.Max(0, Sq(pB - lB) - 2 * phi * (pB - lB) * (uA - pA) + Sq(uA - pA)));
        double high = d + Math.Sqrt(Math.Max(0, Sq(uB - pB) - 2 * phi * (uB - pB) * (pA - lA) + Sq(pA - lA)));
        return (Math.Max(-1, low), Math.Min(1, high));
    }

    /// <summary>The smallest p-value the exact McNemar test can give with this many discordant pairs (1 for none).</summary>
    public static double McNemarLeast(int discordant) => discordant == 0 ? 1 : Math.Min(1, 2 * Math.Pow(0.5, discordant));

    /// <summary>The smallest p-value Fisher's test can give with these margins: the most lopsided table of them.</summary>
    public static double FisherLeast(int winsA, int runsA, int winsB, int runsB)
    {
        int wins = winsA + winsB;
        int lo = Math.Max(0, wins - runsB), hi = Math.Min(wins, runsA);
        return Math.Min(FisherExact(lo, runsA, wins - lo, runsB), FisherExact(hi, runsA, wins - hi, runsB));
    }

    /// <summary>
    /// Tarone's family size for discrete tests: the smallest K such that at most K of the tests could reach α/K at all.
    /// A test that cannot reach it (a level whose runs agree seed by seed) can never reject, and does not count.
    /// </summary>
    public static int TaroneFamily(IReadOnlyList<double> least, double alpha)
    {
        for (int k = 1; k <= least.Count; k++)
            if (least.Count(l => l <= alpha / k) <= k) return k;
        return Math.Max(1, least.Count);
    }

    /// <summary>Holm's step-down adjusted p-values, in the order given: a value below α rejects with family-wise error at most α.</summary>
    /// <param name="family">The family size of the first step (default: the number of p-values).</param>
    public static double[] Holm(IReadOnlyList<double> p, int? family = null)
    {
        int m = family ?? p.Count;
        int[] order = [.. Enumerable.Range(0, p.Count).OrderBy(i => p[i]).ThenBy(i => i)];
        double[] adjusted = new double[p.Count];
        double running = 0;
        for (int k = 0; k < p.Count; k++)
        {
            running = Math.Max(running, Math.Min(1, (m - k) * p[order[k]]));
            adjusted[order[k]] = running;
        }
        return adjusted;
    }

    private static double Sq(double v) => v * v;

    private static double LogHypergeometric(int x, int runsA, int runsB, int wins) =>
        LogChoose(runsA, x) + LogChoose(runsB, wins - x) - LogChoose(runsA + runsB, wins);

    private static double LogChoose(int n, int k) => LogFactorial(n) - LogFactorial(k) - LogFactorial(n - k);

    private static double[] _logFactorials = [0];

    private static double LogFactorial(int n)
    {
        double[] table = _logFactorials;
        if (n >= table.Length)
        {
            table = new double[Math.Max(n + 1, 2 * table.Length)];
            for (int i = 1; i < table.Length; i++) table[i] = table[i - 1] + Math.Log(i);
            _logFactorials = table;
        }
        return table[n];
    }
}

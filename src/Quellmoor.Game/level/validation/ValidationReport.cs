using System.Globalization;
using System.Text;
using Quellmoor.Level;
using Quellmoor.Scenes;

namespace Quellmoor.Level.Validation;

/// <summary>One document of a validated folder: the exact attempt, the noisy attempts, and what is wrong with it.</summary>
public sealed class LevelRow
{
    public required string File { get; init; }
    public int Index { get; set; }
    public string? Name { get; set; }
    public string? Fault { get; set; }
    public int Result { get; set; } = -1;
    public float Time { get; set; }
    public float Target { get; set; }
    public int Layers { get; set; }
    public int Coins { get; set; }
    public int TotalCoins { get; set; }
    public int UnreachableCoins { get; set; }
    public string? Stopped { get; set; }
    /// <summary>The reference time of the static data's level table, or null when it was not compared.</summary>
    public int? Reference { get; set; }
    public int Attempts { get; set; }
    public int Deaths { get; set; }
    public int NeverEnded { get; set; }
    public List<string> Problems { get; } = new();

    public bool Won => Fault is null && Result == TrialResultCodes.WON && Stopped is null;
    public double DeathRate => Attempts == 0 ? 0 : (double)Deaths / Attempts;

    /// <summary>Works out <see cref="Problems"/> from what the attempts found.</summary>
    public void Judge()
    {
        Problems.Clear();
        if (Fault is not null) { Problems.Add(Fault); return; }
        if (Stopped is not null) Problems.Add("unwinnable: " + Stopped);
        else if (Result == TrialResultCodes.DIED) Problems.Add("unwinnable: the autopilot died");
        else if (Result != TrialResultCodes.WON) Problems.Add("unwinnable: not finished");
        if (Won)
        {
            var (low, high) = LevelLint.TargetBand(Time);
            if (Target < low || Target > high)
                Problems.Add(string.Create(CultureInfo.InvariantCulture, $"target {Target:0} s is off: 1.3-2 x {Time:0.0} s is {low}-{high} s"));
        }
        if (UnreachableCoins > 0) Problems.Add($"{UnreachableCoins} unreachable coins");
        if (Reference is int r && Math.Abs(r - Target) > 0.5f) Problems.Add(r == 0 ? "not in the level-time table" : $"level-time table says {r} s");
        if (NeverEnded > 0) Problems.Add($"{NeverEnded} noisy attempts never ended");
    }
}

/// <summary>Result codes of an attempt, as the round statistics keep them.</summary>
public static class TrialResultCodes
{
    public const int LEFT = Gameplay.RoundStats.LEFT, WON = Gameplay.RoundStats.WON, DIED = Gameplay.RoundStats.DIED;
}

/// <summary>The table <c>--validate</c> prints: one line per document, then a summary.</summary>
public sealed class ValidationReport
{
    public required IReadOnlyList<LevelRow> Rows { get; init; }
    public required double WallSeconds { get; init; }
    public required int Workers { get; init; }
    public required int Runs { get; init; }
    public required int AttemptsPerLevel { get; init; }

    public IEnumerable<LevelRow> Unwinnable => Rows.Where(r => !r.Won);

    /// <summary>Spearman's rank correlation of the noisy death rate with the level number over the levels below 1000.</summary>
    public double RankCorrelation()
    {
        var normal = Rows.Where(r => r.Won && r.Index is > 0 and < 1000).OrderBy(r => r.Index).ToList();
        if (normal.Count < 3) return 0;
        var x = Ranks(normal.Select(r => (double)r.Index).ToList());
        var y = Ranks(normal.Select(r => r.DeathRate).ToList());
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>
    /// Runs of five normal levels whose mean death rate is above that of the five after them by more than
    /// <paramref name="tolerance"/>: the bumps of the curve, as the first level of each run.
    /// </summary>
    public List<int> Bumps(double tolerance = 0.1)
    {
        var normal = Rows.Where(r => r.Won && r.Index is > 0 and < 1000).OrderBy(r => r.Index).ToList();
        var bumps = new List<int>();
        for (var i = 0; i + 10 <= normal.Count; i++)
            if (normal.Skip(i).Take(5).Average(r => r.DeathRate) > normal.Skip(i + 5).Take(5).Average(r => r.DeathRate) + tolerance)
                bumps.Add(normal[i].Index);
        return bumps;
    }

    private static List<double> Ranks(List<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToList();
        var ranks = new double[v.Count];
        for (var i = 0; i < order.Count;)
        {
            var j = i;
            while (j + 1 < order.Count && v[order[j + 1]] == v[order[i]]) j++;
            for (var k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks.ToList();
    }

    public string Format()
    {
        var sb = new StringBuilder();
        var nameWidth = Math.Clamp(Rows.Select(r => Label(r).Length).DefaultIfEmpty(5).Max(), 5, 34);
        sb.AppendLine($"{"level".PadRight(nameWidth)}  result   time  target  coins   deaths  problems");
        foreach (var r in Rows)
        {
            var result = r.Fault is not null ? "fault" : r.Stopped is not null ? "stopped" : r.Result switch
            {
                TrialResultCodes.WON => "won", TrialResultCodes.DIED => "died", _ => "left",
            };
            var cells = string.Create(CultureInfo.InvariantCulture,
                $"{Clip(Label(r), nameWidth).PadRight(nameWidth)}  {result,-7} {(r.Fault is null ? r.Time.ToString("0.0", CultureInfo.InvariantCulture) : "-"),5}  {(r.Fault is null ? r.Target.ToString("0", CultureInfo.InvariantCulture) : "-"),6}  {(r.Fault is null ? $"{r.Coins}/{r.TotalCoins}" : "-"),5}  {(r.Attempts > 0 ? $"{r.Deaths}/{r.Attempts}" : "-"),7}  ");
            sb.AppendLine(cells + (r.Problems.Count == 0 ? "-" : string.Join("; ", r.Problems)));
        }
        var won = Rows.Count(r => r.Won);
        var flagged = Rows.Count(r => r.Won && r.Problems.Count > 0);
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{Rows.Count} documents: {won} won, {Rows.Count - won} unwinnable or faulty, {flagged} won with problems; " +
            $"death-rate rank correlation with level {RankCorrelation():0.00}, {BumpText()}; {Runs} attempts ({AttemptsPerLevel} noisy per level) on {Workers} workers in {WallSeconds:0.0} s"));
        return sb.ToString();
    }

    private string BumpText()
    {
        var b = Bumps();
        return b.Count == 0 ? "no five levels harder than the five after them" : "five levels harder than the five after them from " + string.Join(", ", b);
    }

    // a broken document is named by its file, so it can be found
    private static string Label(LevelRow r) => r.Fault is null ? $"{r.Index} {r.Name}"
        : r.Index == 0 ? Path.GetFileName(r.File) : $"{Path.GetFileName(r.File)} ({r.Index})";

    private static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}

/*
 * Checks level validation from two sides: the shipped pack must be winnable and rise in
 * difficulty, and a folder of broken levels must be reported without stopping the rest. The first
 * class shares one costly report, built by its Pack fixture, and its tests mostly query the rows.
 * The second writes small folders of its own and validates them, once through Validator and once
 * through the launcher's command line. Validator gets a worker command that starts the launcher's
 * own assembly with --validate-worker.
 */
using Quellmoor.Level;
using Quellmoor.Level.Validation;
using Xunit.Abstractions;

namespace Quellmoor.Desktop.Tests;

/// <summary>
/// The whole shipped pack, played by the autopilot on worker processes: every level is won, the difficulty rises,
/// and the target times fit the autopilot's times. One validation serves all the checks.
/// </summary>
public class ShippedPackValidationTests : IClassFixture<ShippedPackValidationTests.Pack>
{
    /// <summary>
    /// xunit creates the fixture once for the class, and the property initialiser runs the whole
    /// validation at that moment. The tests share this report and must not change it.
    /// </summary>
    public sealed class Pack
    {
        public ValidationReport Report { get; } = new Validator
        {
            Assets = Assets,
            Worker = WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", Assets),
        }.Run();
    }

    internal static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly ValidationReport report;

    public ShippedPackValidationTests(Pack pack, ITestOutputHelper output)
    {
        report = pack.Report;
        // Repeated for each test, so whichever one fails has the full table in its output.
        output.WriteLine(report.Format());
    }

    [Fact]
    public void Every_shipped_level_and_skin_level_is_won_by_the_autopilot()
    {
        // A lower bound on the rows keeps an empty or half-copied pack from passing, as it would
        // have no lost levels either.
        Assert.True(report.Rows.Count >= 100, $"only {report.Rows.Count} documents in the pack");
        var lost = report.Unwinnable.Select(r => $"{r.Index} {r.Name}: {string.Join("; ", r.Problems)}").ToList();
        Assert.True(lost.Count == 0, "not won: " + string.Join(" | ", lost));
    }

    /// <summary>
    /// Replays one level by itself in a fresh worker and compares it with its row in the shared
    /// report, which shows whether earlier levels leave anything behind in a worker.
    /// </summary>
    [Fact]
    public void A_level_measures_the_same_alone_as_after_the_levels_a_worker_played_before_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-one-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // the pack plays the largest documents first: the smallest one with deaths came after several others in its worker
            var busiest = report.Rows.Where(r => r.Index < 1000 && r.Deaths > 0).OrderBy(r => new FileInfo(r.File).Length).First();
            File.Copy(busiest.File, Path.Combine(folder, Path.GetFileName(busiest.File)));
            var alone = new Validator
            {
                Assets = Assets, Folder = folder, FreshWorkerPerLevel = true,
                Worker = WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", Assets),
            }.Run().Rows.Single();
            // Tuples compare by exact equality, the time included, so playing a level has to be
            // repeatable and not merely similar.
            Assert.Equal((busiest.Result, busiest.Time, busiest.Coins, busiest.Deaths), (alone.Result, alone.Time, alone.Coins, alone.Deaths));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Target_times_are_within_the_design_band_of_the_autopilot_times_and_match_the_level_time_table()
    {
        // Picks problems by their wording, so a change to those texts in the validator must be
        // matched here. Lost levels are left out, as the winning test already reports them.
        var off = report.Rows.Where(r => r.Won && r.Problems.Any(p => p.StartsWith("target", StringComparison.Ordinal) || p.Contains("level-time table", StringComparison.Ordinal)))
            .Select(r => $"{r.Index}: {string.Join("; ", r.Problems)}").ToList();
        Assert.True(off.Count == 0, string.Join(" | ", off));
    }

    [Fact]
    public void The_noisy_death_rate_rises_with_the_level_number_without_a_bump()
    {
        var rho = report.RankCorrelation();
        // A rank correlation runs from -1 to 1 and compares order, not size: 0.4 asks for a clear
        // upward trend while letting single levels stand out of line.
        Assert.True(rho > 0.4, $"rank correlation of death rate with level is only {rho:0.00}");
        // a tenth of a death per attempt is the sampling noise of forty attempts
        var bumps = report.Bumps(tolerance: 0.1);
        Assert.True(bumps.Count == 0, "five levels are harder than the five after them from level " + string.Join(", ", bumps));
    }

    [Fact]
    public void Every_skin_level_is_harder_than_the_normal_levels_around_the_one_that_unlocks_its_item()
    {
        var data = Validator.LoadStaticData(Assets)!;
        // Only won levels have an entry, so looking up a skin level that was lost throws and fails
        // the test.
        var rate = report.Rows.Where(r => r.Won).ToDictionary(r => r.Index, r => r.DeathRate);
        foreach (var skin in data.SkinsData.All.Values)
        {
            var unlock = data.Items.GetItem(skin.itemId)!.Level;
            // Five levels centred on the unlocking one: an unlock at level 10 gives 8 to 12.
            // Numbers without a rate are skipped, so near the ends of the pack the average covers
            // fewer; with none left, Average throws.
            var around = Enumerable.Range(unlock - 2, 5).Where(rate.ContainsKey).Average(i => rate[i]);
            Assert.True(rate[skin.Level] > around, $"skin level {skin.Level} (death rate {rate[skin.Level]:0.00}) is not harder than levels {unlock - 2}-{unlock + 2} ({around:0.00})");
        }
    }
}

/// <summary>A folder of broken documents: each is named with its fault, the rest is still played, and the exit is non-zero.</summary>
[Collection(InProcessGame.Name)]
public class BadFolderValidationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-bad-levels-" + Guid.NewGuid().ToString("N"));

    public BadFolderValidationTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses the shipped level anew on each call, so a test can spoil its copy without touching
    /// another.
    /// </summary>
    private static LevelData Good() =>
        LevelDocument.Parse(File.ReadAllText(Path.Combine(ShippedPackValidationTests.Assets, LevelPack.FOLDER, "1.json")), "1.json");

    /// <summary>
    /// Goes through LevelDocument.Write, so these files are well-formed and only their content is
    /// at fault; text that does not parse has to be written directly.
    /// </summary>
    private void Write(string name, LevelData level) => File.WriteAllText(Path.Combine(folder, name), LevelDocument.Write(level));

    [Fact]
    public void Broken_documents_are_named_with_their_fault_and_the_good_one_is_still_won()
    {
        Write("good.json", Good());
        File.WriteAllText(Path.Combine(folder, "garbage.json"), "{ \"index\": 3, \"layers\": [ ");
        var noFinish = Good();
        // Each spoiled copy gets an index of its own, so that they are told apart by number as
        // well as by file name.
        noFinish.index = 4;
        noFinish.finishY = 0;
        Write("nofinish.json", noFinish);
        var huge = Good();
        huge.index = 5;
        var row = huge.layers[1];
        // Repeat puts the same layer object in the list 10,000 times, which is enough here because
        // the level is only written out. The count comes back in the expected "10000 layers".
        huge.layers = Enumerable.Repeat(row, 10_000).ToList();
        huge.finishY = -20_000;
        Write("huge.json", huge);
        var endless = Good();
        endless.index = 6;
        endless.finishY = -100_000; // nothing to land on: the character falls for ever
        Write("endless.json", endless);

        var report = new Validator
        {
            Assets = ShippedPackValidationTests.Assets,
            Folder = folder,
            Attempts = 1,
            Worker = WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", ShippedPackValidationTests.Assets),
        }.Run();
        var table = report.Format();
        // Finds the row by file name, as a document that does not parse has no index to rely on;
        // Single throws if the file is missing from the report or listed twice.
        string ProblemsOf(string file) => string.Join("; ", report.Rows.Single(r => Path.GetFileName(r.File) == file).Problems);

        Assert.True(report.Rows.Single(r => Path.GetFileName(r.File) == "good.json").Won, table);
        Assert.Contains("does not parse", ProblemsOf("garbage.json"));
        foreach (var file in new[] { "garbage.json", "nofinish.json", "huge.json" }) Assert.Contains(file, table);
        Assert.Contains("no finish", ProblemsOf("nofinish.json"));
        Assert.Contains("10000 layers", ProblemsOf("huge.json"));
        Assert.Contains("never ended", ProblemsOf("endless.json"));
        // The four are garbage, nofinish, huge and endless; good.json must not be among them.
        Assert.Equal(4, report.Unwinnable.Count());
    }

    [Fact]
    public void The_command_line_exits_non_zero_when_a_level_cannot_be_won()
    {
        var blocked = Good();
        // Turns all 24 sectors of the first layer into danger, leaving no gap to fall through and
        // nothing harmless to land on.
        blocked.layers[0].sectors = Enumerable.Repeat(LayerData.SectorType.Danger, 24).ToArray();
        Write("blocked.json", blocked);
        var stdout = new StringWriter();
        var original = Console.Out;
        Console.SetOut(stdout);
        int code;
        try
        {
            // With no attempts asked for, the verdict does not depend on how the autopilot plays.
            // The data folder lies inside the test's own folder, so Dispose removes both together.
            code = Launcher.Run(new DesktopOptions
            {
                Validate = true, ValidateFolder = folder, Attempts = 0, AssetsDir = ShippedPackValidationTests.Assets,
                DataDir = Path.Combine(folder, "data"), Offline = true,
            });
        }
        finally { Console.SetOut(original); }
        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("no way down", stdout.ToString());
    }
}

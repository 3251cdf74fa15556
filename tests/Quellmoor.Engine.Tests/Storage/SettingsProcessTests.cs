/*
 * Starts the settings probe as a separate process and checks that it and this process agree on
 * what one store file holds. RunProbe waits for a short command and returns its exit code and
 * output; the kill test instead keeps the process from ProbeStart in hand, follows its output line
 * by line and ends it in the middle of its work. Both sides meet only in the temporary folder
 * whose path is passed as an argument. After a kill the file is checked by plain SQLite first and
 * opened as a store second.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Quellmoor.Engine.Storage;
using Quellmoor.SettingsProbe;

namespace Quellmoor.Engine.Tests.Storage;

/// <summary>
/// The store across real process boundaries: what one process wrote another reads, and a process killed in the
/// middle of writing leaves a store that opens and holds every write it had finished.
/// </summary>
public sealed class SettingsProcessTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The path is read from the test assembly's metadata; Single throws if the entry is missing or
    /// there twice.
    /// </summary>
    private static readonly string ProbeDll =
        typeof(SettingsProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SettingsProbe").Value!;

    private static ProcessStartInfo ProbeStart(params string[] args)
    {
        Assert.True(File.Exists(ProbeDll), $"the settings probe was not built next to the tests: {ProbeDll}");
        // The dotnet command line sets this variable to the host it runs on, so the probe gets the
        // same one; otherwise the host is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll);
        // ArgumentList quotes each argument itself, so folder paths with spaces and values with
        // odd characters arrive whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int exit, string stdout, string stderr) RunProbe(params string[] args)
    {
        using var p = Process.Start(ProbeStart(args))!;
        // Both pipes are drained while the probe runs. Waiting for the exit first could hang, as a
        // process blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"probe {string.Join(' ', args)} did not finish");
        }
        // Only line ends are trimmed, so spaces at the end of a value would still count in a
        // comparison.
        return (p.ExitCode, stdout.Result.TrimEnd('\r', '\n'), stderr.Result);
    }

    public static TheoryData<string, string> Values => new()
    {
        { "string", "Зоя ✓" },
        { "int", "-42" },
        { "float", "0.75" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_written_by_one_process_is_read_by_the_next(string kind, string value)
    {
        var set = RunProbe("set", folder.Path, kind, "shared", value);
        Assert.True(set.exit == 0, set.stderr);

        var get = RunProbe("get", folder.Path, kind, "shared");
        Assert.Equal((0, value), (get.exit, get.stdout));
        using var here = SqliteSettingsStore.Open(folder.Path);
        Assert.Equal(value, SqliteSettingsStoreTests.Get(here, kind, "shared"));
    }

    [Fact]
    public void Process_that_cannot_open_the_store_says_why_and_exits_non_zero()
    {
        // A plain file stands where a parent folder is needed, so the folder "data" cannot be
        // created under it.
        File.WriteAllText(folder.Combine("not-a-folder"), "");
        var run = RunProbe("open", folder.Combine("not-a-folder", "data"));
        Assert.Equal(2, run.exit);
        Assert.Contains("settings store", run.stderr);
        Assert.Contains("not-a-folder", run.stderr);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(120)]
    public void Kill_during_writes_keeps_every_finished_write_and_a_sound_store(int writesBeforeKill)
    {
        // The lower bound for what must survive. With 25 the loop stops on reading "25", though
        // the probe may have gone further by the time it is killed.
        var lastReported = 0;
        using (var p = Process.Start(ProbeStart("hammer", folder.Path))!)
        {
            try
            {
                // the probe prints i only after both of its writes returned
                while (lastReported < writesBeforeKill)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line is null) Assert.Fail("probe ended early: " + p.StandardError.ReadToEnd());
                    lastReported = int.Parse(line);
                }
            }
            finally
            {
                // Runs after a failed assertion too, so no probe goes on writing to the folder.
                // Kill does not wait, hence WaitForExit before the file is examined.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }

        // This comes before the store is opened, since Open would move a damaged file aside and
        // the check would then see a sound replacement.
        using (var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.Combine("settings.db"), Pooling = false }.ToString()))
        {
            check.Open();
            using var cmd = check.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }

        using var store = SqliteSettingsStore.Open(folder.Path);
        var counter = store.GetInt("counter");
        var page = ProbePages.Parse(store.GetString("page"));
        Assert.True(counter >= lastReported, $"lost a finished write: counter {counter}, but {lastReported} had returned");
        // A kill between the two writes of round 26 leaves counter 26 and page 25, which the range
        // below allows.
        Assert.True(page is not null, "the page value is torn");
        // page i is written after counter i: it is the same write or the one before
        Assert.InRange(page!.Value, counter - 1, counter);

        // The counter is at least 1 here, so -1 can only come from this write, made to the
        // recovered store while it stays open.
        store.SetInt("counter", -1);
        var next = RunProbe("get", folder.Path, "int", "counter");
        Assert.Equal((0, "-1"), (next.exit, next.stdout));
    }
}

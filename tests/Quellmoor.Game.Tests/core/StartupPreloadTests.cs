/*
 * Tests reading levels and static data ahead of the start-up step that needs them. Begin starts
 * the read for the current Resources.Root, and the Take methods hand the result over once, or
 * leave the step to do its own work when the result does not fit. Resources.Root and the log event
 * are static, so every test works in a temporary folder and Dispose puts both back.
 */
using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Game.Tests.Core;

/// <summary>The level pack read on another thread while the window opens, and handed to the start-up step.</summary>
public sealed class StartupPreloadTests : IDisposable
{
    private readonly string root = Resources.Root;
    private readonly List<(string message, LogType type, int thread)> log = new();
    private readonly Debug.LogCallback capture;
    private readonly List<string> folders = new();

    public StartupPreloadTests()
    {
        // Notes the thread that raised each message, and locks because the read-ahead runs on
        // another thread and could log while the test looks at the list.
        capture = (m, _, t) => { lock (log) log.Add((m, t, Environment.CurrentManagedThreadId)); };
        Debug.MessageReceived += capture;
    }

    public void Dispose()
    {
        Debug.MessageReceived -= capture;
        Resources.Root = root;
        // A file still held open only leaves a temporary folder behind; it does not fail the test.
        foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>
    /// With two dollar signs, only doubled braces are filled in, so the single braces of the JSON
    /// can stand as they are.
    /// </summary>
    private static string Doc(int index) =>
        $$"""{ "index": {{index}}, "name": "L{{index}}", "layers": [ { "sectors": [1,1,1,1,1,1,1,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0,0,0] } ] }""";

    /// <summary>A content folder with a "Levels" folder holding these documents.</summary>
    private string Content(params (string name, string text)[] docs)
    {
        var dir = Directory.CreateTempSubdirectory("quellmoor-preload-").FullName;
        folders.Add(dir);
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        foreach (var (name, text) in docs) File.WriteAllText(Path.Combine(dir, "Levels", name + ".json"), text);
        return dir;
    }

    [Fact]
    public void The_table_read_ahead_is_the_one_a_step_would_read_and_its_errors_are_logged_when_taken_on_the_taking_thread()
    {
        // Two of the four documents are bad: "2" does not parse, and "copy" repeats index 3, which
        // "3" already holds. That leaves levels 1 and 3 and two errors, in file order.
        Resources.Root = Content(("1", Doc(1)), ("2", "{ broken"), ("3", Doc(3)), ("copy", Doc(3)));
        StartupPreload.Begin();
        Thread.Sleep(50); // the read may well be over: it still says nothing until the step takes it
        lock (log) Assert.DoesNotContain(log, l => l.type == LogType.Error);

        var table = StartupPreload.TakeLevels();

        Assert.Equal([1, 3], table.Keys.Order());
        var errors = log.Where(l => l.type == LogType.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Levels/2", errors[0].message);
        Assert.Contains("Levels/copy", errors[1].message);
        Assert.All(errors, e => Assert.Equal(Environment.CurrentManagedThreadId, e.thread));
    }

    [Fact]
    public void A_step_reads_for_itself_when_the_content_folder_changed_or_the_read_was_taken()
    {
        Resources.Root = Content(("1", Doc(1)));
        StartupPreload.Begin();
        // Changed after Begin, so the read-ahead belongs to the old folder. Handing it over would
        // give level 1 alone.
        Resources.Root = Content(("1", Doc(1)), ("2", Doc(2)));
        Assert.Equal([1, 2], StartupPreload.TakeLevels().Keys.Order());

        StartupPreload.Begin();
        Assert.Equal([1, 2], StartupPreload.TakeLevels().Keys.Order());
        // Written after the read-ahead was taken: level 5 can only appear if the second take goes
        // to the disk itself.
        File.WriteAllText(Path.Combine(Resources.Root, "Levels", "5.json"), Doc(5));
        Assert.Equal([1, 2, 5], StartupPreload.TakeLevels().Keys.Order());
    }

    [Fact]
    public void The_static_data_read_ahead_is_handed_over_only_for_the_very_text_the_step_read()
    {
        var shipped = File.ReadAllText(Path.Combine(root, "data", "data.json"));
        var folder = Content(("1", Doc(1)));
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "data.json"), shipped);
        Resources.Root = folder;

        StartupPreload.Begin();
        // The text the step has read is passed in to be compared with the text read ahead.
        var tables = StartupPreload.TakeStaticData(shipped);
        Assert.NotNull(tables?.Items.Money1);
        Assert.Null(StartupPreload.TakeStaticData(shipped)); // taken once

        StartupPreload.Begin(); // same folder: nothing read again, nothing left to hand over
        // Another folder makes the next Begin read again, so the null below comes from the
        // differing text and not from having nothing to give.
        Resources.Root = root;
        StartupPreload.Begin();
        Assert.Null(StartupPreload.TakeStaticData(shipped.Replace("\"Money1\"", "\"Money2\""))); // an update replaced the shipped text

        File.WriteAllText(Path.Combine(folder, "data", "data.json"), "{ broken");
        Resources.Root = folder;
        StartupPreload.Begin();
        // The text matches this time, but it could not be parsed, so there are no tables to hand
        // over.
        Assert.Null(StartupPreload.TakeStaticData("{ broken")); // the step parses it and says what is wrong
    }
}

using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.Level.Validation;
using Quellmoor.Tests;

namespace Quellmoor.Desktop.Tests;

/// <summary>The level editor as a designer uses it: its own window, a real click on the tower, a save; and its winnable check.</summary>
public sealed class EditorWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-editor-window-" + Guid.NewGuid().ToString("N"));

    public EditorWindowTests() => Directory.CreateDirectory(Path.Combine(root, "work"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static string Shipped(int index) => File.ReadAllText(Path.Combine(ShippedPackValidationTests.Assets, LevelPack.FOLDER, index + ".json"));

    // the editor and its pointer get an X display of their own: real clicks go to whatever window is under the
    // pointer, and other test runs open windows on the shared display meanwhile
    private string? display;

    private Process? StartDisplay()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out var n))
        {
            display = ":" + n;
            return xvfb;
        }
        xvfb.Kill(true);
        return null;
    }

    private string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // read while waiting: a search that never finds its window must not hold the test past the wait
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return (stdout.Result + stderr.Result).Trim();
    }

    [SkippableFact]
    public void A_real_click_on_a_sector_and_a_save_put_the_new_type_in_the_document()
    {
        Display.Require();
        Skip.If(Run("sh", "-c", "command -v xdotool") == "", "xdotool is not installed (.ci/run installs it)");
        var doc = Path.Combine(root, "work", "first.txt");
        File.WriteAllText(doc, Shipped(1));
        using var xvfb = StartDisplay();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll"), "--editor", Path.Combine(root, "work"), "--editor-report",
                     "--verbose", "--data-dir", Path.Combine(root, "data") })
            psi.ArgumentList.Add(a);
        using var editor = Process.Start(psi)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        editor.ErrorDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
        editor.BeginErrorReadLine();
        try
        {
            // the native library writes its own lines too; the report is the JSON one
            var reading = Task.Run(() =>
            {
                while (editor.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith('{')) return line;
                    else log.Enqueue(line);
                return null;
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(120)) && reading.Result is not null, "the editor did not report its tower");
            var report = JObject.Parse(reading.Result!);
            Assert.Null(report["error"]);
            var (layer, sector, type) = ((int)report["layer"]!, (int)report["sector"]!, (int)report["type"]!);

            var window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", editor.Id.ToString()).Split('\n')[0].Trim();
            Assert.True(window.Length > 0, "no editor window found");
            Thread.Sleep(1000); // the window is centred on the screen after it opens
            void ClickAt(string x, string y)
            {
                // the pointer rests, is pressed and released as a person's would, each step over several frames even
                // when a loaded machine renders slowly
                Run("xdotool", "mousemove", "--window", window, x, y);
                Thread.Sleep(1000);
                Run("xdotool", "mousedown", "1");
                Thread.Sleep(500);
                Run("xdotool", "mouseup", "1");
                Thread.Sleep(1000);
            }
            var kinds = SectorKinds.All.ToList();
            int After(int clicks) => (int)kinds[(kinds.FindIndex(k => (int)k.type == type) + clicks) % kinds.Count].type;
            var expected = After(1);
            var saved = -1;
            // on a heavily loaded machine the window can miss a click while it is still settling, as a person would
            // then click again: up to three tries, each a click on the sector and one on Save
            for (var attempt = 0; attempt < 3 && (saved == -1 || saved == type); attempt++)
            {
                ClickAt((string)report["x"]!, (string)report["y"]!);
                ClickAt((string)report["saveX"]!, (string)report["saveY"]!);
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(20))
                {
                    Thread.Sleep(250);
                    try { saved = (int)LevelDocument.Parse(File.ReadAllText(doc), doc).layers[layer].sectors[sector]; }
                    catch (Exception ex) when (ex is IOException or LevelFormatException) { continue; }
                    if (saved != type) break;
                }
            }
            // each click that reached the sector moved its type on by one kind
            var reached = Enumerable.Range(1, 3).Select(After).ToList();
            Assert.True(saved != type && reached.Contains(saved), $"layer {layer} sector {sector} was {type}, a click should make it {expected}; the saved document has {saved}. "
                + "The editor said: " + string.Join(" | ", log.Where(l => l.Contains("Editor") || l.Contains("rror"))));
        }
        finally
        {
            if (!editor.HasExited) editor.Kill(true);
            editor.WaitForExit(10_000);
            if (xvfb is { HasExited: false }) xvfb.Kill(true);
        }
    }

    [SkippableFact]
    public void Every_sector_kind_on_the_palette_shows_a_picture_of_its_own_after_the_cameras_stopped()
    {
        Display.Require();
        File.WriteAllText(Path.Combine(root, "work", "first.txt"), Shipped(1));
        var shot = Path.Combine(root, "editor.png");
        // the pictures are filmed in the first frames; frame 40 shows what the textures kept
        var output = Run("dotnet", Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll"), "--editor", Path.Combine(root, "work"), "--editor-report",
            "--data-dir", Path.Combine(root, "data"), "--frames", "40", "--screenshot", shot);
        var report = JObject.Parse(output.Split('\n').Single(l => l.StartsWith('{')));
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        var tiles = report["palette"]!.Select(p => (type: (LayerData.SectorType)(int)p[0]!, x: (int)p[1]!, y: (int)p[2]!, w: (int)p[3]!, h: (int)p[4]!)).ToList();
        Assert.Equal(SectorKinds.All.Select(k => k.type), tiles.Select(t => t.type));
        int w = tiles.Min(t => t.w), h = tiles.Min(t => t.h);
        Assert.True(w >= 20 && h >= 12, $"the pictures are {w}×{h} pixels");
        var pictures = tiles.ToDictionary(t => t.type, t => PngColours.Region(shot, t.x, t.y, w, h));
        foreach (var (type, pixels) in pictures)
            Assert.True(pixels.Distinct().Count() > 40, $"the picture of {type} is nearly flat: nothing was drawn in it");
        // kinds with a look of their own (their own gallery label) must be told apart by their pictures alone
        var own = SectorKinds.All.Where(k => k.label is not null || k.type == LayerData.SectorType.Absent).Select(k => k.type).ToList();
        foreach (var a in own)
            foreach (var b in own.Where(b => b > a))
                Assert.True(PngColours.DifferentPixels(pictures[a], pictures[b]) is var n && n >= 10, $"the pictures of {a} and {b} look the same: {n} pixels of {w}×{h} differ");
    }

    [Fact]
    public void The_winnable_check_plays_the_document_and_says_how_it_went()
    {
        var check = LevelEditor.WorkerCheck(WorkerCommand.Self(typeof(Launcher).Assembly, "--validate-worker", "--offline", "--assets", ShippedPackValidationTests.Assets));
        var file = Path.Combine(root, "work", "one.txt");
        File.WriteAllText(file, Shipped(1));
        var won = check(file);
        Assert.Equal(Gameplay.RoundStats.WON, won!.Result);
        Assert.StartsWith("can be won: the autopilot won in ", LevelEditor.Describe(won));

        // every ring closed: nothing leads down to the finish
        var level = LevelDocument.Parse(Shipped(1), "1");
        foreach (var layer in level.layers) Array.Fill(layer.sectors, LayerData.SectorType.Basic);
        level.targetTime = 10;
        File.WriteAllText(file, LevelDocument.Write(level));
        var stuck = check(file);
        Assert.NotEqual(Gameplay.RoundStats.WON, stuck!.Result);
        Assert.StartsWith("CANNOT be won", LevelEditor.Describe(stuck));

        File.WriteAllText(file, "{ not a level");
        Assert.StartsWith("cannot be played: ", LevelEditor.Describe(check(file)));
    }
}

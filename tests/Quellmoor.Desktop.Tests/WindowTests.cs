/*
 * Starts the built game as a separate process, lets it run a set number of frames and inspects the
 * screenshot it leaves behind. The exit code is checked before the picture, so a crash shows the
 * game's own error text and not just a missing file.
 */
using System.Diagnostics;

using Quellmoor.Tests;

namespace Quellmoor.Desktop.Tests;

/// <summary>The game in a real window (needs a display: CI runs the tests under a virtual one).</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the two frame counts get separate folders and
    /// cannot read each other's picture.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellmoor-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }


    /// <summary>Runs the built game as its own process, as a player would start it.</summary>
    private (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quellmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait; a child that filled an unread pipe would block
        // and never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // After two minutes the child and its own children are killed, so a hung game cannot
        // outlive the test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit after its frames"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    [SkippableTheory]
    [InlineData(8)]    // the loading screen
    [InlineData(120)]  // past start-up
    public void A_short_run_saves_a_picture_that_is_not_blank(int frames)
    {
        Display.Require();
        var shot = Path.Combine(root, "shot.png");
        var (code, _, stderr) = RunGame("--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(root, "data"));
        Assert.True(code == 0, "the game exited with " + code + ": " + stderr);
        Assert.True(File.Exists(shot), "no screenshot was written");

        var colours = PngColours.Distinct(shot, sampleEvery: 7);
        Assert.True(colours.Count > 40, $"the picture looks blank: {colours.Count} distinct colours");
    }
}

using System.Diagnostics;
using Quellmoor.Engine.Input;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Tests;

namespace Quellmoor.Engine.Tests.Host;

/// <summary>
/// The window backend's input under a real X display, with a slow machine's worst case made certain: the press and
/// the release both reach the window between two of its frames.
/// </summary>
public sealed class WindowInputTests
{
    private sealed class Watcher : Component
    {
        public int spaceDowns, spaceUps, clicks, releases;

        protected override void Update()
        {
            if (Input.Input.GetMouseButtonDown(0)) clicks++;
            if (Input.Input.GetMouseButtonUp(0)) releases++;
            if (Input.Input.GetKeyDown(KeyCode.Space)) spaceDowns++;
            if (Input.Input.GetKeyUp(KeyCode.Space)) spaceUps++;
        }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill(true);
        return output.GetAwaiter().GetResult().Trim();
    }

    private static bool HasXdotool()
    {
        try { Xdotool("version"); return true; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static (RaylibHost host, Watcher watcher, string window) Open()
    {
        Display.Require();
        Skip.IfNot(HasXdotool(), "xdotool is not installed (.ci/run installs it)");
        var host = new RaylibHost(new RaylibHostOptions { fixedFrameDelta = 1 / 60f, audio = false, vsync = false });
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        host.RunFrames(3);
        // the window is looked for a while, never waited for without end
        var window = "";
        for (var clock = Stopwatch.StartNew(); window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(100))
            window = Xdotool("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString()).Split('\n')[0];
        Assert.True(window.Length > 0, "the window was not found, or is not shown");
        host.RunFrames(3);
        return (host, watcher, window);
    }

    /// <summary>
    /// Does one input between two frames until the game has seen <paramref name="expected"/> of it, a dozen tries at
    /// most: other test runs may share the display and put their windows over this one or take the focus, as on a
    /// desktop a person would try again. Input that is lost is lost every time, so it still fails.
    /// </summary>
    private static void Until(RaylibHost host, Func<int> seen, int expected, params string[] xdotool)
    {
        for (var attempt = 0; attempt < Attempts && seen() < expected; attempt++)
        {
            WaitOutOthers(host, attempt);
            Xdotool(xdotool);
            Thread.Sleep(100);
            host.RunFrames(3);
        }
    }

    // another run's window over this one (a full-screen one stays up for seconds) is waited out a little longer each try
    private const int Attempts = 12;

    private static void WaitOutOthers(RaylibHost host, int attempt)
    {
        if (attempt == 0) return;
        Thread.Sleep(250 * attempt);
        host.RunFrames(2);
    }

    [SkippableFact]
    public void A_window_takes_no_flags_from_the_windows_opened_before_it()
    {
        Display.Require();
        using (new RaylibHost(new RaylibHostOptions { audio = false, vsync = true, hidden = true })) { }
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, resizable = false });
        host.RunFrames(2);
        Assert.False(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.HiddenWindow), "the window stayed hidden as the one before it was");
        Assert.False(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.VSyncHint), "the window waits for the display as the one before it did");
    }

    [SkippableFact]
    public void A_key_tapped_between_two_frames_is_seen_going_down_and_up()
    {
        var (host, watcher, window) = Open();
        using var _host = host;
        for (var tap = 1; tap <= 3; tap++)
        {
            // the tap is over before the window handles its events again: both edges wait for the same poll
            Until(host, () => watcher.spaceDowns, tap, "windowraise", window, "windowfocus", window, "key", "space");
            Assert.True(watcher.spaceDowns == tap && watcher.spaceUps == tap,
                $"after {tap} taps the game saw the key go down {watcher.spaceDowns} and up {watcher.spaceUps} times");
        }
    }

    [SkippableFact]
    public void A_click_between_two_frames_is_seen_and_one_outside_the_window_is_not()
    {
        var (host, watcher, window) = Open();
        using var _host = host;
        string[] onWindow = ["windowraise", window, "mousemove", "--window", window, "100", "100"];
        for (var click = 1; click <= 3; click++)
        {
            Until(host, () => watcher.clicks, click, [.. onWindow, "click", "1"]);
            Assert.True(watcher.clicks == click && watcher.releases == click,
                $"after {click} clicks the game saw the button go down {watcher.clicks} and up {watcher.releases} times");
        }
        // a press held over frames is one click, as before
        for (var attempt = 0; attempt < Attempts && watcher.clicks < 4; attempt++)
        {
            WaitOutOthers(host, attempt);
            Xdotool([.. onWindow, "mousedown", "1"]);
            Thread.Sleep(100);
            host.RunFrames(3);
            Xdotool("mouseup", "1");
            Thread.Sleep(100);
            host.RunFrames(3);
        }
        Assert.True(watcher.clicks == 4 && watcher.releases == 4, $"a slow click was seen {watcher.clicks} times down and {watcher.releases} up");

        // the pointer off the window: the click is another window's (here the screen's)
        Xdotool("mousemove", "1020", "3", "click", "1");
        Thread.Sleep(100);
        host.RunFrames(3);
        Assert.Equal(4, watcher.clicks);
    }
}

using System.Diagnostics;
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Tests;
using Raylib_cs;

namespace Quellmoor.Desktop.Tests;

/// <summary>F11 pressed on the real window: key events through the X server (xdotool), read by the window as a keyboard's.</summary>
[Collection(InProcessGame.Name)]
public class FullscreenKeyTests
{
    /// <summary>
    /// Holds <paramref name="key"/> down in the window named <paramref name="title"/> while frames run, until
    /// <paramref name="done"/>; then lets it go. The key events are sent to that window itself, so a window that
    /// another test opens meanwhile on the same display cannot take them.
    /// </summary>
    private static bool Press(RaylibHost host, string title, string key, Func<bool> done)
    {
        var window = WindowOf(title);
        Xdotool("keydown", "--window", window, key);
        var seen = RunUntil(host, done);
        Xdotool("keyup", "--window", window, key);
        host.Run(2);
        return seen;
    }

    /// <summary>
    /// Taps <paramref name="key"/> (down and up at once, between two frames) and runs frames until <paramref name="done"/>;
    /// taps again, up to three times, while <paramref name="unanswered"/> says the window has not reacted at all (a
    /// loaded display can drop a synthetic event before the window reads it).
    /// </summary>
    private static bool Tap(RaylibHost host, string title, string key, Func<bool> done, Func<bool> unanswered)
    {
        var window = WindowOf(title);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Xdotool("key", "--window", window, key);
            if (RunUntil(host, done, attempt < 2 ? 200 : 600)) return true;
            if (!unanswered()) return RunUntil(host, done);
        }
        return false;
    }

    private static bool RunUntil(RaylibHost host, Func<bool> done, int frames = 600)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            host.Frame();
            Thread.Sleep(5);
        }
        return done();
    }

    private static string WindowOf(string title)
    {
        var window = Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        Assert.False(string.IsNullOrEmpty(window), "xdotool did not find the window " + title);
        return window!;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output.Result;
    }

    [SkippableFact]
    public void F11_makes_the_window_cover_the_screen_and_a_second_F11_tapped_brings_it_back_where_it_was()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (.ci/run installs it)");
        var title = "Quellmoor F11 " + Guid.NewGuid().ToString("N")[..8];
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, title = title, width = 360, height = 640 });
        Assert.True(host.Apply(new WindowPlacement(50, 40, 360, 640)));
        host.Run(5);
        var monitor = Raylib.GetCurrentMonitor();
        var (screenW, screenH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Assert.False(host.IsFullscreen);

        Assert.True(Press(host, title, "F11", () => host.IsFullscreen && Raylib.GetScreenWidth() == screenW), "F11 did not make the window full screen");
        host.Run(3);
        Assert.Equal((screenW, screenH), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Assert.Equal((360, 640), (host.Placement.width, host.Placement.height));

        // a tap, down and up between two frames, counts as much as a press held over a frame
        Assert.True(Tap(host, title, "F11", () => !host.IsFullscreen && Raylib.GetScreenWidth() == 360, () => host.IsFullscreen),
            "a second F11, tapped, did not bring the window back");
        host.Run(3);
        Assert.Equal(new WindowPlacement(50, 40, 360, 640), host.Placement);
    }
}

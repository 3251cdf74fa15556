/*
 * Checks that a real window's place and size survive a save and a reload, and that unusable
 * placements are turned down. One host writes its placement into a temporary folder, a second
 * applies what was read back, and a broken file is then given to the loader. The other test
 * measures the monitor first, because the oversized window has to be built from that height.
 */
using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Tests;

namespace Quellmoor.Desktop.Tests;

public class WindowMemoryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quellmoor-place-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_window_comes_back_at_the_size_and_place_it_was_left_and_never_off_screen()
    {
        Display.Require();
        // This host is disposed at the end of the block, so its window is gone before the second
        // one opens.
        using (var first = new RaylibHost(new RaylibHostOptions { audio = false }))
        {
            Assert.True(first.Apply(new WindowPlacement(60, 40, 600, 800)), "a visible placement was refused");
            first.Run(2);
            WindowMemory.Save(dir, first.Placement);
        }
        var kept = WindowMemory.Load(dir);
        Assert.NotNull(kept);
        Assert.Equal((600, 800), (kept.Value.width, kept.Value.height));

        using var second = new RaylibHost(new RaylibHostOptions { audio = false });
        Assert.True(second.Apply(kept.Value));
        second.Run(2);
        Assert.Equal((600, 800), (second.Placement.width, second.Placement.height));
        Assert.False(second.Apply(new WindowPlacement(-50_000, -50_000, 600, 800)), "an off-screen place was taken");
        Assert.False(second.Apply(new WindowPlacement(10, 10, 20, 20)), "a window too small to use was taken");

        File.WriteAllText(Path.Combine(dir, WindowMemory.FILE), "{ not json");
        Assert.Null(WindowMemory.Load(dir));
    }

    [SkippableFact]
    public void A_first_window_taller_than_the_screen_fits_nine_tenths_of_it_and_stays_portrait()
    {
        Display.Require();
        int monitor;
        // Raylib can report on monitors only while a window is open, so a hidden one is opened
        // just to ask.
        using (new RaylibHost(new RaylibHostOptions { audio = false, hidden = true }))
            monitor = Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
        var tall = monitor + 200;
        // On a monitor 1080 high this asks for 720 by 1280, a 9:16 window that cannot fit.
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, width = tall * 9 / 16, height = tall });
        Assert.True(host.FitToScreen(), "the window was left taller than the screen");
        host.Run(2);
        var p = host.Placement;
        // For 1080 the range is 918 to 973, the extra 1 leaving room for rounding.
        Assert.InRange(p.height, monitor * 0.85, monitor * 0.9 + 1);
        Assert.Equal(9 / 16.0, p.width / (double)p.height, 2);
        Assert.False(host.FitToScreen(), "a window that fits was changed");
    }
}

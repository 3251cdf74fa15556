using Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>Where the window stands on the desktop and how big it is, in screen pixels.</summary>
public readonly record struct WindowPlacement(int x, int y, int width, int height)
{
    /// <summary>
    /// Whether a placement would show the window: sensible size, and at least a corner of 80 × 80 pixels on one of
    /// the monitors (a monitor unplugged since the last run does not leave the window off screen).
    /// </summary>
    public bool IsVisibleOnAMonitor()
    {
        if (width < 120 || height < 200 || width > 16384 || height > 16384) return false;
        var count = Raylib.GetMonitorCount();
        for (var m = 0; m < count; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int mx = (int)p.X, my = (int)p.Y, mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            var ox = Math.Min(x + width, mx + mw) - Math.Max(x, mx);
            var oy = Math.Min(y + height, my + mh) - Math.Max(y, my);
            if (ox >= 80 && oy >= 80) return true;
        }
        return false;
    }
}

public sealed partial class RaylibHost
{
    private WindowPlacement windowed;

    /// <summary>True while the window covers its monitor (F11).</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's placement when not full screen (the last one before going full screen).</summary>
    public WindowPlacement Placement => IsFullscreen ? windowed : Current();

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Moves and sizes the window, when the placement would be visible; returns whether it was applied.</summary>
    public bool Apply(WindowPlacement placement)
    {
        if (!placement.IsVisibleOnAMonitor()) return false;
        if (IsFullscreen) ToggleFullscreen();
        Raylib.SetWindowSize(placement.width, placement.height);
        Raylib.SetWindowPosition(placement.x, placement.y);
        windowed = placement;
        return true;
    }

    /// <summary>
    /// The first window of a player's session: a portrait window taller than <paramref name="share"/> of its
    /// monitor's height shrinks to that height, keeping its shape, centred on the monitor. Returns whether it changed.
    /// </summary>
    public bool FitToScreen(float share = 0.9f)
    {
        var m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var now = Current();
        var tallest = (int)(mh * share);
        if (mh <= 0 || now.height <= tallest) return false;
        var width = Math.Max(120, (int)MathF.Round(tallest * now.width / (float)now.height));
        var at = Raylib.GetMonitorPosition(m);
        return Apply(new WindowPlacement((int)at.X + (mw - width) / 2, (int)at.Y + (mh - tallest) / 2, width, tallest));
    }

    /// <summary>Full screen (a borderless window over the monitor) and back to where the window was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The desktop habit: F11 toggles full screen (read after the input's poll, so a quick tap counts).</summary>
    private void HandleWindowKeys()
    {
        if (RaylibInput.PressedInLastPoll(KeyboardKey.F11)) ToggleFullscreen();
    }
}

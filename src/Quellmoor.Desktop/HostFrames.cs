using Quellmoor.Engine.RaylibBackend;

namespace Quellmoor.Desktop;

/// <summary>Runs the window's frames for the tools that drive the game themselves.</summary>
internal static class HostFrames
{
    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false when it never did or the window closed.</summary>
    public static bool Until(RaylibHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!host.Frame()) return false;
        }
        return condition();
    }
}

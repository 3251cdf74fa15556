using Quellmoor.Core;
using Quellmoor.Engine.RaylibBackend;

namespace Quellmoor.Desktop;

/// <summary>
/// With QUELLMOOR_STARTUP_MARKS=1 in the environment, a windowed start prints the wall-clock moment of each step of
/// start-up on stdout — entering Main, the first drawn frame, the first frame with the game loaded and taking input,
/// then either the first frame of a level (a new player is sent into level 1) or the first frame in which the map
/// can be played (a returning player) — and quits after that. The start-up benchmark reads them from the process it
/// started.
/// </summary>
public static class StartupMarks
{
    public const string Variable = "QUELLMOOR_STARTUP_MARKS";
    public const string Prefix = "startup-mark ";
    public const string Main = "main", FirstFrame = "frame", Interactive = "interactive", Play = "play", Map = "map";

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Mark(string step)
    {
        if (Enabled) Console.Out.WriteLine(Prefix + step + " " + DateTime.UtcNow.Ticks);
    }

    /// <summary>Runs frames until a level's first frame or a usable map was drawn (or <paramref name="maxFrames"/> ran), marking each step once.</summary>
    internal static void Run(RaylibHost host, int maxFrames = 3000)
    {
        var framed = false;
        var interactive = false;
        for (var i = 0; i < maxFrames && host.Frame(); i++)
        {
            if (!framed) { Mark(FirstFrame); framed = true; }
            if (!interactive && Game.HasInstance && Game.Instance.IsLoaded) { Mark(Interactive); interactive = true; }
            if (interactive && host.Runtime.ActiveScene.name == BuildScenes.GameScene) { Mark(Play); break; }
            if (interactive && StartupProbe.MapUsable(host)) { Mark(Map); break; }
        }
        Console.Out.Flush();
    }
}

using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Scenes;

namespace Quellmoor.Desktop;

public static partial class Launcher
{
    private static partial ISettingsStore OpenSettings(string dir) => SqliteSettingsStore.Open(dir);

    private static partial int RunGame(DesktopOptions o)
    {
        if (o.Headless) return RunHeadless(o);
        return RunWindow(o);
    }

    /// <summary>Runs the game without a window and prints one JSON line with where it got to.</summary>
    private static int RunHeadless(DesktopOptions o)
    {
        using var host = new HeadlessHost();
        StartGame(host.Runtime);
        var frames = o.Frames ?? 600;
        host.Step(frames);
        var loaded = Game.HasInstance && Game.Instance.IsLoaded;
        Console.WriteLine($"{{\"frames\":{frames},\"scene\":\"{host.Runtime.ActiveScene.name}\",\"loaded\":{(loaded ? "true" : "false")}}}");
        return loaded ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>Registers the scenes and opens the start scene, as the engine does at launch.</summary>
    internal static void StartGame(Runtime runtime)
    {
        GameScenes.RegisterAll(runtime);
        runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
    }

    private static int RunWindow(DesktopOptions o)
    {
        Console.Error.WriteLine("error: the window backend is not available in this build");
        return ExitCodes.Failed;
    }
}

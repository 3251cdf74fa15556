namespace Quellmoor.Core;

/// <summary>The names of the game's three scenes.</summary>
public static class BuildScenes
{
    public static string StartScene = "StartScene";
    public static string Map = "MainMap";
    public static string GameScene = "main";
}

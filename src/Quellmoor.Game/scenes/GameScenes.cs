using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Scenes;

/// <summary>Registers the game's scenes with a runtime.</summary>
public static class GameScenes
{
    /// <summary>The name of the look-book scene: every template, character and theme at once.</summary>
    public const string Gallery = "gallery";

    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(BuildScenes.StartScene, StartScene.Build);
        runtime.Scenes.Register(BuildScenes.Map, MainMapScene.Build);
        runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        runtime.Scenes.Register(Gallery, GalleryScene.Build);
    }
}

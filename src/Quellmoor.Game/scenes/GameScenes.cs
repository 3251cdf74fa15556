using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Scenes;

/// <summary>Registers the game's three scenes with a runtime.</summary>
public static class GameScenes
{
    /// <summary>Builds the level scene; the level layer installs it.</summary>
    public static Action<Scene>? LevelSceneBuilder { get; set; }

    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(BuildScenes.StartScene, StartScene.Build);
        runtime.Scenes.Register(BuildScenes.Map, MainMapScene.Build);
        runtime.Scenes.Register(BuildScenes.GameScene, scene => (LevelSceneBuilder ?? MainMapScene.Build)(scene));
    }
}

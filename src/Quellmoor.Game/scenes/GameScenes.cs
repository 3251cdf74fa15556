using Quellmoor.Core;
using Quellmoor.Engine;

namespace Quellmoor.Scenes;

/// <summary>Registers the game's three scenes with a runtime.</summary>
public static class GameScenes
{
    /// <summary>Builds the level scene; the level layer installs it.</summary>
    public static Action<Scene>? LevelSceneBuilder { get; set; }

    /// <summary>The name of the look-book scene: every template, character and theme at once.</summary>
    public const string Gallery = "gallery";

    /// <summary>Builds the look-book scene, when the build has one.</summary>
    public static Action<Scene>? GalleryBuilder { get; set; } = GalleryScene.Build;

    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(BuildScenes.StartScene, StartScene.Build);
        runtime.Scenes.Register(BuildScenes.Map, MainMapScene.Build);
        runtime.Scenes.Register(BuildScenes.GameScene, scene => (LevelSceneBuilder ?? MainMapScene.Build)(scene));
        if (GalleryBuilder is { } gallery) runtime.Scenes.Register(Gallery, gallery);
    }
}

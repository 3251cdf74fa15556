using System.Collections;
using Quellmoor.Engine;

namespace Quellmoor.Core;

/// <summary>
/// Start-up: creates the services in their fixed order, one step per frame, moving the loading bar, and ends with
/// the map scene loaded.
/// </summary>
public static class StartupSequence
{
    private const string TAG = "[PreloaderScreen] ";

    public static IEnumerator Run(PreloaderScreen screen)
    {
        var game = Game.Instance;
        game.GameConsts = new GameConsts();
        Debug.Log(TAG + "GameConsts");
        screen.OnProgress(12, PreloaderScreen.STEP_TIME);
        yield return null;

        Game.MainContainer = Object.FindObjectOfType<MainContainer>();
        screen.OnProgress(30, PreloaderScreen.STEP_TIME);
        yield return null;

        screen.OnProgress(90, PreloaderScreen.STEP_TIME);
        yield return null;

        var load = screen.Runtime!.Scenes.LoadSceneAsync(BuildScenes.Map);
        yield return new WaitUntil(() => load.isDone);
        Debug.Log(TAG + "MainMap");
        screen.OnProgress(100, PreloaderScreen.STEP_TIME);
        yield return null;
    }
}

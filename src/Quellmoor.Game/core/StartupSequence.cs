/*
 * Runs as one iterator over the shared Game object: bare services are constructed first, then tied
 * to the scene, the server address and the data files, and the map scene loads last. Later steps
 * read what earlier ones stored: the server address sets the request queue, the queue's address
 * sets the file loader, and the loader supplies the static data and language texts. Levels and
 * static tables come from StartupPreload when its read-ahead still matches, which saves reading or
 * parsing them here.
 */
using System.Collections;
using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Async;
using Quellmoor.Gameplay;
using Quellmoor.Network;

namespace Quellmoor.Core;

/// <summary>
/// Start-up: creates the services in their fixed order, step by step (each "wait a frame" lets the loading screen
/// draw when the frame's budget is spent, see <see cref="PreloaderScreen.frameBudgetMs"/>), moving the loading bar; loads the
/// static data and the language table; loads or creates the player's record; ends with the map scene loaded.
/// A step that throws ends the sequence where it stands (the loading screen reports it).
/// </summary>
public static class StartupSequence
{
    private const string TAG = "[PreloaderScreen] ";
    private const float T = PreloaderScreen.STEP_TIME;

    public static IEnumerator Run(PreloaderScreen screen)
    {
        var game = Game.Instance;

        game.GameConsts = new GameConsts();
        Debug.Log(TAG + "GameConsts");
        screen.OnProgress(12, T);
        yield return null;

        game.GameNetwork = new GameNetwork();
        Debug.Log(TAG + "GameNetwork");
        screen.OnProgress(14, T);
        yield return null;

        game.StaticData = new StaticData();
        Debug.Log(TAG + "StaticData");
        screen.OnProgress(16, T);
        yield return null;

        game.UserData = new UserData();
        Debug.Log(TAG + "UserData");
        screen.OnProgress(18, T);
        yield return null;

        game.GameLocalization = new GameLocalization();
        Debug.Log(TAG + "GameLocalization");
        screen.OnProgress(20, T);
        yield return null;

        game.GameLogic = new GameLogic();
        Debug.Log(TAG + "GameLogic");
        screen.OnProgress(22, T);
        yield return null;

        // Blocks this frame if the read-ahead is still running, since TakeLevels waits for its
        // task; without one it reads the pack here.
        var session = new GameManager(StartupPreload.TakeLevels());
        session.AttemptEnded += game.LevelEnd;
        game.GameManagerController = session;
        Debug.Log(TAG + "GameManager");
        screen.OnProgress(25, T);
        yield return null;

        Game.MainContainer = Object.FindObjectOfType<MainContainer>();
        // A windows controller installed beforehand is kept; the scene is searched only when the
        // slot is empty.
        game.WindowsController ??= Object.FindObjectOfType<IGameWindows>();
        Game.HudContainer = Object.FindObjectOfType<UI.HudContainer>();
        screen.OnProgress(30, T);
        yield return null;

        game.SoundManager = game.GetComponent<SoundManager>() ?? game.gameObject.AddComponent<SoundManager>();
        if (game.GetComponent<AudioListener>() is null) game.gameObject.AddComponent<AudioListener>();
        screen.OnProgress(35, T);
        yield return null;

        if (StartupPreload.ServerAddress is { } address)
        {
            // Yielding keeps frames running while the host finds its address; reading Result
            // sooner would block the main thread. A faulted task still completes, and Result then
            // throws, which ends the sequence.
            if (!address.IsCompleted) yield return new WaitUntil(() => address.IsCompleted);
            game.GameConsts!.ServerEntryPoint = address.Result;
            // Cleared once used, so a later run does not take this address again.
            StartupPreload.ServerAddress = null;
        }
        game.GameNetwork!.Init(game.GameConsts!.Salt);
        var queue = game.GameNetwork.QueryManager!;
        // A blank address becomes an empty string, which makes the file loader's base below just
        // "data/".
        queue.Server = string.IsNullOrWhiteSpace(game.GameConsts.ServerEntryPoint) ? "" : ServerAddress.WithSlash(game.GameConsts.ServerEntryPoint);
        var server = new Server();
        game.GameServer = server;
        Debug.Log(TAG + "GameNetwork.Init");
        screen.OnProgress(45, T);
        yield return null;

        var files = new FileLoader(queue.Server + "data/", DataBootstrap.DATA_FOLDER);
        game.GameFileLoader = files;
        // Must precede the LoadFile calls below, because a downloaded update may replace the
        // shipped static data.
        files.LoadDataUpdate(server);
        Debug.Log(TAG + "FileLoader");
        screen.OnProgress(50, T);
        yield return null;

        Debug.Log("[DataLoader] StaticData");
        var staticText = Game.FileLoader.LoadFile(DataBootstrap.STATIC_DATA_FILE);
        // The tables read ahead are used only if their source text equals staticText exactly;
        // otherwise null is passed and the text is parsed in this step.
        DataBootstrap.LoadStaticData(Game.Static, staticText, StartupPreload.TakeStaticData(staticText));
        screen.OnProgress(55, T);
        Debug.Log(TAG + "LoadStaticData");
        yield return null;

        Debug.Log("[DataLoader] StaticLoadLocalizationData");
        var lang = Game.Localization;
        DataBootstrap.LoadDataFile(lang.FileName, Game.FileLoader.LoadFile(lang.FileName), lang.Load);
        screen.OnProgress(60, T);
        Debug.Log(TAG + "LoadLocalization");
        yield return null;

        // Turns the request's callback into something the iterator can wait on; an answer that
        // arrives during the Request call has already resolved it, so the wait ends at once.
        var info = new Promise { Name = "user info" };
        Game.Logic.Request(new UserInfoOperation()).Then(_ => info.Resolve());
        yield return new WaitWhile(() => info.CurState == PromiseState.Pending);

        Debug.Log(TAG + "UserInfoOperation");
        screen.OnProgress(70, T);
        var mobile = game.GetComponent<Platform.PlatformMobile>() ?? game.gameObject.AddComponent<Platform.PlatformMobile>();
        game.PlatformMobile = mobile;
        mobile.Init();
        Debug.Log(TAG + "PlatformMobile");
        screen.OnProgress(80, T);
        yield return null;

        screen.OnProgress(90, T);
        yield return null;

        // Needs screen.Runtime to be set by now; 100 is reported only after the scene load is
        // done.
        var load = screen.Runtime!.Scenes.LoadSceneAsync(BuildScenes.Map);
        yield return new WaitUntil(() => load.isDone);

        Debug.Log(TAG + "MainMap");
        screen.OnProgress(100, T);
        yield return null;
    }
}

/*
 * Plays the whole game on a headless host through its real scenes, windows and input. StartGame
 * opens the settings file and loads the start scene, Until steps the host towards a condition,
 * Window waits for an opened window and Click presses a button at its place on the screen. The
 * single test chains these through two levels, the map, the skins and the settings, then shuts the
 * game down and starts it again on the same folder. Much of the state is process-wide, so the
 * constructor sets it and Dispose puts it back. Errors logged on the way gather in problems, which
 * must be empty at the end.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.Host;
using Quellmoor.Engine.Storage;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

using Game = Quellmoor.Core.Game;

/// <summary>
/// A player's first run through the real game, headless, clicking the buttons where they stand on the screen:
/// from the loading bar to a second start on the same settings file.
/// </summary>
public sealed class FirstRunJourneyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quellmoor-journey-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and dataPath hold the values
    /// from before the test changed them.
    /// </summary>
    private readonly TextWriter? sink = Debug.Sink;
    private readonly List<string> problems = new();
    private HeadlessHost host = null!;
    private readonly string dataPath = Application.persistentDataPath;

    public FirstRunJourneyTests()
    {
        // the game's files (logs, analytics) go to a folder of this test's own
        Application.persistentDataPath = folder;
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        GameLocalization.LocaleOverride = GameLocalization.EN;
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        // Lets the game steer the ball itself, so the test can wait for the end of a level without
        // playing it.
        LevelScene.Autoplay = true;
    }

    /// <summary>
    /// The "or" belongs to the type pattern, so the exclusion by message text applies to exceptions
    /// and errors alike.
    /// </summary>
    private void Capture(string message, string stack, LogType type)
    {
        // without a network the server's connection reports its failed attempts; they are not the interface's
        if (type is LogType.Exception or LogType.Error && !message.Contains("InternetReachability")) problems.Add(message);
    }

    public void Dispose()
    {
        // The host is null when the game never started. It goes before the settings store, so the
        // game is no longer running when its store is closed.
        host?.Dispose();
        // the placements count their interstitial pauses for the whole process: the next test starts afresh
        foreach (var placement in UserAdType.All) placement.pausePast = 0;
        LevelScene.Autoplay = false;
        Application.persistentDataPath = dataPath;
        GameLocalization.LocaleOverride = null;
        Application.reachabilityOverride = null;
        // The event is static: left subscribed, it would keep this instance alive and go on
        // collecting the messages of later tests.
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
        // Closes the settings file before its folder is deleted, and leaves later tests an empty
        // store in memory instead of a closed one.
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = new MemorySettingsStore();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The store has to be in place before the start scene loads, as the game reads its saved user
    /// from it. The folder is the same on each call, so the second start finds what the first one
    /// saved.
    /// </summary>
    private void StartGame()
    {
        PlayerPrefs.Store = SqliteSettingsStore.Open(folder);
        host = new HeadlessHost();
        GameScenes.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
    }

    /// <summary>
    /// The text is put together after the wait, even when it succeeds, so it describes where the
    /// game stood at that moment and has to cope with a missing window or HUD.
    /// </summary>
    private void Until(Func<bool> condition, string what, int frames = 1200) =>
        Assert.True(host.StepUntil(condition, frames), "never " + what + " (scene " + Scene + ", window " +
            (WindowsController.Current?.TopWindow?.GetType().Name ?? "none") + ", map face " + Game.HudContainer?.Shown?.MapFace +
            "); errors: " + string.Join(" | ", problems));

    /// <summary>
    /// Only the top window counts, and only once its state is Open, so a click does not hit a
    /// window that is still opening.
    /// </summary>
    private T Window<T>(string what, int frames = 1200) where T : AbstractWindow
    {
        Until(() => WindowsController.Current?.TopWindow is T { State.Value: WindowState.Open }, what, frames);
        return (T)WindowsController.Current!.TopWindow!;
    }

    private void Click(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target.gameObject.activeInHierarchy, target.name + " is not on the screen");
        var input = host.Input;
        // The press is aimed at a point on the screen and not at the object, so the target has to
        // be where its rectangle says. Moving, pressing and releasing each get their own step, so
        // the interface sees them in separate frames.
        input.SetPointer(UiKit.Rect(target.gameObject).worldRect.center);
        host.Step();
        input.SetButton(true);
        host.Step();
        input.SetButton(false);
        host.Step();
    }

    /// <summary>
    /// Closing a result window may bring a between-levels advert over everything: a player waits for its close
    /// button and clicks it.
    /// </summary>
    private void CloseAdvert()
    {
        Quellmoor.Platform.InterstitialAdView? ad = null;
        // The result is ignored because an advert may or may not come: after 40 frames without one
        // the test simply goes on.
        host.StepUntil(() => (ad = host.Runtime.FindObjectOfType<Quellmoor.Platform.InterstitialAdView>()) is not null, 40);
        if (ad is null) return;
        Until(() => ad.CanClose, "let the advert be closed", 60 * 30);
        Click(ad.CloseButton);
        Until(() => ad.IsDestroyed, "closed the advert", 120);
    }

    private string Scene => host.Runtime.ActiveScene.name;
    /// <summary>
    /// Gives 0 without a session and also once an attempt has ended, so waiting for level 2 after a
    /// fall cannot be satisfied by the attempt just lost.
    /// </summary>
    private int PlayingLevel => GameManager.Instance?.Stats is { Result: RoundStats.RUNNING } s ? s.LevelId : 0;
    /// <summary>
    /// Looked up on each use, so after the second start it gives the new game's HUD and not the
    /// disposed one.
    /// </summary>
    private HudMain Hud => Game.HudContainer!.Shown!;

    [Fact]
    public void From_the_loading_bar_to_a_second_start_everything_goes_through_the_real_buttons()
    {
        StartGame();
        var preloader = host.Runtime.FindObjectOfType<PreloaderScreen>()!;
        // Keeps the highest percentage shown. The text is read before the check for destruction,
        // so the loading bar must really have displayed 100 before it went.
        var percent = 0;
        Until(() =>
        {
            percent = Math.Max(percent, int.Parse(preloader.text.text.TrimEnd('%')));
            return preloader.IsDestroyed;
        }, "finished loading", 600);
        Assert.Equal(100, percent);

        Click(Window<GDPRWindow>("asked for consent").BtnOk);
        Until(() => Scene == BuildScenes.GameScene && PlayingLevel == 1, "started level 1");
        Assert.False(Hud.MapFace);

        // the autopilot plays level 1 to its end; a win window leads on to level 2
        var won = Window<AbstractWindow>("showed the result of level 1", 60 * 120);
        // The wait above takes any window, so the kind of result is sorted out here; an unexpected
        // one, such as a lose window, fails with its type name.
        var next = won switch
        {
            LevelWinWindowLoser loser => loser.BtnGet,
            LevelWinWindow winner => winner.BtnGet,
            _ => throw new Xunit.Sdk.XunitException("level 1 ended with " + won.GetType().Name),
        };
        // The player's level has already moved on while the win window is open, before its button
        // is clicked.
        Assert.Equal(2, Game.User.Levels.CurrentLevel);
        Click(next);
        CloseAdvert();
        Until(() => PlayingLevel == 2, "started level 2");

        // a fall in level 2, a restart from the lose window, a second fall and the way back to the map
        GameManager.Instance!.LevelDeath();
        Click(Window<LevelLoseWindow>("showed the lose window").BtnRestart);
        CloseAdvert();
        Until(() => PlayingLevel == 2, "restarted level 2");
        GameManager.Instance!.LevelDeath();
        Click(Window<LevelLoseWindow>("showed the lose window again").BtnExit);
        CloseAdvert();
        Until(() => Scene == BuildScenes.Map && Hud.MapFace && WindowsController.Current!.TopWindow is null, "came back to the map");

        Click(Hud.SettingsButtonSkins);
        var skins = Window<SkinsAndThemesWindow>("opened the skins window");
        // Takes a skin the player already owns, so the click chooses it and no purchase is
        // involved.
        var owned = skins.Entries.OfType<SkinItemView>().First(v => Game.User.IsSkinReceived(v.Ball));
        Click(owned.Button);
        host.Step(5);
        Assert.Equal(owned.Ball, Game.User.CurrentBallSkin);
        Assert.True(owned.BackYellow!.activeInHierarchy);
        Click(skins.CloseObject);
        Until(() => skins.IsDestroyed, "closed the skins window");

        Click(Hud.SettingsButtonBottom);
        var settings = Window<SettingsWindow>("opened the settings");
        Click(settings.ButtonMusicOn);
        Assert.False(Game.User.Settings.IsMusicEnabled);
        Click(settings.CloseObject);
        Until(() => settings.IsDestroyed, "closed the settings");
        var coins = Game.Logic.UserData!.Items!.Money1;

        // a second start on the same settings file
        host.Dispose();
        // Closing the store lets StartGame open the same file again, so what is read from here on
        // has come from disk.
        PlayerPrefs.Store.Dispose();
        StartGame();
        Until(() => Game.HasInstance && Game.Instance.IsLoaded && Scene == BuildScenes.Map, "started again on the map", 600);
        // Consent was given in the first run, so the second start must reach the map without
        // asking again.
        Assert.Null(WindowsController.Current!.CurrentWindow);
        host.Step(60);
        var stored = DataJson.Deserialize<ServerUserData>(PlayerPrefs.GetString(GameLogic.USER))!;
        Assert.Equal(coins, stored.Items!.Money1);
        Assert.Equal(stored.Items.Money1.ToString(), Hud.MoneyCountText!.text);
        Click(Hud.SettingsButtonBottom);
        settings = Window<SettingsWindow>("opened the settings after the restart");
        // The two buttons are one switch: exactly the "off" one may be showing.
        Assert.True(settings.ButtonMusicOff!.gameObject.activeInHierarchy && !settings.ButtonMusicOn!.gameObject.activeInHierarchy,
            "the music switch did not stay off");
        Assert.Empty(problems);
    }
}

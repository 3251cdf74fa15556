/*
 * Runs the real start scene in a headless host and follows the loading screen through its steps,
 * by its percentage, its log lines and what is on screen at the end. Start registers the scenes
 * and loads the first one; after that the tests only step frames and look. Much of what start-up
 * touches is static: content root, data path, settings store, log sink, locale and reachability.
 * The constructor swaps most of it for isolated values, and Dispose puts things back.
 */
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.Storage;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.Core;

using Game = Quellmoor.Core.Game;

/// <summary>The real start scene run headless, from the loading screen to the first window.</summary>
public sealed class StartupSequenceTests : IDisposable
{
    private readonly TextWriter? sink = Debug.Sink;
    private readonly List<(string message, LogType type)> log = new();
    private readonly string root = Resources.Root;
    private HeadlessHost? host;
    private readonly string dataPath = Application.persistentDataPath;
    private readonly string folder = Directory.CreateTempSubdirectory("quellmoor-start-").FullName;

    public StartupSequenceTests()
    {
        // The swaps come before any host exists, because start-up reads these settings while it
        // runs. The data path points to an empty folder and the store is in memory, so each test
        // is a first start; with the network reported as unreachable, the outcome does not hang on
        // a server.
        Application.persistentDataPath = folder;
        Debug.Sink = null;
        Debug.MessageReceived += Capture;
        PlayerPrefs.Store = new MemorySettingsStore();
        Application.reachabilityOverride = NetworkReachability.NotReachable;
    }

    private void Capture(string message, string stack, LogType type) => log.Add((message, type));

    public void Dispose()
    {
        host?.Dispose();
        // The pause counters belong to the static placements and would carry over into the next
        // test.
        foreach (var placement in Quellmoor.Data.UserAdType.All) placement.pausePast = 0;
        // The host is gone by now, so nothing that still runs can see the paths change.
        Resources.Root = root;
        Application.persistentDataPath = dataPath;
        try { Directory.Delete(folder, true); } catch (IOException) { }
        GameLocalization.LocaleOverride = null;
        Application.reachabilityOverride = null;
        Debug.MessageReceived -= Capture;
        Debug.Sink = sink;
        PlayerPrefs.Store = new MemorySettingsStore();
    }

    /// <summary>
    /// The locale is set first, since the game picks its language during the steps that loading the
    /// scene sets off. The returned screen is the handle through which the tests follow progress.
    /// </summary>
    private PreloaderScreen Start(string locale)
    {
        GameLocalization.LocaleOverride = locale;
        host = new HeadlessHost();
        GameScenes.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadSceneNow(BuildScenes.StartScene);
        return host.Runtime.FindObjectOfType<PreloaderScreen>()!;
    }

    [Fact]
    public void A_first_start_runs_every_step_in_order_then_shows_the_hud_the_consent_and_the_first_level()
    {
        var screen = Start(GameLocalization.EN);
        var percents = new List<int>();
        // Samples the percentage at every check, so the list covers the whole way to the removal
        // of the screen. All three conditions are needed: the game can be loaded while the bar is
        // still finishing.
        var loaded = host!.StepUntil(() =>
        {
            percents.Add(int.Parse(screen.text.text.TrimEnd('%')));
            return Game.HasInstance && Game.Instance.IsLoaded && screen.IsDestroyed;
        }, 600);
        // On a timeout, the warnings and errors collected so far go into the message, as the only
        // hint at the step that hung.
        Assert.True(loaded, "start-up did not finish: " + string.Join(" | ", log.Where(l => l.type != LogType.Log).Select(l => l.message)));

        string[] expected =
        [
            "[PreloaderScreen] GameConsts", "[PreloaderScreen] GameNetwork", "[PreloaderScreen] StaticData",
            "[PreloaderScreen] UserData", "[PreloaderScreen] GameLocalization", "[PreloaderScreen] GameLogic",
            "[PreloaderScreen] GameManager", "[PreloaderScreen] GameNetwork.Init", "[PreloaderScreen] FileLoader",
            "[DataLoader] StaticData", "[PreloaderScreen] LoadStaticData", "[DataLoader] StaticLoadLocalizationData",
            "[PreloaderScreen] LoadLocalization", "[PreloaderScreen] UserInfoOperation", "[PreloaderScreen] PlatformMobile",
            "[PreloaderScreen] MainMap", "OnLoadComplete",
        ];
        // Filters the log down to the expected lines and compares the sequence, so a missing,
        // repeated or misplaced step fails while unrelated messages do not matter.
        Assert.Equal(expected, log.Select(l => l.message).Where(m => expected.Contains(m)).ToArray());
        for (var i = 1; i < percents.Count; i++) Assert.True(percents[i] >= percents[i - 1], "the percentage fell: " + string.Join(",", percents));
        Assert.Equal(100, percents[^1]);

        Assert.NotNull(Game.HudContainer?.Shown);
        Assert.IsType<GDPRWindow>(WindowsController.Instance.CurrentWindow);
        // The level scene is reached some frames after loading is complete, so the host has to be
        // stepped on.
        host.StepUntil(() => host.Runtime.ActiveScene.name == BuildScenes.GameScene, 120);
        Assert.Equal(BuildScenes.GameScene, host.Runtime.ActiveScene.name);
        Assert.Equal(1, Quellmoor.Gameplay.GameManager.Instance?.Stats?.LevelId);
        Assert.False(Game.HudContainer!.Shown!.MapFace, "the HUD kept its map face in the level");
    }

    [Fact]
    public void The_connecting_step_waits_with_the_screen_up_for_a_server_address_still_being_found_out_and_takes_it()
    {
        var address = new TaskCompletionSource<string>();
        // A task that is not finished yet stands for an address still being looked up. It has to
        // be in place before Start, as the connecting step picks it up from there.
        StartupPreload.ServerAddress = address.Task;
        try
        {
            var screen = Start(GameLocalization.EN);
            // Enough frames for the steps before the connection to run: the GameManager line
            // proves they did, the missing Init line that the sequence stopped there.
            host!.Step(60);
            var messages = log.Select(l => l.message).ToList();
            Assert.Contains("[PreloaderScreen] GameManager", messages);
            Assert.DoesNotContain("[PreloaderScreen] GameNetwork.Init", messages);
            Assert.False(screen.IsDestroyed);

            // A loopback address, so nothing leaves the machine whatever the step does with it.
            address.SetResult("http://127.0.0.1:9/");
            Assert.True(host.StepUntil(() => Game.HasInstance && Game.Instance.IsLoaded, 600), "start-up did not go on once the address was known");
            Assert.Equal("http://127.0.0.1:9/", Game.Instance.GameNetwork!.QueryManager!.Server);
            // The step clears the static once it has used it, so a later start does not take an
            // old address.
            Assert.Null(StartupPreload.ServerAddress);
        }
        finally { StartupPreload.ServerAddress = null; }
    }

    [Fact]
    public void A_step_that_fails_leaves_the_loading_screen_with_a_message_in_the_players_language_and_the_log_line()
    {
        var copy = Directory.CreateTempSubdirectory("quellmoor-assets-").FullName;
        try
        {
            // Copies the whole content tree, so that one file can be broken without touching the
            // shared assets and everything else still loads.
            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            File.WriteAllText(Path.Combine(copy, "data", "data.json"), "{ \"items\": [ broken");
            Resources.Root = copy;

            // Russian is chosen so that the check on the text below proves the message is
            // translated and not a fixed English one.
            var screen = Start(GameLocalization.RU);
            host!.Step(120);
            Assert.False(Game.Instance.IsLoaded);
            Assert.False(screen.IsDestroyed);
            // The failure panel replaces the loading text: one has to be visible and the other
            // hidden.
            Assert.True(screen.failurePanel!.activeInHierarchy);
            Assert.False(screen.loadingText!.gameObject.activeInHierarchy);
            Assert.StartsWith("Не удалось запустить игру", screen.failureText!.text);
            // The detail names the broken file, and so does the logged exception, so the cause can
            // be found from the screen or from the log.
            Assert.Contains("data.json", screen.failureDetail!.text);
            Assert.Contains(log, l => l.type == LogType.Exception && l.message.Contains("data.json"));
            Assert.Null(Game.HudContainer?.Shown);
        }
        finally
        {
            // Points the root away from the copy before deleting it, even when an assertion has
            // failed.
            Resources.Root = root;
            try { Directory.Delete(copy, true); } catch (IOException) { }
        }
    }
}

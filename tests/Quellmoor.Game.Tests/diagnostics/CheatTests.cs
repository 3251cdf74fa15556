/*
 * Runs the testers' tools inside a level scene built by the real LevelScene.Build. Each test sets
 * the shared flag Game.Instance.IsTester itself; Play then starts an attempt and steps the host,
 * after which the cheats are reached through menu buttons, the console or the LevelManager.
 * Results are read from the RoundStats handed to the session, from the player or from the scene's
 * objects. Some of the state is static, such as LevelScene.ShowStatus, PlayerPrefs.Store and
 * Application.isDevelopmentBuild, so whoever changes it has to put it back.
 */
using Quellmoor.Core;
using Quellmoor.Diagnostics;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Engine.UI;
using Quellmoor.Game.Tests.Gameplay;
using Quellmoor.Game.Tests.Level;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Diagnostics;

using Game = Quellmoor.Core.Game;
using Object = Quellmoor.Engine.Core.Object;

/// <summary>The testers' tools in a real level scene: who sees them, what each cheat does, and the menu's fold.</summary>
public sealed class CheatTests : IDisposable
{
    private readonly PlayWorld w;

    public CheatTests()
    {
        // Both level numbers share one sketch, so a test can go on to level 2 without any
        // difference in the tower affecting the result.
        var level = TowerSketch.Level("####....################", "########################", "########################").WithFinish(3);
        w = new PlayWorld(new() { [1] = level, [2] = level });
        w.Host.Runtime.Scenes.Register(BuildScenes.GameScene, LevelScene.Build);
        LevelScene.ShowStatus = false;
    }

    public void Dispose()
    {
        // ShowStatus is static and outlives this instance, so it is switched on again for tests
        // that run later.
        LevelScene.ShowStatus = true;
        w.Dispose();
    }

    /// <summary>
    /// Returns the same stats object that the session received, so coins and result can be read
    /// from it while the attempt runs and after it ends. The steps come before the return because
    /// callers look up scene objects straight away.
    /// </summary>
    private RoundStats Play(int level = 1)
    {
        var stats = new RoundStats(level);
        w.Session.LevelStart(stats);
        w.Host.Step(3);
        return stats;
    }

    /// <summary>
    /// Searched again on every read, so after a new attempt it finds the new scene's menu; a
    /// reference kept in a variable stays with the old one.
    /// </summary>
    private static CheatMenu? Menu => Object.FindObjectOfType<CheatMenu>();
    private static LevelManager Manager => LevelManager.Current ?? throw new InvalidOperationException("no level scene");

    /// <summary>
    /// Invokes the button's click listeners directly, with no pointer input, so only the wiring
    /// from button to cheat is tested.
    /// </summary>
    private static void Click(GameObject? button)
    {
        Assert.NotNull(button);
        button.GetComponent<Button>()!.onClick.Invoke();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Debug_objects_disappear_for_ordinary_players_and_stay_for_testers(bool tester, bool destroy)
    {
        Game.Instance.IsTester = tester;
        var go = new GameObject("DebugOnly");
        // The object is inactive while the component is added, so destroy has its value before
        // activation lets the component act on it.
        go.SetActive(false);
        go.AddComponent<DisableIfDebug>().destroy = destroy;
        go.SetActive(true);
        w.Host.Step(1);
        if (tester) Assert.True(go.activeSelf && !go.IsDestroyed, "a tester's debug object must stay");
        else if (destroy) Assert.True(go.IsDestroyed, "the object was to be destroyed");
        else Assert.False(go.activeSelf, "an ordinary player's debug object must be switched off");

        // the level scene's cheat menu obeys the same rule
        Play();
        // The search includes inactive objects because an ordinary player's menu exists but is
        // switched off; activeInHierarchy also takes the parents into account.
        var menu = GameObject.Find("Level")!.GetComponentInChildren<CheatMenu>(true)!;
        Assert.Equal(tester, menu.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_menu_follows_the_tester_flag_that_arrives_while_the_level_is_played()
    {
        Game.Instance.IsTester = false;
        Play();
        var menu = GameObject.Find("Level")!.GetComponentInChildren<CheatMenu>(true)!;
        Assert.False(menu.gameObject.activeInHierarchy, "an ordinary player saw the cheat menu");

        // the server's first answer of the run marks the player a tester: the menu shows in this attempt, unfolded
        Game.Instance.IsTester = true;
        // The test keeps the reference to the hidden menu, so this shows that the existing object
        // is switched on within one step, not that a new one is built.
        w.Host.Step(1);
        Assert.True(menu.gameObject.activeInHierarchy, "the tester flag arrived but the menu stayed away until the next attempt");
        Assert.True(menu.hideButton!.activeSelf && menu.menu.All(b => b.activeSelf), "the menu came back folded without being folded");

        Game.Instance.IsTester = false;
        w.Host.Step(1);
        Assert.False(menu.gameObject.activeInHierarchy, "an unmarked tester kept the cheat menu");

        // a menu of a scene that is gone is left alone
        w.Session.LevelExit();
        // The exit is given steps to take effect before the flag changes again, so the change
        // meets a menu whose scene has been left. Nothing is asserted afterwards; the step only
        // has to finish without throwing.
        w.Host.Step(2);
        Game.Instance.IsTester = true;
        w.Host.Step(1);
    }

    [Fact]
    public void Each_cheat_button_does_what_it_says()
    {
        Game.Instance.IsTester = true;
        var stats = Play();
        var player = Manager.player!;
        // Counted relative to a baseline, since the tower may already hold popups. Five coins must
        // add five popups, one for each coin.
        int Popups() => w.Session.Tower!.Children.Count(c => c.name == "ScorePopup");
        var popupsBefore = Popups();

        Click(Menu!.menu.Single(b => b.name == "Cheat5coins"));
        Assert.Equal(5, stats.Coins);
        Assert.Equal(popupsBefore + 5, Popups());

        Click(Menu.menu.Single(b => b.name == "CheatMagnet"));
        Assert.True(player.magnetTimer.IsRunning, "the magnet did not start");
        Click(Menu.menu.Single(b => b.name == "CheatBattery"));
        Assert.True(player.invincibilityTimer.IsRunning, "the battery did not start");

        Click(Menu.menu.Single(b => b.name == "CheatInvincible"));
        // The battery pressed above also protects against hits. Setting its hits to zero leaves
        // the invincibility cheat as the only thing that can save the player, and later lets the
        // hit after CheatMortal kill.
        player.invincibilityHits = 0;
        Click(Menu.menu.Single(b => b.name == "CheatDamage"));
        Assert.True(player.alive, "an invincible character died of a hit");
        Click(Menu.menu.Single(b => b.name == "CheatMortal"));
        Click(Menu.menu.Single(b => b.name == "CheatDamage"));
        Assert.False(player.alive, "a hit without invincibility and no battery left must kill");
    }

    [Fact]
    public void Win_ends_the_attempt_as_won()
    {
        Game.Instance.IsTester = true;
        var stats = Play();
        Click(Menu!.menu.Single(b => b.name == "CheatWin"));
        Assert.Equal(RoundStats.WON, stats.Result);
    }

    [Fact]
    public void A_folded_menu_stays_folded_in_the_next_attempt_until_unfolded()
    {
        Game.Instance.IsTester = true;
        Play();
        Assert.True(Menu!.hideButton!.activeSelf && Menu.menu.All(b => b.activeSelf), "a new session opens unfolded");
        Click(Menu.hideButton);
        // The fold is kept in the session and not in the menu, because the menu goes with its
        // level while the session carries on to the next attempt.
        Assert.True(w.Session.HideCheatMenu);
        w.Session.LevelExit();

        Play(2);
        // Fetched after the second Play, as the menu clicked earlier belonged to the attempt that
        // was left.
        var menu = Menu!;
        Assert.True(menu.showButton!.activeSelf, "the show button of a folded menu");
        Assert.False(menu.hideButton!.activeSelf);
        Assert.All(menu.menu, b => Assert.False(b.activeSelf, b.name + " shown in a folded menu"));

        Click(menu.showButton);
        Assert.False(w.Session.HideCheatMenu);
        Assert.All(menu.menu, b => Assert.True(b.activeSelf, b.name + " hidden in an unfolded menu"));
    }

    [Fact]
    public void Console_commands_run_the_cheats_and_refuse_bad_words()
    {
        Game.Instance.IsTester = true;
        var console = new GameObject("Console").AddComponent<DebugConsole>();
        CheatCommands.Register(console);
        // Runs before Play on purpose: with no level scene, the command has to return false and
        // not throw.
        Assert.False(console.Execute("win"), "a cheat without a level must say so");

        var stats = Play();
        Assert.True(console.Execute("coins 50"));
        Assert.Equal(50, stats.Coins);
        Assert.True(console.Execute("invincible on"));
        Assert.True(Manager.player!.InvincibleCheat);
        Assert.True(console.Execute("invincible OFF"));
        Assert.False(Manager.player!.InvincibleCheat);
        // The refused inputs are a missing amount, a word, a negative number, exponent notation
        // and a switch word other than on or off. The coin check after the loop shows that none of
        // them changed the 50 already given.
        foreach (var bad in new[] { "coins", "coins many", "coins -3", "coins 1e9", "invincible maybe" })
            Assert.False(console.Execute(bad), $"\"{bad}\" was accepted");
        Assert.Equal(50, stats.Coins);
        Assert.True(console.Execute("win"));
        Assert.Equal(RoundStats.WON, stats.Result);
    }

    [Fact]
    public void Debug_stats_show_the_uid_in_development_builds()
    {
        // The build flag is static, so its old value is restored in finally even when an assertion
        // fails. It is set before Play so that the panel comes up under it.
        var dev = Application.isDevelopmentBuild;
        Application.isDevelopmentBuild = true;
        try
        {
            Game.Instance.IsTester = true;
            Play();
            var panel = Object.FindObjectsOfType<DebugStats>().Single();
            Assert.True(panel.panel!.activeSelf);
            Assert.Equal("UID: [" + Game.Instance.UserData!.Uid + "]", panel.uidText!.text);
        }
        finally { Application.isDevelopmentBuild = dev; }
    }

    [Fact]
    public void Reset_deletes_every_setting_from_the_store_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quellmoor-cheat-reset-" + Guid.NewGuid().ToString("N"));
        var keys = new[] { "user", "music", "level.3.best", "consent" };
        try
        {
            // The first store is closed before the folder is opened again, so the check reads what
            // reached the file and not what an open store still holds in memory.
            using (var store = SqliteSettingsStore.Open(folder))
            {
                PlayerPrefs.Store = store;
                foreach (var k in keys) PlayerPrefs.SetString(k, "x");
                Game.Instance.IsTester = true;
                Play();
                Manager.CheatReset();
            }
            using var reopened = SqliteSettingsStore.Open(folder);
            Assert.All(keys, k => Assert.False(reopened.HasKey(k), k + " survived the reset"));
            Assert.True(Application.IsQuitting, "the reset must quit");
        }
        finally
        {
            // PlayerPrefs still points at the closed store, so it gets a memory store before
            // Dispose or a later test uses it. The reopened store is already disposed here, as its
            // scope ends with the try block, which frees the file for deletion.
            PlayerPrefs.Store = new MemorySettingsStore();
            Directory.Delete(folder, true);
        }
    }
}

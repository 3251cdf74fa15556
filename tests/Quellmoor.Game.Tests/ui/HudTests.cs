/*
 * Checks the HUD's two faces, progress bar, level numbers, power-up bars and coin count against a
 * data world. The constructor loads the English texts, makes an empty level session, instantiates
 * the HUD template on a canvas and steps the host once. Tests then drive the HUD mostly by
 * triggering events and read back which objects are active and what the texts say. Switching faces
 * takes effect at once, while the power-up bars and the coin count move only as the host advances.
 */
using Assets.Scripts.Events;
using Quellmoor.Core;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

public class HudTests : IDisposable
{
    private readonly DataWorld data = new();
    private readonly HudMain hud;

    public HudTests()
    {
        // The tests compare whole texts such as "Best: 400", so the language has to be fixed.
        data.Game.GameLocalization!.Load(Engine.Core.Resources.LoadText("data/lang_en")!);
        // the last level session made is global: one left by an earlier test class must not lend its attempt here
        _ = new GameManager(new Dictionary<int, Quellmoor.Level.LevelData>());
        var canvas = UiKit.Canvas("Screen");
        hud = HudLayout.Template.Instantiate<HudMain>(canvas.transform);
        hud.gameObject.SetActive(true);
        data.Host.Step();
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// A missing control counts as hidden, and so does one whose parent is switched off.
    /// </summary>
    private static bool On(Engine.Core.Component? c) => c is not null && c.gameObject.activeInHierarchy;
    private static bool On(Engine.Core.GameObject? go) => go is not null && go.activeInHierarchy;

    [Fact]
    public void The_two_faces_show_their_own_controls_and_the_play_button_only_with_a_next_level()
    {
        Assert.True(hud.MapFace);
        Assert.True(On(hud.PlayButton) && On(hud.SettingsButtonBottom) && On(hud.SettingsButtonSkins) && On(hud.EnergyPanel));
        // Negating an "or" demands that both controls are hidden, not just one of them.
        Assert.False(On(hud.ProgressPanel) || On(hud.SettingsButtonTop));
        Assert.Equal("∞", hud.EnergyCountText!.text);
        Assert.True(On(hud.MoneyPanel));

        EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
        Assert.False(On(hud.PlayButton) || On(hud.SettingsButtonBottom) || On(hud.SettingsButtonSkins) || On(hud.EnergyPanel));
        Assert.True(On(hud.ProgressPanel) && On(hud.SettingsButtonTop) && On(hud.MoneyPanel));

        // Takes the current level's data out of the session, so there is no level left to play;
        // only the play button may vanish for that.
        data.Session.Levels.Remove(data.User.Levels.CurrentLevel);
        EventManager.Instance.TriggerEvent(new GameEvents.ToHud());
        Assert.False(On(hud.PlayButton), "a play button for a level that does not exist");
        Assert.True(On(hud.SettingsButtonBottom));
    }

    [Fact]
    public void The_progress_bar_never_shrinks_in_an_attempt_and_the_score_line_adds_the_current_best()
    {
        data.StartLevel(1);
        data.EndLevel(1, 1, score: 400);
        EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
        Assert.Equal(0, hud.ProgressBar!.sizeDelta.X);
        Assert.Equal("Best: 400", hud.PrcText!.text);

        var stats = new RoundStats(2);
        // The third value falls from 0.5 to 0.3, and the expected width stays at 0.5 until 0.8
        // passes it.
        float[] progress = [0.2f, 0.5f, 0.3f, 0.8f];
        float[] width = [0.2f, 0.5f, 0.5f, 0.8f];
        for (var i = 0; i < progress.Length; i++)
        {
            hud.RefreshProgress(progress[i], stats);
            Assert.Equal(width[i] * HudMain.PROGRESS_WIDTH, hud.ProgressBar.sizeDelta.X, 2);
        }
        Assert.Equal("Best: 400", hud.PrcText.text);

        stats.Coins = 3; // 10 points a coin
        hud.RefreshProgress(0.9f, stats);
        // Three coins add 30 to the current best. Only the last word of the line is parsed, as the
        // label stands before the number.
        Assert.Equal(30 + data.User.CurrentBestScore, int.Parse(hud.PrcText.text.Split(' ')[^1]));
        // With a best of zero the check above would pass even if the best were never added.
        Assert.True(data.User.CurrentBestScore > 0, "the fixture has no current best to add");

        // The bar holds its width only within an attempt; going into a game again sets it back to
        // zero.
        EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
        Assert.Equal(0, hud.ProgressBar.sizeDelta.X);
    }

    [Fact]
    public void A_skin_level_leaves_both_level_numbers_blank()
    {
        var session = new GameManager(new Dictionary<int, Quellmoor.Level.LevelData>());
        // The ordinary level comes first and fills both numbers, so the skin level after it shows
        // that old texts are cleared and not just left unset.
        foreach (var (level, current, next) in new[] { (4, "4", "5"), (DataWorld.BALL_LEVEL, "", "") })
        {
            // Set through reflection, so a level number can be given to the session without
            // playing that level.
            typeof(GameManager).GetProperty(nameof(GameManager.Stats))!.SetValue(session, new RoundStats(level));
            EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
            Assert.Equal((current, next), (hud.CurrentLevelText!.text, hud.NextLevelText!.text));
        }
    }

    [Fact]
    public void A_power_up_runs_its_bar_down_and_hides_it_and_a_second_one_restarts_it_full()
    {
        EventManager.Instance.TriggerEvent(new GameEvents.ToGame());
        var magnet = data.Game.StaticData!.Items.Magnet!;
        EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(magnet, 2));
        var bar = hud.MagnetProgress!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.False(hud.BatteryProgress!.gameObject.activeSelf);
        data.Host.Advance(1f);
        // One of two seconds has passed, so the bar is about half full; the wide range leaves room
        // for the size of a frame.
        Assert.InRange(bar.Progress!.fillAmount, 0.15f, 0.85f);

        EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(magnet, 2));
        data.Host.Step();
        Assert.True(bar.Progress.fillAmount > 0.95f, "the second magnet did not restart the bar");
        // The restarted bar runs its full two seconds again, and the extra tenth carries it past
        // the end.
        data.Host.Advance(2.1f);
        Assert.False(bar.gameObject.activeSelf);

        EventManager.Instance.TriggerEvent(new GameEvents.UseBoost(data.Game.StaticData.Items.Battery!, 5));
        // The end event hides the bar without a host step, although nearly all of its five seconds
        // are left.
        EventManager.Instance.TriggerEvent(new GameEvents.BoostEnded(data.Game.StaticData.Items.Battery!));
        Assert.False(hud.BatteryProgress.gameObject.activeSelf);
    }

    [Fact]
    public void The_coin_count_counts_up_to_a_new_balance()
    {
        Assert.Equal(DataWorld.START_COINS.ToString(), hud.MoneyCountText!.text);
        data.StartLevel(1);
        data.EndLevel(1, 1, score: 100, coins: 40);
        data.Host.Step(3);
        var midway = int.Parse(hud.MoneyCountText.text);
        // The text must lie strictly between the old balance and the new one, which is 40 higher:
        // a jump straight to the end fails, and so does a count that has not begun.
        Assert.InRange(midway, DataWorld.START_COINS + 1, DataWorld.START_COINS + 39);
        data.Host.Advance(HudMain.COUNT_SECONDS);
        Assert.Equal(data.User.Items.Money1.ToString(), hud.MoneyCountText.text);
    }
}

/*
 * Drives the skins and themes window, and the unlock offer it leads to, with pointer clicks in a
 * MetaWorld, and checks what the player sees and pays. Each test builds its own world, prepares
 * levels, coins or the worn skin through w.Data, and only then opens a window, because the entries
 * show the state the player has at that point. Entries are looked up by item id. Each click is
 * followed by a Settle, so the assertions read the screen after the animations have ended.
 */
using Quellmoor.Game.Tests.Data;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

using Game = Quellmoor.Core.Game;

public class SkinsWindowTests
{
    private static SkinsAndThemesWindow Open(MetaWorld w)
    {
        w.Controller.ShowSkinsAndThemesWindow();
        w.Settle(1f);
        return w.Current<SkinsAndThemesWindow>();
    }

    /// <summary>
    /// Single throws when the id is missing and also when two entries carry it, so a lookup doubles
    /// as a uniqueness check. An entry that is not a skin must be a theme, or the cast throws.
    /// </summary>
    private static ItemView Entry(SkinsAndThemesWindow list, int itemId) =>
        list.Entries.Single(e => (e is SkinItemView s ? s.Ball : ((ThemeItemView)e).Theme)?.Id == itemId);

    /// <summary>Wins the normal levels up to <paramref name="last"/>, which makes the player's level last + 1.</summary>
    private static void WinUpTo(MetaWorld w, int last)
    {
        for (var l = 1; l <= last; l++)
        {
            w.Data.StartLevel(l);
            w.Data.EndLevel(l, RoundStats.WON);
        }
    }

    [Fact]
    public void Every_entry_shows_its_state_from_the_player_level_and_items()
    {
        using var w = new MetaWorld();
        WinUpTo(w, 3); // level 4: the second character (level 3) is available, the second theme (level 5) is not
        var list = Open(w);
        var expected = new Dictionary<int, ItemState>
        {
            [DataWorld.BALL_1] = ItemState.Selected,
            [DataWorld.BALL_2] = ItemState.Available,
            [DataWorld.THEME_1] = ItemState.Selected,
            [DataWorld.THEME_2] = ItemState.Locked,
        };
        // The loop below looks up only the expected ids, so a surplus entry would go unnoticed
        // without this count.
        Assert.Equal(4, list.Entries.Count);
        foreach (var (id, state) in expected)
        {
            var e = Entry(list, id);
            Assert.Equal(state, e.State);
            // The two backs exclude each other, and only the selected entry is yellow. For the
            // locked second theme this means blue on, yellow off, no alarm, no get text, and the
            // level text shown.
            Assert.Equal(state == ItemState.Selected, e.BackYellow!.activeSelf);
            Assert.Equal(state != ItemState.Selected, e.BackBlue!.activeSelf);
            Assert.Equal(state == ItemState.Available, e.Alarm!.activeSelf);
            Assert.Equal(state == ItemState.Available, e.GetText!.gameObject.activeSelf);
            Assert.Equal(state == ItemState.Locked, e.LevelNeedText!.gameObject.activeSelf);
        }
        Assert.Equal("From level 5", Entry(list, DataWorld.THEME_2).LevelNeedText!.text);
        Assert.Equal(DataWorld.START_COINS.ToString(), list.MoneyText!.text);
    }

    [Fact]
    public void A_locked_entry_ignores_a_tap_and_an_available_one_opens_its_unlock_offer()
    {
        using var w = new MetaWorld();
        WinUpTo(w, 3);
        var list = Open(w);
        w.Click(Entry(list, DataWorld.THEME_2).Button);
        w.Settle(1f);
        Assert.Same(list, w.Controller.CurrentWindow);

        w.Click(Entry(list, DataWorld.BALL_2).Button);
        w.Settle(1f);
        var unlock = w.Current<UnlockBallWindow>();
        // The quoted text is the failure message: the list has to be destroyed when the offer
        // opens, not merely covered by it.
        Assert.True(list.IsDestroyed, "the list stays under the unlock window");
        Assert.Equal(DataWorld.BALL_LEVEL, unlock.skinData!.Level);
        Assert.Equal(DataWorld.BALL_PRICE.ToString(), unlock.MoneyCount!.text);
        Assert.Equal("Dj", unlock.Title!.text);
    }

    [Fact]
    public void Tapping_an_owned_character_selects_it_and_the_list_stays_open()
    {
        using var w = new MetaWorld();
        w.Data.StartLevel(DataWorld.BALL_LEVEL);
        w.Data.EndLevel(DataWorld.BALL_LEVEL, RoundStats.WON); // awards the second character and puts it on
        // Puts the first character back on, so the second is owned but not selected and the tap
        // has something to change.
        w.Data.Run(new Quellmoor.Data.SelectSkinOperation(new Quellmoor.Data.SelectSkinOperation.Request { ballId = DataWorld.BALL_1 }));
        var list = Open(w);
        var second = Entry(list, DataWorld.BALL_2);
        Assert.Equal(ItemState.Owned, second.State);

        w.Click(second.Button);
        w.Settle(0.5f);

        Assert.Same(list, w.Controller.CurrentWindow);
        Assert.Equal(DataWorld.BALL_2, Game.User.CurrentBallSkin!.Id);
        // The view was fetched before the tap, so this also proves that the open list repaints its
        // existing entries.
        Assert.True(second.BackYellow!.activeSelf);
        Assert.False(Entry(list, DataWorld.BALL_1).BackYellow!.activeSelf);
    }

    [Theory]
    [InlineData(DataWorld.BALL_PRICE, true)]
    [InlineData(DataWorld.BALL_PRICE - 1, false)]
    public void The_unlock_offer_starts_the_skin_level_for_its_price_and_refuses_without_the_coins(int coins, bool starts)
    {
        using var w = new MetaWorld();
        WinUpTo(w, 3);
        w.Data.SetCoins(coins);
        // Opens the offer directly, without going through the list; the coins are already set at
        // this point.
        w.Controller.ShowUnlockBallWindow(Game.Static.Items.GetItem(DataWorld.BALL_2)!);
        w.Settle(1f);

        w.Click(w.Current<UnlockBallWindow>().ButtonPlay);
        w.Settle(1f);

        Assert.Null(w.Controller.CurrentWindow);
        // The wins from WinUpTo do not appear in Session.Started, so the list holds the skin level
        // alone, or nothing after a refusal.
        Assert.Equal(starts ? new[] { DataWorld.BALL_LEVEL } : [], w.Data.Session.Started.Select(s => s.LevelId));
        Assert.Equal(starts ? coins - DataWorld.BALL_PRICE : coins, w.Coins);
        Assert.Equal(starts ? [] : new[] { "info No coins" }, w.Data.Windows.Shown);
    }
}

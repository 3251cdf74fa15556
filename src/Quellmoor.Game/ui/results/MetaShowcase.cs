/*
 * Yields pairs of a name and an opener; enumerating them opens nothing, and a window is requested
 * only when its opener is invoked with a WindowsController. ResultWindows passes each window a
 * made-up RoundStats through Init, built by Won or Lost on top of Attempt, so no level has to be
 * played. SkinWindows takes its unlock offers from the game's own items. The skin-level and unlock
 * entries read Game.Static while opening, so that data must be loaded by then.
 */
using Quellmoor.Core;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The result, skins and unlock windows with believable content, for the picture tour: a won level in each podium
/// case, a loss at 37.6 %, both skin-level outcomes of each kind, the lists and both unlock offers.
/// </summary>
public static class MetaShowcase
{
    public static IEnumerable<(string name, Action<WindowsController> open)> ResultWindows()
    {
        // LevelWinWindow's OnStart hides the advert button when no advert is available, so the
        // delayed call turns it back on afterwards.
        yield return ("LevelWinWindow", w => w.TryDisplayWindow<LevelWinWindow>(true, Priority.Simple, x =>
        {
            x.Init(Won(14, place: 1));
            // as it shows with a rewarded advert ready
            x.Runtime?.Tweens.DelayedCall(0.05f, () => x.BtnGetWithAd?.gameObject.SetActive(true)).SetUpdate(true);
        }));
        yield return ("LevelWinWindow_place2", w => w.TryDisplayWindow<LevelWinWindow>(true, Priority.Simple, x => x.Init(Won(14, place: 2))));
        yield return ("LevelWinWindowLoser", w => w.TryDisplayWindow<LevelWinWindowLoser>(true, Priority.Simple, x => x.Init(Won(14, place: 6))));
        yield return ("LevelLoseWindow", w => w.TryDisplayWindow<LevelLoseWindow>(true, Priority.Simple, x => x.Init(Lost(14))));
        yield return ("SkinLoseWindow", w => w.TryDisplayWindow<SkinLoseWindow>(true, Priority.Simple, x => x.Init(Lost(SkinLevel(Data.ItemType.BallSkin)))));
        yield return ("ThemeLoseWindow", w => w.TryDisplayWindow<ThemeLoseWindow>(true, Priority.Simple, x => x.Init(Lost(SkinLevel(Data.ItemType.Theme)))));
        yield return ("SkinWinWindow", w => w.TryDisplayWindow<SkinWinWindow>(true, Priority.Simple, x => x.Init(Won(SkinLevel(Data.ItemType.BallSkin), place: 1))));
        yield return ("ThemeWinWindow", w => w.TryDisplayWindow<ThemeWinWindow>(true, Priority.Simple, x => x.Init(Won(SkinLevel(Data.ItemType.Theme), place: 1))));
    }

    public static IEnumerable<(string name, Action<WindowsController> open)> SkinWindows()
    {
        yield return ("SkinsAndThemesWindow", w => w.ShowSkinsAndThemesWindow());
        // When no skin level awards an item of the kind, First gives null and the opener does
        // nothing.
        yield return ("UnlockBallWindow", w => { if (First(Data.ItemType.BallSkin) is { } item) w.ShowUnlockBallWindow(item); });
        yield return ("UnlockThemeWindow", w => { if (First(Data.ItemType.Theme) is { } item) w.ShowThemeUnlockWindow(item); });
    }

    /// <summary>The first item of the kind that a skin level awards.</summary>
    private static Data.Item? First(Data.ItemType type) =>
        Game.Static.SkinsData.All.Values.Select(s => s.Item).FirstOrDefault(i => i?.Type == type);

    /// <summary>
    /// Falls back to level 1 when no entry awards an item of the kind, so the result windows still
    /// get a level number.
    /// </summary>
    private static int SkinLevel(Data.ItemType type) =>
        Game.Static.SkinsData.All.Values.FirstOrDefault(s => s.Item?.Type == type)?.Level ?? 1;

    private static RoundStats Won(int level, int place)
    {
        var s = Attempt(level, RoundStats.WON, 1f);
        s.Place = place;
        return s;
    }

    private static RoundStats Lost(int level) => Attempt(level, RoundStats.DIED, 0.376f);

    /// <summary>
    /// Shared by wins and losses, which differ only in result, progress and place. The pickups are
    /// partial, 24 of 30 coins and 3 of 4 cats, and the 24 coins make the first-place advert offer
    /// come to 120.
    /// </summary>
    private static RoundStats Attempt(int level, int result, float progress) => new(level)
    {
        Result = result,
        FinalProgress = progress,
        Coins = 24,
        TotalCoins = 30,
        Cats = 3,
        Spiders = 1,
        TotalCats = 4,
        TotalSpiders = 2,
        timeStarted = 0,
        timeEnded = 41,
        TimeToFinishLevel = 60,
    };
}

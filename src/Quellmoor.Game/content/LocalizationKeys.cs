using System.Globalization;
using Quellmoor.Data;

namespace Quellmoor.Content;

/// <summary>
/// Every key the interface localizes, in one place: the windows and the HUD take their keys from here, and the
/// content check proves each one is in every language table. Keys with one parameter are marked (@1).
/// </summary>
public static class LocalizationKeys
{
    // HUD
    /// <summary>(@1) the level the play button starts.</summary>
    public const string MapLevel = "map_level";
    public const string MapPlay = "map_play";
    /// <summary>(@1) the player's best score.</summary>
    public const string BestScore = "best_score";
    /// <summary>(@1) a score.</summary>
    public const string ScoreCount = "score_count";

    // Result windows
    /// <summary>(@1) a percentage number.</summary>
    public const string Percent = "prc";
    public const string Continue = "continue";
    /// <summary>(@1) the multiplier, "x5".</summary>
    public const string GetText = "get_text";
    /// <summary>(@1) coins.</summary>
    public const string RewardMoney = "reward_money";
    /// <summary>(@1) coins.</summary>
    public const string RewardText = "reward_text";
    public const string Exit = "exit";
    /// <summary>(@1) the place, or "--".</summary>
    public const string Place = "place";
    public const string NoInternetToGetReward = "no_internet_to_get_reward";
    public const string LoseTitle = "lose_title";
    public const string RestartText = "restart_text";
    public const string NewSkinAvailable = "new_skin_available";
    /// <summary>(@1) the skin's name.</summary>
    public const string HelloSkin = "hello_skin";
    public const string Get = "get";
    public const string NewThemeAvailable = "new_theme_available";
    /// <summary>(@1) the level won.</summary>
    public const string LevelComplete = "level_complete";

    // Skins, themes and unlock windows
    public const string BallsTitle = "balls_title";
    public const string ThemesTitle = "themes_title";
    /// <summary>(@1) the level number.</summary>
    public const string NeedLevel = "need_level";
    public const string PlayFor = "play_for";
    public const string UnlockSkinTitle = "unlock_skin_title";
    public const string NoMoneyText = UserChecks.NO_MONEY_KEY;

    // Settings, name and consent windows
    public const string TapToChangeUname = "tap_to_change_uname";
    /// <summary>(@1) the current skin's name.</summary>
    public const string HelloText = "hello_text";
    public const string Ok = "ok";
    public const string GdprTitle = "gdpr_title";
    public const string GdprDesc = "gdpr_desc";
    public const string GdprTerm1 = "gdpr_term1";
    public const string GdprTerm2 = "gdpr_term2";
    public const string GdprBtn = "gdpr_btn";

    // Labels of the desktop interface
    public const string SettingsTitle = "settings_title";
    public const string Music = "music";
    public const string Sound = "sound";
    public const string Loading = "loading";
    public const string TesterPanel = "tester_panel";
    public const string CheatWinLevel = "cheat_win_level";
    /// <summary>Shown on the loading screen when start-up stopped at a step that failed.</summary>
    public const string LoadingFailed = "loading_failed";
    public const string Tagline = "tagline";
    public const string PauseTitle = "pause_title";
    public const string PauseResume = "pause_resume";
    public const string PauseRestart = "pause_restart";
    public const string PauseMap = "pause_map";
    public const string PauseQuit = "pause_quit";
    /// <summary>The one line of the first level that says how to steer.</summary>
    public const string SteerHint = "steer_hint";

    /// <summary>The prefix of item names: "item_" + the item id, one key per catalogue item.</summary>
    public const string ItemPrefix = "item_";

    public static string ItemName(int itemId) => ItemPrefix + itemId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every fixed key above (item names come from the catalogue, see <see cref="ItemName"/>).</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        MapLevel, MapPlay, BestScore, ScoreCount,
        Percent, Continue, GetText, RewardMoney, RewardText, Exit, Place, NoInternetToGetReward, LoseTitle,
        RestartText, NewSkinAvailable, HelloSkin, Get, NewThemeAvailable, LevelComplete,
        BallsTitle, ThemesTitle, NeedLevel, PlayFor, UnlockSkinTitle, NoMoneyText,
        TapToChangeUname, HelloText, Ok, GdprTitle, GdprDesc, GdprTerm1, GdprTerm2, GdprBtn,
        SettingsTitle, Music, Sound, Loading, TesterPanel, CheatWinLevel, LoadingFailed, Tagline,
        PauseTitle, PauseResume, PauseRestart, PauseMap, PauseQuit, SteerHint,
    ];

    /// <summary>The keys that take one parameter.</summary>
    public static IReadOnlyList<string> WithParameter { get; } =
        [MapLevel, BestScore, ScoreCount, Percent, GetText, RewardMoney, RewardText, Place, HelloSkin, NeedLevel, HelloText, LevelComplete];
}

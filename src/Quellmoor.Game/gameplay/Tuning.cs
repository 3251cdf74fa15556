using Quellmoor.Core;
using Quellmoor.Data;

namespace Quellmoor.Gameplay;

/// <summary>
/// What gameplay reads of the static data and the player's record, in one place. Every read copes with a game
/// that has no static data (a scene built on its own in a test or a tool): then there are no settings, the theme
/// and ball are the first ones, and names are empty.
/// </summary>
public static class Tuning
{
    private static StaticData? Static => Game.HasInstance ? Game.Instance.StaticData : null;
    private static UserData? User => Game.HasInstance ? Game.Instance.UserData : null;

    /// <summary>The tuning block, or null without static data.</summary>
    public static Settings? Current => Static?.Settings;

    /// <summary>The theme an attempt at a level is built in (1-based): the one the level awards, else the player's.</summary>
    public static int ThemeSkinId(int levelId) => ThemeOverride ?? SkinId(levelId, ItemType.Theme, User?.CurrentTheme);

    /// <summary>A theme every attempt is built in, whatever the level and the player's choice (pictures of every theme).</summary>
    public static int? ThemeOverride { get; set; }

    /// <summary>The ball an attempt at a level is played with (1-based): the one the level awards, else the player's.</summary>
    public static int BallSkinId(int levelId) => SkinId(levelId, ItemType.BallSkin, User?.CurrentBallSkin);

    private static int SkinId(int levelId, ItemType type, Item? current)
    {
        try
        {
            var awarded = Static?.SkinsData?.GetByLevel(levelId)?.Item;
            if (awarded is not null && awarded.Type == type) return awarded.SkinId;
            return current is { } c && c.SkinId > 0 ? c.SkinId : 1;
        }
        catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or NullReferenceException)
        {
            return 1; // a code name without a number selects the first look
        }
    }

    public static string PlayerName() => User?.Settings.Name ?? "";

    public static string RandomBotName() => Static?.Bots?.GetRandom()?.Name ?? "";

    public static Item? BoostItem(BonusType type) => type switch
    {
        BonusType.Magnet => Static?.Items.Magnet,
        BonusType.Battery => Static?.Items.Battery,
        _ => null,
    };

    /// <summary>The level's reference time in seconds from the level-time table, 0 when it has none.</summary>
    public static int ReferenceTime(int levelId) => Static?.LevelsTimeData?.GetTime(levelId) ?? 0;
}

using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Gameplay;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The map between levels: the island of the player's characters, the game's title and the way into the next level.</summary>
public static class MainMapScene
{
    public static readonly Color[] Palette =
        [Color.FromHex("#4D8DFF"), Color.FromHex("#FFD166"), Color.FromHex("#06D6A0"), Color.FromHex("#EF476F")];

    public static void Build(Scene scene)
    {
        MapIsland.Build(CurrentThemeNumber());
        var canvas = UiKit.Canvas("MapCanvas", sortingOrder: 0);
        var title = UiKit.Label(canvas.transform, "Title", "QUELLMOOR", 132, UiKit.Paper);
        title.outlineColor = UiKit.Ink.WithAlpha(0.55f);
        UiKit.Place(title.gameObject, new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(1040, 200));

        // the way into the next level, the coins and the settings are the HUD's (HudMain)
    }

    /// <summary>The number of the player's tower theme ("themes_3" gives 3); 1 before the record is loaded.</summary>
    private static int CurrentThemeNumber()
    {
        var theme = Game.HasInstance ? Game.Instance.UserData?.CurrentTheme : null;
        return Math.Max(1, CharacterAnimationController.ModelIndex(theme?.CodeName) + 1);
    }

    private static int CurrentLevel() =>
        Game.HasInstance && Game.Instance.UserData is not null ? Game.User.Levels.CurrentLevel : 1;

    private static string LevelText(int level) => Localized(LocalizationKeys.MapLevel, "Level " + level, level.ToString());

    private static string PlayText() => Localized(LocalizationKeys.MapPlay, "PLAY");

    /// <summary>The localized text, or the fallback while the tables are not loaded or lack the key.</summary>
    private static string Localized(string key, string fallback, params string[] parameters)
    {
        if (!Game.HasInstance || Game.Instance.GameLocalization is not { } loc || !loc.HasKey(key)) return fallback;
        return loc.Localize(key, parameters);
    }

    private static void Play(int level)
    {
        if (!Game.HasInstance || !Game.Instance.IsLoaded) return;
        Game.Instance.LevelStart(new RoundStats(level));
    }
}

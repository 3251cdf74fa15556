/*
 * Builds the two reward cards on one plan: a picture above, the name below it, and a button to
 * take the reward. The parts come from ResultPieces and are stored in the window component's
 * fields. Names and button labels start empty, while the ribbon title is looked up at build time
 * and shows the bare key if no translation is found.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.UI;
using static Quellmoor.Scenes.ResultPieces;

namespace Quellmoor.Scenes;

/// <summary>The windows of a won skin level: the new character, or the new tower theme.</summary>
public static class RewardWindowLayouts
{
    private static readonly Vector2 CardSize = new(960, 1280);

    public static GameObject SkinWin(Transform? parent)
    {
        var (w, f) = UiKit.Window<SkinWinWindow>(parent, CardSize, T(LocalizationKeys.NewSkinAvailable), ribbon: UiKit.Gold);
        var card = f.Card.transform;
        w.Title = f.Title;
        var glow = UiKit.Image(card, "Glow", UiKit.Gold.WithAlpha(0.25f), 260);
        // Shares the character's centre; the radius of 260 is half the size, so the glow is a
        // circle.
        UiKit.Place(glow.gameObject, new Vector2(0.5f), new Vector2(0, 170), new Vector2(520));
        w.Animation = Character(card, "Animation", new Vector2(0, 170), 560);
        w.PersName = Text(card, "PersName", new Vector2(0, -200), new Vector2(860, 110), 72, UiKit.Ink);
        var (get, getText) = Button(card, "BtnGet", new Vector2(0, -420), new Vector2(560, 160), UiKit.Go);
        (w.BtnGet, w.GetText) = (get, getText);
        return f.Root;
    }

    public static GameObject ThemeWin(Transform? parent)
    {
        var (w, f) = UiKit.Window<ThemeWinWindow>(parent, CardSize, T(LocalizationKeys.NewThemeAvailable), ribbon: UiKit.Gold);
        var card = f.Card.transform;
        w.Title = f.Title;
        // Size 500 is the white frame; the picture inside is 28 smaller, 472, which leaves a
        // border of 14 on each side.
        w.ThemeImage = ThemePicture(card, "ThemeImage", new Vector2(0, 170), 500);
        w.ThemeName = Text(card, "ThemeName", new Vector2(0, -200), new Vector2(860, 110), 72, UiKit.Ink);
        var (get, getText) = Button(card, "BtnGet", new Vector2(0, -420), new Vector2(560, 160), UiKit.Go);
        (w.BtnGet, w.GetText) = (get, getText);
        return f.Root;
    }
}

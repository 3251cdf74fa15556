/*
 * Builds the windows shown after a lost level from the shared parts in ResultPieces, and stores
 * each part in the window component's fields. LevelLose has its own layout with level badges and a
 * plain restart button. SkinLose and ThemeLose both go through SkinLevelLose, which adds a price
 * to the restart button and, for a theme, a picture beside the character.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.UI;
using static Quellmoor.Scenes.ResultPieces;

namespace Quellmoor.Scenes;

/// <summary>The three windows of a lost level: the plain one, and the skin level's two with the price of a retry.</summary>
public static class LoseWindowLayouts
{
    private static readonly Vector2 CardSize = new(960, 1320);

    /// <summary>
    /// Positions count from the card's centre, y upwards: the 1320 high card ends at -660, and the
    /// exit button's lower edge at -540.
    /// </summary>
    public static GameObject LevelLose(Transform? parent)
    {
        var (w, f) = UiKit.Window<LevelLoseWindow>(parent, CardSize, T(LocalizationKeys.LoseTitle), closeButton: false, ribbon: UiKit.Berry);
        var card = f.Card.transform;
        w.TitleText = f.Title;
        w.Animation = Character(card, "Animation", new Vector2(0, 270), 420);
        var (bar, percent, before, current) = Progress(card, new Vector2(0, -40));
        (w.ProgressBar, w.PercentText, w.BeforeLevelText, w.CurrentLevelText) = (bar, percent, before, current);
        var (restart, restartText) = Button(card, "BtnRestart", new Vector2(0, -300), new Vector2(640, 160), UiKit.Go);
        (w.BtnRestart, w.RestartText) = (restart, restartText);
        var (exit, exitText) = Button(card, "BtnExit", new Vector2(0, -480), new Vector2(420, 120), UiKit.Sky);
        (w.BtnExit, w.ExitText) = (exit, exitText);
        // The exit button serves twice, as BtnExit and as the window's closing object.
        w.CloseObject = exit;
        return f.Root;
    }

    public static GameObject SkinLose(Transform? parent) => SkinLevelLose<SkinLoseWindow>(parent, theme: false);

    public static GameObject ThemeLose(Transform? parent) => SkinLevelLose<ThemeLoseWindow>(parent, theme: true);

    /// <summary>
    /// The constraint lets the shared fields be set through w for either window type, so
    /// ThemeLoseWindow has to stay derived from SkinLoseWindow.
    /// </summary>
    private static GameObject SkinLevelLose<TWindow>(Transform? parent, bool theme) where TWindow : SkinLoseWindow, new()
    {
        var (w, f) = UiKit.Window<TWindow>(parent, CardSize, T(LocalizationKeys.LoseTitle), closeButton: false, ribbon: UiKit.Berry);
        var card = f.Card.transform;
        // Both conditions must hold; otherwise the single large character is laid out. The pattern
        // also gives typed access to themeImage, which the base type's variable does not offer
        // here.
        if (theme && w is ThemeLoseWindow tw)
        {
            // The picture spans -370 to -10 across and the character 30 to 390, so 40 units
            // separate them.
            tw.themeImage = ThemePicture(card, "ThemeImage", new Vector2(-190, 270), 360);
            w.Animation = Character(card, "Animation", new Vector2(210, 250), 360);
        }
        else
        {
            w.Animation = Character(card, "Animation", new Vector2(0, 270), 420);
        }
        // Without levels the number badges are still built but inactive, so their two texts are
        // dropped here.
        var (bar, percent, _, _) = Progress(card, new Vector2(0, -40), levels: false);
        (w.ProgressBar, w.PercentText) = (bar, percent);
        var (restart, restartText, price) = PriceButton(card, "BtnRestart", new Vector2(0, -300), new Vector2(720, 160), UiKit.Go);
        (w.BtnRestart, w.RestartText, w.RestartMoney) = (restart, restartText, price);
        var (exit, exitText) = Button(card, "BtnExit", new Vector2(0, -480), new Vector2(420, 120), UiKit.Sky);
        w.ExitText = exitText;
        w.CloseObject = exit;
        return f.Root;
    }
}

/*
 * Builds the pause card and stores its five buttons in the PauseWindow component. Captions are
 * looked up once, while building, through SettingsWindowLayout.Localized, so a later change of
 * language does not reach them from here.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The pause window: a column of five big buttons on a card.</summary>
public static class PauseWindowLayout
{
    public static GameObject Build(Transform? parent)
    {
        var (w, f) = UiKit.Window<PauseWindow>(parent, new Vector2(820, 1060), title: SettingsWindowLayout.Localized(LocalizationKeys.PauseTitle),
            closeButton: false, ribbon: UiKit.Sky);
        var card = f.Card.transform;
        var size = new Vector2(600, 140);
        // Uses the enclosing card and size, so rows differ only in name, text key, colour and
        // height.
        Engine.UI.Button Row(string name, string key, Color color, float y)
        {
            var b = UiKit.BigButton(card, name, SettingsWindowLayout.Localized(key), color, null, size);
            UiKit.Place(b.gameObject, new Vector2(0.5f, 1), new Vector2(0, y), size);
            return b;
        }
        // Rows step down by 170 with a height of 140, leaving gaps of 30; the last one ends 80
        // above the card's lower edge.
        w.BtnResume = Row("BtnResume", LocalizationKeys.PauseResume, UiKit.Go, -230);
        w.BtnRestart = Row("BtnRestart", LocalizationKeys.PauseRestart, UiKit.Sky, -400);
        w.BtnMap = Row("BtnMap", LocalizationKeys.PauseMap, UiKit.Sky, -570);
        w.BtnSettings = Row("BtnSettings", LocalizationKeys.SettingsTitle, UiKit.Sky, -740);
        w.BtnQuit = Row("BtnQuit", LocalizationKeys.PauseQuit, Color.FromHex("#E0565B"), -910);
        return f.Root;
    }
}

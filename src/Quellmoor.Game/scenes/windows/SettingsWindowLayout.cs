/*
 * Builds the settings card from top to bottom and stores the controls in the SettingsWindow
 * component. SwitchRow lays out one sound option and calls Switch twice, for the on and the off
 * button. Captions that stay fixed go through Localized while building, whereas the name hint and
 * the uid start empty and are reached through their fields. PauseWindowLayout uses Localized as
 * well.
 */
using System.Numerics;
using Quellmoor.Content;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// The settings window: music and sound rows with an on/off switch each (two buttons, one shown), the name box with
/// its hint, the uid, and the testers' panel.
/// </summary>
public static class SettingsWindowLayout
{
    public static GameObject Build(Transform? parent)
    {
        // Before the game or its localization exists, Localized returns the key with "@" in front,
        // so the window can be built without them and untranslated captions stand out.
        var (w, f) = UiKit.Window<SettingsWindow>(parent, new Vector2(940, 880), title: Localized(LocalizationKeys.SettingsTitle), ribbon: UiKit.Sky);
        var card = f.Card.transform;

        (w.ButtonMusicOn, w.ButtonMusicOff) = SwitchRow(card, "Music", Icons.Music, Localized(LocalizationKeys.Music), -230);
        (w.ButtonSoundOn, w.ButtonSoundOff) = SwitchRow(card, "Sound", Icons.Speaker, Localized(LocalizationKeys.Sound), -385);

        w.PlayerDesc = UiKit.FitLabel(card, "PlayerDesc", "", 44, UiKit.Muted);
        // Heights here are measured from the card's top. The sound row ends at 455, this hint
        // covers 475 to 545, and the name box begins at 550, so moving one means checking its
        // neighbours.
        UiKit.Place(w.PlayerDesc.gameObject, new Vector2(0.5f, 1), new Vector2(0, -510), new Vector2(780, 70));
        w.PlayerName = UiKit.TextInput(card, "PlayerName", new Vector2(780, 140), 62);
        UiKit.Place(w.PlayerName.gameObject, new Vector2(0.5f, 1), new Vector2(0, -620), new Vector2(780, 140));

        w.UidText = UiKit.FitLabel(card, "UidText", "", 40, UiKit.Muted);
        UiKit.Place(w.UidText.gameObject, new Vector2(0.5f, 1), new Vector2(0, -755), new Vector2(780, 60));

        // the testers' panel hangs under the card, so that players see no gap where it would be
        var cheats = UiKit.Image(card, "Cheats", Color.FromHex("#FFF0C7"), 40, raycast: true);
        // The centre lies 150 below the card's lower edge, so the 220 high panel runs from 40 to
        // 260 units under it.
        UiKit.Place(cheats.gameObject, new Vector2(0.5f, 0), new Vector2(0, -150), new Vector2(800, 220));
        var tag = UiKit.FitLabel(cheats.transform, "Tag", Localized(LocalizationKeys.TesterPanel), 38, UiKit.GoldDark);
        UiKit.Place(tag.gameObject, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(700, 50));
        w.Level = UiKit.TextInput(cheats.transform, "Level", new Vector2(250, 110), 54);
        w.Level.contentType = InputContentType.IntegerNumber;
        // Five characters limit the level to 99999.
        w.Level.characterLimit = 5;
        // 40 is the margin and 125 half the width, since positions refer to the centre. The box
        // covers 40 to 290 across the 800 wide panel.
        UiKit.Place(w.Level.gameObject, new Vector2(0, 0), new Vector2(40 + 125, 84), new Vector2(250, 110));
        w.BtnCheatLevel = UiKit.BigButton(cheats.transform, "BtnCheatLevel", Localized(LocalizationKeys.CheatWinLevel), UiKit.Gold,
            null, new Vector2(440, 110), fontSize: 50);
        // Measured from the right edge in the same way: margin 40 plus half of 440. The button
        // covers 320 to 760, 30 units clear of the level box.
        UiKit.Place(w.BtnCheatLevel.gameObject, new Vector2(1, 0), new Vector2(-40 - 220, 90), new Vector2(440, 110));
        // Holds the panel's root, so the tag, level box and button can be switched together.
        // Nothing here hides it.
        w.Cheats = cheats.gameObject;
        return f.Root;
    }

    /// <summary>An icon, a label and a switch drawn as two buttons: on (green, knob right) and off (grey, knob left).</summary>
    private static (Button on, Button off) SwitchRow(Transform card, string name, Texture icon, string label, float y)
    {
        // The name becomes part of the child names too: "Music" gives "MusicRow", "ButtonMusicOn"
        // and "ButtonMusicOff".
        var row = new GameObject(name + "Row", card);
        UiKit.Place(row, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(800, 140));
        var chip = UiKit.Image(row.transform, "IconBack", UiKit.Sky, 50);
        UiKit.Place(chip.gameObject, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(120, 120));
        var ic = UiKit.Image(chip.transform, "Icon", UiKit.Paper);
        ic.texture = icon;
        ic.preserveAspect = true;
        UiKit.Place(ic.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(76, 76));
        var text = UiKit.FitLabel(row.transform, "Label", label, 62, UiKit.Ink, TextAnchor.MiddleLeft);
        // Left edge at 150 plus half the width of 380. The label ends at 530 and the switch begins
        // at 570 in the 800 wide row.
        UiKit.Place(text.gameObject, new Vector2(0, 0.5f), new Vector2(150 + 190, 0), new Vector2(380, 110));
        // Both buttons get the same place and size, so they lie exactly on top of each other.
        // Neither is hidden here; the caller receives the pair and has to show one at a time.
        var on = Switch(row.transform, "Button" + name + "On", true);
        var off = Switch(row.transform, "Button" + name + "Off", false);
        return (on, off);
    }

    private static Button Switch(Transform row, string name, bool on)
    {
        var size = new Vector2(230, 116);
        var color = on ? UiKit.Go : Color.FromHex("#C4C9D8");
        var b = UiKit.BigButton(row, name, "", color, null, size);
        // Moving the centre left by half the width puts the button's right edge on the row's right
        // edge.
        UiKit.Place(b.gameObject, new Vector2(1, 0.5f), new Vector2(-size.X / 2, 0), size);
        var face = b.transform.Find("Face")!;
        var knob = UiKit.Image(face, "Knob", UiKit.Paper, 44);
        // The side follows the state. The offset of 56 is half the knob's 88 plus a gap of 12 to
        // the face's edge, mirrored for off.
        UiKit.Place(knob.gameObject, new Vector2(on ? 1 : 0, 0.5f), new Vector2(on ? -56 : 56, 0), new Vector2(88, 88));
        var mark = UiKit.Image(knob.transform, "Mark", on ? UiKit.Go : Color.FromHex("#9AA0B4"));
        mark.texture = on ? Icons.Check : Icons.Close;
        mark.preserveAspect = true;
        UiKit.Place(mark.gameObject, new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56));
        return b;
    }

    /// <summary>Texts fixed at build time (labels no window code rewrites): the table's text, or the key marked.</summary>
    internal static string Localized(string key) =>
        Core.Game.HasInstance && Core.Game.Instance.GameLocalization is { } loc ? loc.Localize(key) : "@" + key;
}

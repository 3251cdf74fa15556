/*
 * Builds the consent card and passes its texts and buttons to the GDPRWindow component. Every text
 * starts empty, the ribbon title included, so this code fixes only places, sizes and colours. Link
 * makes both document rows alike and returns each button with its label.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>The consent window: title ribbon, the explanation, two document links and the Accept button.</summary>
public static class GDPRWindowLayout
{
    public static GameObject Build(Transform? parent)
    {
        var (w, f) = UiKit.Window<GDPRWindow>(parent, new Vector2(940, 1260), title: "", closeButton: false, ribbon: UiKit.Sky);
        var card = f.Card.transform;
        w.Title = f.Title;
        w.Desc = UiKit.FitLabel(card, "Desc", "", 54, UiKit.Ink);
        w.Desc.lineSpacing = 1.2f;
        // Covers 180 to 620 units below the card's top; the first link begins at 660, which leaves
        // a gap of 40.
        UiKit.Place(w.Desc.gameObject, new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(800, 440));

        (w.TermButton1, w.TermText1) = Link(card, "TermButton1", -720);
        (w.TermButton2, w.TermText2) = Link(card, "TermButton2", -880);

        w.BtnOk = UiKit.BigButton(card, "BtnOk", "", UiKit.Go, null, new Vector2(560, 160), icon: Icons.Check);
        UiKit.Place(w.BtnOk.gameObject, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(560, 160));
        w.BtnOkText = w.BtnOk.transform.Find("Face/Label")?.GetComponent<Text>();
        return f.Root;
    }

    private static (Button, Text) Link(Transform card, string name, float y)
    {
        var b = UiKit.BigButton(card, name, "", Color.FromHex("#E8F0FF"), null, new Vector2(720, 120), fontSize: 54);
        // Rows are 120 high and the calls place them 160 apart, so 40 units stay free between
        // them.
        UiKit.Place(b.gameObject, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(720, 120));
        var label = b.transform.Find("Face/Label")!.GetComponent<Text>()!;
        label.color = UiKit.SkyDark;
        // A clear outline leaves plain dark blue letters on the pale button.
        label.outlineColor = Color.clear;
        return (b, label);
    }
}
